/// <summary>
/// One sprite of a UI atlas: its pixel rectangle (x, y from the texture's top-left corner) and the transparent
/// margins cut away around it.
/// </summary>
[Serializable]
public sealed class UISpriteData
{
    /// <summary>The sprite's name, unique in its atlas.</summary>
    public string name = string.Empty;

    /// <summary>Left edge in pixels from the texture's left edge.</summary>
    public int x;

    /// <summary>Top edge in pixels from the texture's top edge.</summary>
    public int y;

    /// <summary>Width in pixels.</summary>
    public int width;

    /// <summary>Height in pixels.</summary>
    public int height;

    /// <summary>Transparent margin cut away on the left.</summary>
    public int paddingLeft;

    /// <summary>Transparent margin cut away on the right.</summary>
    public int paddingRight;

    /// <summary>Transparent margin cut away at the top.</summary>
    public int paddingTop;

    /// <summary>Transparent margin cut away at the bottom.</summary>
    public int paddingBottom;

    /// <summary>Left border of the nine-slice, in pixels of the sprite.</summary>
    public int borderLeft;

    /// <summary>Right border of the nine-slice.</summary>
    public int borderRight;

    /// <summary>Top border of the nine-slice.</summary>
    public int borderTop;

    /// <summary>Bottom border of the nine-slice.</summary>
    public int borderBottom;
}
