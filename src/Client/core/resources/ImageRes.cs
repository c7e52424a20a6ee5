using Engine;

/// <summary>
/// One drawable image: a whole texture or one sprite of an atlas, with its texture-coordinate rectangle,
/// paddings and the small id shared by every image of one texture. Made by the resource manager's image
/// registry; main thread only.
/// </summary>
public sealed class ImageRes
{
    // Lives for the whole process, so a texture keeps its id across registry rebuilds.
    private static readonly Dictionary<string, int> textureIds = new(StringComparer.OrdinalIgnoreCase);
    private static int currentTextureId;

    /// <summary>Resource name of the texture (the atlas for a sprite).</summary>
    public readonly string resName;

    /// <summary>The sprite name for an atlas sprite; null for a whole texture.</summary>
    public readonly string? atlasResName;

    /// <summary>Texture width in pixels.</summary>
    public readonly int wholeWidth;

    /// <summary>Texture height in pixels.</summary>
    public readonly int wholeHeight;

    /// <summary>The texture has transparency.</summary>
    public readonly bool isTransparent;

    /// <summary>The texture lies in the built-in resources.</summary>
    public readonly bool isResInside;

    /// <summary>The sprite's rectangle and paddings; null for a whole texture.</summary>
    public readonly UISpriteData? spriteData;

    /// <summary>Small id shared by all images of one texture.</summary>
    public readonly int textureId;

    private readonly float u;
    private readonly float v;
    private readonly float uWidth;
    private readonly float vHeight;
    private Vector2[]? uv;
    private Vector2[]? uvFlipX;
    private Vector2[]? uvFlipY;
    private Vector2[]? uvFlipXY;
    private string? prefabName;

    static ImageRes() => ResetRegistry.Register("ImageRes.textureIds", ResetIds);

    /// <summary>Makes the image of a whole texture (no sprite) or of one atlas sprite on a texture of the given size.</summary>
    public ImageRes(string resName, int wholeWidth, int wholeHeight, bool isTransparent, bool isResInside, UISpriteData? spriteData)
    {
        this.resName = resName ?? throw new ArgumentNullException(nameof(resName));
        this.wholeWidth = wholeWidth;
        this.wholeHeight = wholeHeight;
        this.isTransparent = isTransparent;
        this.isResInside = isResInside;
        this.spriteData = spriteData;
        if (spriteData == null || wholeWidth <= 0 || wholeHeight <= 0)
        {
            u = 0;
            v = 0;
            uWidth = 1;
            vHeight = 1;
        }
        else
        {
            atlasResName = spriteData.name;
            u = spriteData.x / (float)wholeWidth;
            v = 1f - (spriteData.y + spriteData.height) / (float)wholeHeight;
            uWidth = spriteData.width / (float)wholeWidth;
            vHeight = spriteData.height / (float)wholeHeight;
        }
        if (spriteData != null)
        {
            atlasResName = spriteData.name;
        }
        lock (textureIds)
        {
            if (!textureIds.TryGetValue(resName, out textureId))
            {
                textureId = currentTextureId++;
                textureIds[resName] = textureId;
            }
        }
    }

    /// <summary>Left texture coordinate.</summary>
    public float U => u;

    /// <summary>Bottom texture coordinate (the smaller v).</summary>
    public float V => v;

    /// <summary>Width in texture coordinates.</summary>
    public float UWidth => uWidth;

    /// <summary>Height in texture coordinates.</summary>
    public float VHeight => vHeight;

    /// <summary>Right texture coordinate.</summary>
    public float URight => u + uWidth;

    /// <summary>Top texture coordinate (the larger v).</summary>
    public float VBottom => v + vHeight;

    /// <summary>Sprite width, or the texture width for a whole texture.</summary>
    public int width => spriteData?.width ?? wholeWidth;

    /// <summary>Sprite height, or the texture height for a whole texture.</summary>
    public int height => spriteData?.height ?? wholeHeight;

    /// <summary>Sprite width with its left and right paddings, or the texture width.</summary>
    public int OriginWidth => spriteData == null ? wholeWidth : spriteData.width + spriteData.paddingLeft + spriteData.paddingRight;

    /// <summary>Sprite height with its top and bottom paddings, or the texture height.</summary>
    public int OriginHeight => spriteData == null ? wholeHeight : spriteData.height + spriteData.paddingTop + spriteData.paddingBottom;

    /// <summary>Left padding; 0 for a whole texture.</summary>
    public int PaddingLeft => spriteData?.paddingLeft ?? 0;

    /// <summary>Right padding; 0 for a whole texture.</summary>
    public int PaddingRight => spriteData?.paddingRight ?? 0;

    /// <summary>Top padding; 0 for a whole texture.</summary>
    public int PaddingTop => spriteData?.paddingTop ?? 0;

    /// <summary>Bottom padding; 0 for a whole texture.</summary>
    public int PaddingBottom => spriteData?.paddingBottom ?? 0;

    /// <summary>Horizontal shift of the drawn sprite's centre: (left − right padding) / 2.</summary>
    public float OffsetX => (PaddingLeft - PaddingRight) * 0.5f;

    /// <summary>Vertical shift of the drawn sprite's centre: (bottom − top padding) / 2.</summary>
    public float OffsetY => (PaddingBottom - PaddingTop) * 0.5f;

    /// <summary>The atlas template's asset name: the resource name up to its first "." plus ".prefab".</summary>
    public string PrefabName
    {
        get
        {
            if (prefabName == null)
            {
                int dot = resName.IndexOf('.');
                prefabName = (dot < 0 ? resName : resName[..dot]) + ".prefab";
            }
            return prefabName;
        }
    }

    /// <summary>The registered images of those names, null where a name is unknown.</summary>
    public static ImageRes?[] Get(string[] resStrings)
    {
        ArgumentNullException.ThrowIfNull(resStrings);
        ResManager? rm = ResManager.Instance;
        return resStrings.Select(n => rm?.GetImage(n)).ToArray();
    }

    /// <summary>The four corners in the order (left-bottom, right-bottom, left-top, right-top), flipped as asked. The array is shared: do not change it.</summary>
    public Vector2[] GetUV(bool flipX, bool flipY) => (flipX, flipY) switch
    {
        (false, false) => GetUV(),
        (true, false) => GetUVFlipX(),
        (false, true) => GetUVFlipY(),
        _ => GetUVFlipXY(),
    };

    /// <summary>The plain corner list (shared).</summary>
    public Vector2[] GetUV() => uv ??= Corners(u, v, u + uWidth, v + vHeight);

    /// <summary>The corner list flipped left to right (shared).</summary>
    public Vector2[] GetUVFlipX() => uvFlipX ??= Corners(u + uWidth, v, u, v + vHeight);

    /// <summary>The corner list flipped top to bottom (shared).</summary>
    public Vector2[] GetUVFlipY() => uvFlipY ??= Corners(u, v + vHeight, u + uWidth, v);

    /// <summary>The corner list flipped both ways (shared).</summary>
    public Vector2[] GetUVFlipXY() => uvFlipXY ??= Corners(u + uWidth, v + vHeight, u, v);

    private static Vector2[] Corners(float left, float bottom, float right, float top) =>
        new[] { new Vector2(left, bottom), new Vector2(right, bottom), new Vector2(left, top), new Vector2(right, top) };

    private static void ResetIds()
    {
        lock (textureIds)
        {
            textureIds.Clear();
            currentTextureId = 0;
        }
    }
}
