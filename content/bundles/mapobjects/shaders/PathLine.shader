@shader Custom/PathLine
@queue 3000
// Route lines and roads: U runs along the line and scrolls by the line's speed (second texture coordinate x)
// times the time; the vertex colour tints the whole line.
@pass
@blend FromMaterial
@zwrite off
@cull off
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 _Time;
out vec2 uv;
out vec4 color;
void main()
{
    uv = vec2(vertexTexCoord.x - vertexTexCoord2.x * _Time.y, vertexTexCoord.y);
    color = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
@fragment
#version 330
in vec2 uv;
in vec4 color;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
void main() { finalColor = texture(_MainTex, uv) * color * _Color; }
