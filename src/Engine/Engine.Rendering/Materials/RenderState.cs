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
    /// <summary>
    /// Factors from the material's floats "_SrcBlend" and "_DstBlend", so one shader serves opaque and faded
    /// copies: 0 zero, 1 one, 2 dst colour, 3 src colour, 4 one minus dst colour, 5 src alpha, 6 one minus src
    /// colour, 7 dst alpha, 8 one minus dst alpha, 9 src alpha saturate, 10 one minus src alpha. A material without
    /// them blends as <see cref="Alpha"/>.
    /// </summary>
    FromMaterial = 4,
}

/// <summary>The blend factors of <see cref="BlendMode.FromMaterial"/>.</summary>
public static class BlendFactors
{
    /// <summary>Name of the source factor's material float.</summary>
    public const string SrcName = "_SrcBlend";

    /// <summary>Name of the destination factor's material float.</summary>
    public const string DstName = "_DstBlend";

    private static readonly int[] glFactors = [0, 1, 0x0306, 0x0300, 0x0307, 0x0302, 0x0301, 0x0304, 0x0305, 0x0308, 0x0303];

    /// <summary>The GL factors of a material (source alpha, one minus source alpha when it has none; numbers outside 0 to 10 count as those too).</summary>
    public static (int Src, int Dst) Of(Material? material)
    {
        int src = 5, dst = 10;
        // Zero and zero would draw nothing at all: that is what a material that never set them reads as.
        if (material != null && (material.GetFloat(SrcName) != 0f || material.GetFloat(DstName) != 0f))
        {
            src = (int)material.GetFloat(SrcName);
            dst = (int)material.GetFloat(DstName);
        }
        return ((uint)src < (uint)glFactors.Length ? glFactors[src] : glFactors[5], (uint)dst < (uint)glFactors.Length ? glFactors[dst] : glFactors[10]);
    }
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
