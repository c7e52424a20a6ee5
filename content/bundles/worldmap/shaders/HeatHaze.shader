@shader Map/HeatHaze
@queue 3002
// A heat haze over a patch of ground: the scene behind it, read from the grab camera's picture
// ("_GrabTextureMobile") at this pixel's screen position pushed aside by rippling waves that fade to nothing at
// the patch's rim, so the patch blends into the scene around it. "_Strength" is the push in screen widths.
@pass
@blend Alpha
@zwrite off
@cull off
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 uv;
void main()
{
    uv = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
@fragment
#version 330
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _GrabTextureMobile;
uniform vec4 _ScreenParams;
uniform vec4 _Time;
uniform float _Strength;
uniform float _Waves;
void main()
{
    vec2 p = uv * 2.0 - 1.0;
    float r = length(p);
    if (r >= 1.0)
    {
        discard;
    }
    // Strongest half-way out, nothing at the centre's point and at the rim.
    float fade = smoothstep(1.0, 0.55, r) * smoothstep(0.0, 0.25, r);
    float phase = r * _Waves - _Time.y * 4.0;
    vec2 push = (p / max(r, 1e-4)) * sin(phase) + vec2(sin(p.y * _Waves * 0.7 + _Time.y * 3.0), 0.0) * 0.5;
    vec2 screen = gl_FragCoord.xy / _ScreenParams.xy;
    vec3 behind = texture(_GrabTextureMobile, screen + push * _Strength * fade).rgb;
    finalColor = vec4(behind, smoothstep(1.0, 0.8, r));
}
