@shader Map/ScreenScan
// The scan ring: a band behind the ring's front (at "_ScanRange" from ("_ScanX", "_ScanZ") on the ground), brightest
// at the front in "_LeadColor" and fading over "_ScanWidth" toward the centre.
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
uniform float _ScanRange;
uniform float _ScanX;
uniform float _ScanZ;
uniform float _ScanWidth;
uniform vec4 _LeadColor;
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
    if (_ScanRange > 0.0 && WorldPoint(world, eye))
    {
        float dist = distance(world.xz, vec2(_ScanX, _ScanZ));
        float t = (_ScanRange - dist) / max(_ScanWidth, 0.01);
        if (t >= 0.0 && t <= 1.0)
        {
            c.rgb = mix(c.rgb, _LeadColor.rgb, (1.0 - t) * _LeadColor.a);
        }
    }
    finalColor = c;
}
