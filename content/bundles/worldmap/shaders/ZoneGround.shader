@shader Map/ZoneGround
@queue 2000
// One layer of the zone ground: "_Color" over the repeating texture. Layer i covers zone i and every zone outside it,
// so drawn in layer order (each material's queue one above the last) each zone shows its own colour; the vertex alpha
// (0 on a zone edge, 1 two cells away) darkens the ground along the edges.
@pass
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
    float edge = 0.55 + 0.45 * color.a;
    finalColor = vec4(texture(_MainTex, uv).rgb * _Color.rgb * light * edge, 1.0);
}
