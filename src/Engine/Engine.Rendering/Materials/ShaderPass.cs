namespace Engine.Rendering;

/// <summary>One GLSL 330 program of a shader plus its fixed-function state. The device compiles it on first draw.</summary>
public sealed class ShaderPass
{
    /// <summary>Makes a pass; a null vertex source uses the engine's standard vertex program.</summary>
    public ShaderPass(string? vertexSource, string fragmentSource, RenderState? state = null)
    {
        VertexSource = vertexSource ?? BuiltinShaders.StandardVertex;
        FragmentSource = fragmentSource ?? throw new ArgumentNullException(nameof(fragmentSource));
        State = state ?? new RenderState();
    }

    /// <summary>GLSL vertex program.</summary>
    public string VertexSource { get; }

    /// <summary>GLSL fragment program.</summary>
    public string FragmentSource { get; }

    /// <summary>Blend, depth and cull state.</summary>
    public RenderState State { get; }

    /// <summary>This pass drawn as one point per axis-aligned quad, or null when it has no such form.</summary>
    internal ShaderPass? SpriteForm
    {
        get
        {
            if (!spriteFormKnown)
            {
                spriteForm = BuiltinShaders.SpriteFormOf(this);
                spriteFormKnown = true;
            }
            return spriteForm;
        }
    }

    private ShaderPass? spriteForm;
    private bool spriteFormKnown;

    /// <summary>The device's compiled program; owned by the device.</summary>
    internal object? GpuHandle { get; set; }

    /// <summary>Set by the device when the program failed to compile, so it is reported once and drawn with the placeholder.</summary>
    internal bool Failed { get; set; }
}
