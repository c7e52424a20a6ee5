namespace Engine.Rendering;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    /// <summary>Nearest texel, blocky when magnified.</summary>
    Point = 0,
    /// <summary>Linear blend of the four nearest texels.</summary>
    Bilinear = 1,
    /// <summary>Linear blend that also blends between mip levels.</summary>
    Trilinear = 2,
}
