@shader Map/ScreenTowerRange
// A tower's range on the ground: a faint disc of "_LeadColor" inside "_ScanRange" of "_CenterPos" (x, z) and a bright
// edge at the ring.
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
uniform vec4 _CenterPos;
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
        float dist = distance(world.xz, _CenterPos.xz);
        if (dist <= _ScanRange)
        {
            float edge = smoothstep(_ScanRange - 0.6, _ScanRange, dist);
            c.rgb = mix(c.rgb, _LeadColor.rgb, (0.18 + 0.7 * edge) * _LeadColor.a);
        }
    }
    finalColor = c;
}
