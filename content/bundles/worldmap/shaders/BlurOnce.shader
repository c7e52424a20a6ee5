@shader Custom/BlurOnce
// The frozen blur behind dialogs. Pass 0 draws the blurred picture darkened by "_Light"; passes 1 and 2 blur
// across and down with taps "_Parameter" texels apart.
@pass
@zwrite off
@ztest off
@cull off
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
@fragment
#version 330
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform float _Light;
void main() { vec4 c = texture(_MainTex, uv); finalColor = vec4(c.rgb * _Light, 1.0); }
@pass
@zwrite off
@ztest off
@cull off
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
@fragment
#version 330
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _Parameter;
void main()
{
    vec2 step = vec2(_MainTex_TexelSize.x * _Parameter, 0.0);
    vec4 c = texture(_MainTex, uv) * 0.2270270270;
    c += (texture(_MainTex, uv + step) + texture(_MainTex, uv - step)) * 0.3162162162;
    c += (texture(_MainTex, uv + 2.0 * step) + texture(_MainTex, uv - 2.0 * step)) * 0.0702702703;
    finalColor = vec4(c.rgb, 1.0);
}
@pass
@zwrite off
@ztest off
@cull off
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
@fragment
#version 330
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _Parameter;
void main()
{
    vec2 step = vec2(0.0, _MainTex_TexelSize.y * _Parameter);
    vec4 c = texture(_MainTex, uv) * 0.2270270270;
    c += (texture(_MainTex, uv + step) + texture(_MainTex, uv - step)) * 0.3162162162;
    c += (texture(_MainTex, uv + 2.0 * step) + texture(_MainTex, uv - 2.0 * step)) * 0.0702702703;
    finalColor = vec4(c.rgb, 1.0);
}
