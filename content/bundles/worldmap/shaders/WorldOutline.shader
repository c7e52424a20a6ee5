@shader Map/WorldOutline
@queue 3001
// A territory's outline ribbon: its texture times the vertex colour (the alliance's colour), over the ground.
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
    gl_Position = mvp * vec4(vertexPosition + vec3(0.0, 0.08, 0.0), 1.0);
}
@fragment
#version 330
in vec2 uv;
in vec4 color;
out vec4 finalColor;
uniform sampler2D _MainTex;
void main() { finalColor = texture(_MainTex, uv) * color; }
