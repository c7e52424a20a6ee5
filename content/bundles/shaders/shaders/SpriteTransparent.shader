@shader Custom/SpriteTransparent
@queue 3000
// Map sprites over the ground: the image times the vertex tint and the material colour. The blend factors come
// from the material ("_SrcBlend", "_DstBlend"), so a faded copy and an opaque one share the program.
@pass
@blend FromMaterial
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
