@shader Battle/MonsterFlash
@queue 2000
// Monsters: their texture, lit from above, washed toward "_FlashColor" by "_Flash" (0 = none, 1 = full) when hit.
@pass
@fragment
#version 330
in vec2 uv;
in vec3 worldNormal;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _FlashColor;
uniform float _Flash;
void main()
{
    float light = 0.6 + 0.4 * max(dot(normalize(worldNormal), vec3(0.0, 1.0, 0.0)), 0.0);
    vec3 c = texture(_MainTex, uv).rgb * _Color.rgb * light;
    finalColor = vec4(mix(c, _FlashColor.rgb, clamp(_Flash, 0.0, 1.0)), 1.0);
}
