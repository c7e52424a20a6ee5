namespace Engine.Rendering;

/// <summary>Pixel layout a texture was asked for. The CPU copy is always 8-bit RGBA; the format only says which channels matter.</summary>
public enum TextureFormat
{
    /// <summary>Alpha only: the GPU copy keeps one byte per pixel (the alpha) and samples as white with that alpha, as glyph atlases want.</summary>
    Alpha8 = 1,
    /// <summary>Colour without alpha.</summary>
    RGB24 = 3,
    /// <summary>Colour with alpha.</summary>
    RGBA32 = 4,
    /// <summary>Colour with alpha, alpha first.</summary>
    ARGB32 = 5,
}
