namespace Engine.Rendering;

/// <summary>What sampling outside 0..1 texture coordinates returns.</summary>
public enum TextureWrapMode
{
    /// <summary>The texture tiles.</summary>
    Repeat = 0,
    /// <summary>Coordinates stick to the edge texels.</summary>
    Clamp = 1,
    /// <summary>The texture tiles, every other tile mirrored.</summary>
    Mirror = 2,
}
