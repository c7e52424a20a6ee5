@shader Battle/Deco
@queue 2000
// Decorations and tower slots: the texture times "_Color", lit by the map's light direction ("_VertexShadowLightDir").
@pass
@fragment
#version 330
in vec2 uv;
in vec3 worldNormal;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _VertexShadowLightDir;
void main()
{
    vec3 l = length(_VertexShadowLightDir.xyz) > 0.0 ? -normalize(_VertexShadowLightDir.xyz) : vec3(0.0, 1.0, 0.0);
    float light = 0.55 + 0.45 * max(dot(normalize(worldNormal), l), 0.0);
    finalColor = vec4(texture(_MainTex, uv).rgb * _Color.rgb * light, 1.0);
}
