@shader Battle/Banner
@queue 2000
// The monsters' banners: a flat colour, both faces, a shade darker where the cloth turns away from the light.
@pass
@cull off
@fragment
#version 330
in vec3 worldNormal;
out vec4 finalColor;
uniform vec4 _Color;
void main()
{
    float light = 0.65 + 0.35 * abs(normalize(worldNormal).z);
    finalColor = vec4(_Color.rgb * light, 1.0);
}
