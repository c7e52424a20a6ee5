namespace Engine.Rendering;

/// <summary>
/// The shaders every build has, and the conventions custom GLSL 330 follows. Vertex inputs:
/// <c>vertexPosition</c> (vec3), <c>vertexTexCoord</c>, <c>vertexTexCoord2</c> (vec2), <c>vertexNormal</c>
/// (vec3), <c>vertexColor</c> (vec4; white when the mesh has none). Uniforms set per draw: <c>mvp</c>,
/// <c>matModel</c>, <c>matView</c>, <c>matProjection</c>, <c>matNormal</c> (mat4, GL view space); <c>_LightDir</c>
/// (world direction towards the main directional light, w = 1 when one exists), <c>_LightColor</c>
/// (colour x intensity), <c>_AmbientColor</c>, <c>_Time</c> (t/20, t, 2t, 3t), <c>_ScreenParams</c> (width,
/// height, 1 + 1/width, 1 + 1/height), <c>_ProjectionParams</c> (1, near, far, 1/far), <c>_WorldSpaceCameraPos</c>.
/// Material properties bind by name: floats to <c>float</c>, colours and vectors to <c>vec4</c>, textures to
/// <c>sampler2D</c> with <c>NAME_ST</c> (vec4: tiling xy, offset zw) and <c>NAME_TexelSize</c>; a camera's
/// depth texture is <c>_CameraDepthTexture</c>. The fragment output is <c>finalColor</c>.
/// </summary>
public static class BuiltinShaders
{
    /// <summary>The vertex program passes without their own use: passes uv, uv2, colour, world normal and position on.</summary>
    public const string StandardVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 _MainTex_ST;
        out vec2 uv;
        out vec2 uv2;
        out vec4 color;
        out vec3 worldNormal;
        out vec3 worldPos;
        void main()
        {
            uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            uv2 = vertexTexCoord2;
            color = vertexColor;
            worldNormal = mat3(matNormal) * vertexNormal;
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The unlit shaders, sprites and text need only texture coordinates and colour: a map holds tens of thousands
    // of their vertices, and with software GL every varying left out is work saved on every vertex and pixel.
    internal const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 _MainTex_ST;
        out vec2 uv;
        out vec4 color;
        void main()
        {
            uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            color = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string FlatFragmentHeader = """
        #version 330
        in vec2 uv;
        in vec4 color;
        out vec4 finalColor;

        """;

    // The point form of the flat programs: one point per axis-aligned quad, read straight from the quad's own
    // vertex buffers (its first and last corner, uv and colour), so a quad costs one vertex and one primitive
    // instead of four and two. The point only has to cover the quad; which pixels the quad owns is decided in
    // the fragment program from the window-space rectangle, the same pixel-centre rule the triangles follow.
    private const string SpriteVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 _MainTex_ST;
        uniform vec4 _SpriteViewport;
        uniform vec4 _SpriteTarget;
        flat out vec4 spriteRect;
        flat out vec4 spriteExact;
        flat out vec4 spriteUv;
        flat out vec4 spriteColor;
        void main()
        {
            vec4 a = mvp * vec4(vertexPosition, 1.0);
            vec4 b = mvp * vec4(vertexNormal, 1.0);
            vec2 wa = (a.xy / a.w * 0.5 + 0.5) * _SpriteViewport.zw + _SpriteViewport.xy;
            vec2 wb = (b.xy / b.w * 0.5 + 0.5) * _SpriteViewport.zw + _SpriteViewport.xy;
            vec2 ua = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            vec2 ub = vertexTexCoord2 * _MainTex_ST.xy + _MainTex_ST.zw;
            bvec2 flip = greaterThan(wa, wb);
            // Which pixels a triangle covers follows its corners snapped to the rasterizer's 1/256 pixel (to the
            // nearest, ties to even); what it interpolates follows the corners as they are.
            spriteExact = vec4(min(wa, wb), max(wa, wb));
            spriteRect = roundEven(spriteExact * 256.0) / 256.0;
            spriteUv = vec4(mix(ua, ub, vec2(flip)), mix(ub, ua, vec2(flip)));
            spriteColor = vertexColor;
            vec2 centre = (spriteRect.xy + spriteRect.zw) * 0.5;
            vec2 size = spriteRect.zw - spriteRect.xy;
            gl_Position = vec4((centre - _SpriteTarget.xy) / _SpriteTarget.zw * 2.0 - 1.0, a.z / a.w, 1.0);
            gl_PointSize = max(size.x, size.y) + 0.125;
        }
        """;

    private const string SpriteFragmentHeader = """
        #version 330
        uniform vec4 _SpriteClip;
        flat in vec4 spriteRect;
        flat in vec4 spriteExact;
        flat in vec4 spriteUv;
        flat in vec4 spriteColor;
        out vec4 finalColor;
        vec2 uv;
        vec4 color;

        """;

    private const string SpriteFragmentMain = """

        void main()
        {
            vec2 p = gl_FragCoord.xy;
            vec4 shown = vec4(max(spriteRect.xy, _SpriteClip.xy), min(spriteRect.zw, _SpriteClip.zw));
            if (p.x < shown.x || p.x >= shown.z || p.y < shown.y || p.y >= shown.w) discard;
            uv = mix(spriteUv.xy, spriteUv.zw, (p - spriteExact.xy) / (spriteExact.zw - spriteExact.xy));
            color = spriteColor;
            flatMain();
        }
        """;

    /// <summary>
    /// The point form of a pass written on the flat vertex program (uv and colour in, nothing else), or null for
    /// any other pass: the fragment program runs unchanged on values rebuilt per pixel.
    /// </summary>
    internal static ShaderPass? SpriteFormOf(ShaderPass pass)
    {
        string fragment = pass.FragmentSource;
        const string entry = "void main()";
        int at = fragment.IndexOf(entry, StringComparison.Ordinal);
        if (!ReferenceEquals(pass.VertexSource, FlatVertex) && pass.VertexSource != FlatVertex
            || !fragment.StartsWith(FlatFragmentHeader, StringComparison.Ordinal) || at < 0
            || fragment.IndexOf(entry, at + entry.Length, StringComparison.Ordinal) >= 0)
        {
            return null;
        }
        string body = fragment[FlatFragmentHeader.Length..at] + "void flatMain()" + fragment[(at + entry.Length)..];
        return new ShaderPass(SpriteVertex, SpriteFragmentHeader + body + SpriteFragmentMain, pass.State);
    }

    private const string FragmentHeader = """
        #version 330
        in vec2 uv;
        in vec2 uv2;
        in vec4 color;
        in vec3 worldNormal;
        in vec3 worldPos;
        out vec4 finalColor;

        """;

    private const string DiffuseFragment = FragmentHeader + """
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _LightDir;
        uniform vec4 _LightColor;
        uniform vec4 _AmbientColor;
        void main()
        {
            vec4 tex = texture(_MainTex, uv) * _Color;
            vec3 n = normalize(worldNormal);
            float ndl = max(dot(n, normalize(_LightDir.xyz + vec3(0.0, 0.0, 1e-6))), 0.0) * _LightDir.w;
            finalColor = vec4(tex.rgb * (_AmbientColor.rgb + _LightColor.rgb * ndl), tex.a);
        }
        """;

    private const string TextureFragment = FlatFragmentHeader + """
        uniform sampler2D _MainTex;
        void main() { finalColor = texture(_MainTex, uv); }
        """;

    private const string ColorFragment = FlatFragmentHeader + """
        uniform vec4 _Color;
        void main() { finalColor = _Color; }
        """;

    private const string TextFragment = FlatFragmentHeader + """
        uniform sampler2D _MainTex;
        uniform sampler2D _MainTex2;
        uniform vec4 _Color;
        // Texture coordinates shifted right by 2.0 mark emoji: their colour picture comes from _MainTex2,
        // tinted only by the alpha; the rest is glyph coverage from _MainTex.
        void main() {
            vec4 c = color * _Color;
            if (uv.x >= 1.5) { vec4 e = texture(_MainTex2, vec2(uv.x - 2.0, uv.y)); finalColor = vec4(e.rgb, e.a * c.a); }
            else { finalColor = vec4(c.rgb, c.a * texture(_MainTex, uv).a); }
        }
        """;

    private const string SpriteFragment = FlatFragmentHeader + """
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        void main() { finalColor = texture(_MainTex, uv) * color * _Color; }
        """;

    private const string PlaceholderFragment = FragmentHeader + """
        void main() { finalColor = vec4(1.0, 0.0, 1.0, 1.0); }
        """;

    /// <summary>Names <see cref="Shader.Find"/> knows without any registration.</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        "Mobile/Diffuse", "Unlit/Texture", "Unlit/Transparent", "Unlit/Color", "Unlit/Text", "Sprites/Default", "Hidden/BlitCopy",
    ];

    /// <summary>Name of the shader drawn when a material's shader is missing or failed to compile.</summary>
    public const string PlaceholderName = "Hidden/InternalErrorShader";

    /// <summary>A fresh instance of a built-in shader, or null for other names.</summary>
    internal static Shader? Create(string name)
    {
        var blended = new RenderState { Blend = BlendMode.Alpha, ZWrite = false, Cull = CullMode.Off };
        return name switch
        {
            "Mobile/Diffuse" => Single(name, DiffuseFragment, new RenderState(), RenderQueue.Geometry),
            "Unlit/Texture" => Flat(name, TextureFragment, new RenderState(), RenderQueue.Geometry),
            "Unlit/Transparent" => Flat(name, TextureFragment, blended with { Cull = CullMode.Back }, RenderQueue.Transparent),
            "Unlit/Color" => Flat(name, ColorFragment, new RenderState(), RenderQueue.Geometry),
            "Unlit/Text" => Flat(name, TextFragment, blended, RenderQueue.Transparent),
            "Sprites/Default" => Flat(name, SpriteFragment, blended, RenderQueue.Transparent),
            "Hidden/BlitCopy" => Flat(name, TextureFragment, new RenderState { ZWrite = false, ZTest = false, Cull = CullMode.Off }, RenderQueue.Overlay),
            _ => null,
        };
    }

    internal static Shader CreatePlaceholder()
    {
        Shader shader = Single(PlaceholderName, PlaceholderFragment, new RenderState(), RenderQueue.Geometry);
        return shader;
    }

    private static Shader Single(string name, string fragment, RenderState state, int queue) =>
        new(name, [new ShaderPass(StandardVertex, fragment, state)], queue);

    private static Shader Flat(string name, string fragment, RenderState state, int queue) =>
        new(name, [new ShaderPass(FlatVertex, fragment, state)], queue);
}
