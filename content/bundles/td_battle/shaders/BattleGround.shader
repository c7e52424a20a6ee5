@shader Battle/Ground
@queue 2000
// The battle ground: texture coordinates from the world position (the mesh carries none that matter), road-coloured
// soil, grass and a detail layer mixed by a slow pattern of the position, times the vertex colour.
@pass
@fragment
#version 330
in vec4 color;
in vec3 worldPos;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform sampler2D _GrassTex;
uniform sampler2D _DetailTex;
uniform vec4 _Color;
void main()
{
    vec2 p = worldPos.xz;
    vec3 soil = texture(_MainTex, p * 0.2).rgb;
    vec3 grass = texture(_GrassTex, p * 0.25).rgb;
    vec3 detail = texture(_DetailTex, p * 0.5).rgb;
    float m = 0.5 + 0.25 * sin(p.x * 0.45) * sin(p.y * 0.37) + 0.25 * sin((p.x + p.y) * 0.21);
    vec3 ground = mix(grass, detail, smoothstep(0.35, 0.75, m));
    ground = mix(ground, soil, smoothstep(0.85, 1.0, m) * 0.6);
    finalColor = vec4(ground * color.rgb * _Color.rgb, 1.0);
}
