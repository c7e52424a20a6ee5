namespace Engine.Rendering;

/// <summary>Colour layout of a render texture.</summary>
public enum RenderTextureFormat
{
    /// <summary>8-bit RGBA.</summary>
    ARGB32 = 0,
    /// <summary>A depth buffer only.</summary>
    Depth = 1,
    /// <summary>The platform's usual colour format (8-bit RGBA here).</summary>
    Default = 7,
    /// <summary>16-bit RGB.</summary>
    RGB565 = 4,
}
