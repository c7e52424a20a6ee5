namespace Engine.Rendering;

/// <summary>How a pass blends its output into the target.</summary>
public enum BlendMode
{
    /// <summary>Output replaces the target.</summary>
    Off = 0,
    /// <summary>Standard transparency: src.a * src + (1 - src.a) * dst.</summary>
    Alpha = 1,
    /// <summary>src.a * src + dst.</summary>
    Additive = 2,
    /// <summary>Premultiplied transparency: src + (1 - src.a) * dst.</summary>
    Premultiplied = 3,
}

/// <summary>Which faces a pass discards; front faces are clockwise seen from the camera.</summary>
public enum CullMode
{
    /// <summary>Both faces drawn.</summary>
    Off = 0,
    /// <summary>Front faces discarded.</summary>
    Front = 1,
    /// <summary>Back faces discarded (the usual setting).</summary>
    Back = 2,
}

/// <summary>Fixed-function state of one shader pass.</summary>
public sealed record RenderState
{
    /// <summary>Blending of the pass's output.</summary>
    public BlendMode Blend { get; init; } = BlendMode.Off;

    /// <summary>Whether the pass writes depth.</summary>
    public bool ZWrite { get; init; } = true;

    /// <summary>Whether the pass tests depth (less-or-equal); off draws over everything.</summary>
    public bool ZTest { get; init; } = true;

    /// <summary>Faces discarded.</summary>
    public CullMode Cull { get; init; } = CullMode.Back;
}
