using Engine.Bundles;
using Engine.Rendering;
using Raylib_cs;
using Font = Engine.Bundles.Font;
using Image = Raylib_cs.Image;
using Texture2D = Engine.Rendering.Texture2D;

namespace Engine.UI;

/// <summary>One glyph placed in a font's atlas: where it is and how it sits on its line.</summary>
public readonly record struct UIGlyph(int Codepoint, int Width, int Height, int OffsetX, int OffsetY, int Advance, Rect Uv);

/// <summary>
/// A TrueType font drawn through a dynamic glyph atlas: glyphs are rasterized when first asked for, at the
/// size asked for (raylib's TrueType loader, which is stb_truetype), and copied into a single-channel
/// (<see cref="TextureFormat.Alpha8"/>) texture by sub-rectangle updates. A full atlas doubles (up to
/// <see cref="MaxAtlasSize"/>) and starts again empty; <see cref="Version"/> tells labels to lay out again.
/// Main thread only.
/// </summary>
public sealed class UIFont
{
    /// <summary>Largest atlas edge in pixels.</summary>
    public const int MaxAtlasSize = 4096;

    /// <summary>Largest glyph size rasterized, in pixels; larger asks are drawn at this size.</summary>
    public const int MaxFontSize = 256;

    private const string DefaultResource = "Fonts/DejaVuSans";
    private static UIFont? defaultFont;
    private static Func<UIFont?>? defaultProvider;

    private readonly byte[] fileBytes;
    private readonly Dictionary<(int Codepoint, int Size), UIGlyph> glyphs = new();
    private int size;
    private int shelfX;
    private int shelfY;
    private int shelfHeight;

    static UIFont()
    {
        ResetRegistry.Register("UIFont", () =>
        {
            defaultFont = null;
            defaultProvider = null;
        });
    }

    /// <summary>Makes a font over TTF/OTF file bytes (not copied).</summary>
    public UIFont(string name, byte[] fileBytes, int atlasSize = 512)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        Name = name;
        this.fileBytes = fileBytes;
        size = Math.Clamp(atlasSize, 64, MaxAtlasSize);
        Atlas = NewAtlas(size);
    }

    /// <summary>The font's name.</summary>
    public string Name { get; }

    /// <summary>The glyph atlas; replaced when it grows.</summary>
    public Texture2D Atlas { get; private set; }

    /// <summary>Grows whenever placed glyphs moved (the atlas grew), so layouts made before are stale.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The font every label without its own uses: what <see cref="DefaultProvider"/> gives, else the built-in
    /// resource "Fonts/DejaVuSans"; null when neither exists.
    /// </summary>
    public static UIFont? Default
    {
        get
        {
            if (defaultFont == null)
            {
                defaultFont = defaultProvider?.Invoke();
                if (defaultFont == null && Resources.Load<Font>(DefaultResource) is { } f)
                {
                    defaultFont = From(f);
                }
            }
            return defaultFont;
        }
    }

    /// <summary>Replaces where <see cref="Default"/> comes from (tests, or a client with a preferred font); forgets the current one.</summary>
    public static Func<UIFont?>? DefaultProvider
    {
        get => defaultProvider;
        set
        {
            defaultProvider = value;
            defaultFont = null;
        }
    }

    /// <summary>A font over a loaded font asset.</summary>
    public static UIFont From(Font font) => new(font.Name, font.FileBytes);

    /// <summary>
    /// The glyph of <paramref name="codepoint"/> at <paramref name="fontSize"/> pixels, rasterized and placed on
    /// first use; null when the font cannot rasterize it. A codepoint the font lacks gives the font's
    /// missing-glyph box.
    /// </summary>
    public UIGlyph? GetGlyph(int codepoint, int fontSize)
    {
        fontSize = Math.Clamp(fontSize, 1, MaxFontSize);
        if (glyphs.TryGetValue((codepoint, fontSize), out UIGlyph g))
        {
            return g;
        }
        if (!Rasterize(codepoint, fontSize, out int w, out int h, out int ox, out int oy, out int adv, out byte[] coverage))
        {
            return null;
        }
        if (!Place(w, h, out int px, out int py))
        {
            if (size >= MaxAtlasSize)
            {
                return null;
            }
            size *= 2;
            Texture2D old = Atlas;
            Atlas = NewAtlas(size);
            EngineObject.Destroy(old);
            glyphs.Clear();
            shelfX = shelfY = shelfHeight = 0;
            Version++;
            if (!Place(w, h, out px, out py))
            {
                return null;
            }
        }
        if (w > 0 && h > 0)
        {
            var block = new Color32[w * h];
            // Rows of the rasterized glyph run top-down; texture rows run bottom-up.
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    block[(h - 1 - y) * w + x] = new Color32(255, 255, 255, coverage[y * w + x]);
                }
            }
            Atlas.SetPixels32(px, py, w, h, block);
            Atlas.Apply(false);
        }
        float s = size;
        g = new UIGlyph(codepoint, w, h, ox, oy, adv, new Rect(px / s, py / s, w / s, h / s));
        glyphs[(codepoint, fontSize)] = g;
        return g;
    }

    private bool Place(int w, int h, out int x, out int y)
    {
        const int gap = 1;
        if (shelfX + w + gap > size)
        {
            shelfY += shelfHeight + gap;
            shelfX = 0;
            shelfHeight = 0;
        }
        if (shelfY + h + gap > size || w + gap > size)
        {
            x = y = 0;
            return false;
        }
        x = shelfX;
        y = shelfY;
        shelfX += w + gap;
        shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }

    private unsafe bool Rasterize(int codepoint, int fontSize, out int w, out int h, out int ox, out int oy, out int adv, out byte[] coverage)
    {
        w = h = ox = oy = adv = 0;
        coverage = [];
        GlyphInfo* info;
        fixed (byte* data = fileBytes)
        {
            int cp = codepoint;
            info = Raylib.LoadFontData(data, fileBytes.Length, fontSize, &cp, 1, FontType.Default);
        }
        if (info == null)
        {
            return false;
        }
        try
        {
            Image image = info->Image;
            w = image.Width;
            h = image.Height;
            ox = info->OffsetX;
            oy = info->OffsetY;
            adv = info->AdvanceX;
            if (image.Data == null || w <= 0 || h <= 0 || w > 4 * MaxFontSize || h > 4 * MaxFontSize)
            {
                w = h = 0;
                return true;
            }
            coverage = new byte[w * h];
            new ReadOnlySpan<byte>(image.Data, w * h).CopyTo(coverage);
            if (codepoint == ' ' || codepoint == '\u00A0')
            {
                // The loader fills the space glyph's image; nothing of it should show.
                w = h = 0;
            }
            return true;
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    private static Texture2D NewAtlas(int edge)
    {
        var t = new Texture2D(edge, edge, TextureFormat.Alpha8, false) { Name = "UIFontAtlas" };
        t.SetPixels32(new Color32[edge * edge]);
        t.Apply(false);
        return t;
    }
}
