@shader Battle/Grid
@queue 3000
// The cell grid over the ground: its texture times "_Color" (the fade's alpha), lifted a little above the ground.
@pass
@blend Alpha
@zwrite off
@cull off
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 uv;
void main()
{
    uv = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition + vec3(0.0, 0.03, 0.0), 1.0);
}
@fragment
#version 330
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
void main() { finalColor = texture(_MainTex, uv) * _Color; }
