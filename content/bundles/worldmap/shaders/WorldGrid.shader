@shader Map/WorldGrid
@queue 3000
// The cell grid: its texture times "_Color" (the fade), blended over the ground and lifted a little so the ground's
// finer cells do not cut into it.
@pass
@blend Alpha
@zwrite off
@cull off
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 uv;
out vec4 color;
void main()
{
    uv = vertexTexCoord;
    color = vertexColor;
    gl_Position = mvp * vec4(vertexPosition + vec3(0.0, 0.06, 0.0), 1.0);
}
@fragment
#version 330
in vec2 uv;
in vec4 color;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
void main() { finalColor = texture(_MainTex, uv) * _Color * color; }
