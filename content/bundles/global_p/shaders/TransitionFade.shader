@shader Custom/TransitionFade
@queue 4000
// The still picture of a screen transition, darkened to black as "_Amount" goes from 0 to 1.
@pass
@zwrite off
@ztest off
@cull off
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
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
uniform sampler2D _MainTex;
uniform float _Amount;
void main() { finalColor = vec4(texture(_MainTex, uv).rgb * (1.0 - clamp(_Amount, 0.0, 1.0)), 1.0); }
