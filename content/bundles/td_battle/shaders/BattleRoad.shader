@shader Battle/Road
@queue 2010
// Roads: their texture by world position, a shade darker at the strip's sides, lifted just above the ground.
@pass
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
uniform mat4 matModel;
out vec2 uv;
out vec3 worldPos;
void main()
{
    uv = vertexTexCoord;
    worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0) + vec4(0.0, 0.0, -0.0005, 0.0);
}
@fragment
#version 330
in vec2 uv;
in vec3 worldPos;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
void main()
{
    float side = 1.0 - 0.25 * smoothstep(0.35, 0.5, abs(uv.x - 0.5));
    finalColor = vec4(texture(_MainTex, worldPos.xz * 0.5).rgb * _Color.rgb * side, 1.0);
}
