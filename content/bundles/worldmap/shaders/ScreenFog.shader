@shader Map/ScreenFog
// Ground fog: "_FogColor" thickening with the view distance from "_FogStart" to "_FogEnd" (world units), so the far
// edge of the map fades out; the sky beyond the ground takes the fog's full colour.
@pass
@zwrite off
@ztest off
@cull off
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
out vec2 uv;
out vec3 ray;
void main()
{
    uv = vertexTexCoord;
    ray = vertexNormal;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
@fragment
#version 330
in vec2 uv;
in vec3 ray;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform sampler2D _CameraDepthTexture;
uniform vec4 _ZBufferParams;
uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _FogColor;
uniform float _FogStart;
uniform float _FogEnd;
// The pixel's world point: the corner rays reach one unit along the view axis, so ray x linear eye depth.
bool WorldPoint(out vec3 world, out float eye)
{
    float d = texture(_CameraDepthTexture, uv).r;
    eye = 1.0 / (_ZBufferParams.z * d + _ZBufferParams.w);
    world = _WorldSpaceCameraPos.xyz + ray * eye;
    return d < 0.99999;
}
void main()
{
    vec4 c = texture(_MainTex, uv);
    vec3 world;
    float eye;
    bool ground = WorldPoint(world, eye);
    float dist = ground ? distance(world, _WorldSpaceCameraPos.xyz) : _FogEnd;
    float f = clamp((dist - _FogStart) / max(_FogEnd - _FogStart, 0.01), 0.0, 1.0);
    c.rgb = mix(c.rgb, _FogColor.rgb, f * _FogColor.a);
    finalColor = c;
}
