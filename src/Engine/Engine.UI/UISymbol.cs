using Engine;

/// <summary>One inline picture of a text, matched by a character sequence, drawn from an atlas sprite.</summary>
public sealed class UISymbol
{
    /// <summary>The characters it stands for.</summary>
    public string sequence = string.Empty;

    /// <summary>The atlas sprite drawn.</summary>
    public string spriteName = string.Empty;

    /// <summary>Size against the font's: the picture is drawn and advanced at scale × font scale.</summary>
    public float scale = 1f;

    /// <summary>Width of the picture in atlas pixels.</summary>
    public int width;

    /// <summary>Height of the picture in atlas pixels.</summary>
    public int height;

    /// <summary>Advance in atlas pixels before scaling.</summary>
    public int advance;

    /// <summary>Texture coordinates of the picture in its atlas (0..1, y up).</summary>
    public Rect uvRect;

    /// <summary>The advance at font scale <paramref name="fontScale"/>.</summary>
    public float AdvanceAt(float fontScale) => advance * scale * fontScale;

    /// <summary>Takes size and texture coordinates from <paramref name="sprite"/> of an atlas of that pixel size.</summary>
    public void Validate(UISpriteData sprite, int atlasWidth, int atlasHeight)
    {
        width = sprite.width;
        height = sprite.height;
        advance = sprite.width;
        if (atlasWidth > 0 && atlasHeight > 0)
        {
            uvRect = new Rect((float)sprite.x / atlasWidth, 1f - (float)(sprite.y + sprite.height) / atlasHeight,
                (float)sprite.width / atlasWidth, (float)sprite.height / atlasHeight);
        }
    }
}
