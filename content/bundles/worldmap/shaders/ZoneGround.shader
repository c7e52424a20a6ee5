@shader Map/ZoneGround
@queue 2000
// One zone ring of the zone ground: "_Color" over the repeating texture, fading out at the ring's edge with the
// vertex alpha so the ring outside shows through.
@pass
@blend Alpha
@fragment
#version 330
in vec2 uv;
in vec4 color;
in vec3 worldNormal;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
void main()
{
    vec3 n = normalize(worldNormal);
    float light = 0.7 + 0.3 * max(dot(n, normalize(vec3(0.35, 1.0, 0.25))), 0.0);
    finalColor = vec4(texture(_MainTex, uv).rgb * _Color.rgb * light, max(color.a, _Color.a));
}
