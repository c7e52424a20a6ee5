@shader Map/WorldGroundBlend
@queue 2001
// The green and the dark ground, laid over the plain ground with the vertex colour's alpha (the blend strength).
@pass
@blend Alpha
@zwrite off
@fragment
#version 330
in vec2 uv;
in vec4 color;
in vec3 worldNormal;
in vec3 worldPos;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
void main()
{
    vec3 tex = texture(_MainTex, uv).rgb * _Color.rgb;
    vec3 n = normalize(worldNormal);
    float light = 0.6 + 0.4 * max(dot(n, normalize(vec3(0.35, 1.0, 0.25))), 0.0);
    finalColor = vec4(tex * light * (1.0 + 1.5 * color.rgb), color.a * _Color.a);
}
