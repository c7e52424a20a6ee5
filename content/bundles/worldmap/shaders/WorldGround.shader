@shader Map/WorldGround
@queue 2000
// The plain ground: the repeating texture, lit from a fixed sun by the vertex normal, a sandy shore just above the
// water line and bare rock on the high ground, brightened inside alliance territories (vertex colour RGB).
@pass
@fragment
#version 330
in vec2 uv;
in vec4 color;
in vec3 worldNormal;
in vec3 worldPos;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _ShoreY;
uniform float _RockY;
void main()
{
    vec3 tex = texture(_MainTex, uv).rgb * _Color.rgb;
    float shore = 1.0 - smoothstep(_ShoreY * 0.4, _ShoreY, worldPos.y);
    tex = mix(tex, vec3(0.80, 0.74, 0.52), shore);
    float rock = smoothstep(_RockY, _RockY + 0.3, worldPos.y);
    tex = mix(tex, vec3(0.58, 0.56, 0.54), rock);
    vec3 n = normalize(worldNormal);
    float light = 0.6 + 0.4 * max(dot(n, normalize(vec3(0.35, 1.0, 0.25))), 0.0);
    finalColor = vec4(tex * light * (1.0 + 1.5 * color.rgb), 1.0);
}
