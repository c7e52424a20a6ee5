using System.Buffers;
using System.Globalization;
using System.Text;
using Engine.Bundles;
using Engine.Rendering;
using Engine.UI.FreeType;
using Font = Engine.Bundles.Font;
using Texture2D = Engine.Rendering.Texture2D;

namespace Engine.UI;

/// <summary>One glyph placed on a font's page: where it is, how it sits on its line, and the page it is on.</summary>
public readonly record struct UIGlyph(int Codepoint, int Width, int Height, int OffsetX, int OffsetY, int Advance, Rect Uv, Texture2D? Page = null);

/// <summary>
/// A chain of TrueType faces drawn through a glyph cache: a glyph comes from the first face whose character map
/// has it (the primary face, then the fallbacks in order), rasterized by FreeType when first asked for at the size
/// asked for (a glyph its face fails to draw, or whose size is out of range, draws as a box), and written into a page: a one-channel texture kept on the
/// GPU only, filled shelf by shelf. A full page is followed by a new one, so placed glyphs never move; past
/// <see cref="MaxPages"/> the page used least recently is emptied and reused, and <see cref="Version"/> tells
/// labels to lay out again (their glyphs come back on the next request). A code point no face has draws as a
/// box, logged once per code point. Main thread only.
/// </summary>
public sealed class UIFont
{
    /// <summary>Largest page edge in pixels.</summary>
    public const int MaxAtlasSize = 4096;

    /// <summary>Largest glyph size rasterized, in pixels; larger asks are drawn at this size.</summary>
    public const int MaxFontSize = 256;

    private const string DefaultResource = "Fonts/DejaVuSans";
    private const int Gap = 1;

    // The built-in fallbacks, in the order asked: CJK (simplified, traditional, Japanese), Korean Hangul, Thai.
    private static readonly string[] fallbackResources = ["Fonts/DroidSansFallbackFull", "Fonts/NanumGothic", "Fonts/Loma"];
    private static readonly HashSet<int> reportedMissing = [];
    private static UIFont? defaultFont;
    private static Func<UIFont?>? defaultProvider;
    private static List<UIFontFace>? builtinFallbacks;

    private readonly List<UIFontFace> faces = [];
    private int version;
    private readonly Dictionary<(int Codepoint, int Size), UIGlyph> glyphs = new();
    private readonly List<Page> pages = [];
    private readonly int pageSize;
    private byte[] flipScratch = [];
    private long clock;

    static UIFont()
    {
        ResetRegistry.Register("UIFont", () =>
        {
            defaultFont = null;
            defaultProvider = null;
        });
    }

    /// <summary>
    /// Makes a font over TTF/OTF file bytes (not copied; face <paramref name="faceIndex"/> of a ".ttc" collection), with
    /// pages of <paramref name="atlasSize"/> pixels a side.
    /// </summary>
    public UIFont(string name, byte[] fileBytes, int atlasSize = 1024, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        Name = name;
        faces.Add(new UIFontFace(name, fileBytes, faceIndex));
        pageSize = Math.Clamp(atlasSize, 64, MaxAtlasSize);
        pages.Add(new Page(pageSize, 0));
    }

    /// <summary>The font's name (its primary face).</summary>
    public string Name { get; }

    /// <summary>The first glyph page; glyphs may also sit on later ones (<see cref="UIGlyph.Page"/>).</summary>
    public Texture2D Atlas => pages[0].Texture;

    /// <summary>Pages in use.</summary>
    public int PageCount => pages.Count;

    /// <summary>Most pages kept; past it the least recently used one is emptied for new glyphs. At least 1.</summary>
    public int MaxPages { get; set; } = 16;

    /// <summary>The faces asked in order: the primary one first.</summary>
    public IReadOnlyList<UIFontFace> Faces => faces;

    /// <summary>
    /// Grows whenever placed glyphs were dropped (a page was emptied, or the window holding the pages closed), so
    /// layouts made before are stale.
    /// </summary>
    public int Version
    {
        get
        {
            DropLostPages();
            return version;
        }
    }

    /// <summary>
    /// The font every label without its own uses: what <see cref="DefaultProvider"/> gives, else the built-in
    /// resource "Fonts/DejaVuSans" followed by the built-in fallbacks; null when neither exists.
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

    /// <summary>A font over a loaded font asset, followed by the built-in fallback faces.</summary>
    public static UIFont From(Font font)
    {
        var made = new UIFont(font.Name, font.FileBytes);
        foreach (UIFontFace face in BuiltinFallbacks())
        {
            made.faces.Add(face);
        }
        return made;
    }

    /// <summary>Adds a face (face <paramref name="faceIndex"/> of a collection) asked after the ones there are (for code points they lack).</summary>
    public void AddFallback(string name, byte[] fileBytes, int faceIndex = 0) => faces.Add(new UIFontFace(name, fileBytes, faceIndex));

    /// <summary>
    /// The glyph of <paramref name="codepoint"/> at <paramref name="fontSize"/> pixels, rasterized and placed on
    /// first use; null when no glyph can be made (too big for a page). A code point no face has, or one its face
    /// fails to draw, gives a box.
    /// </summary>
    public UIGlyph? GetGlyph(int codepoint, int fontSize)
    {
        fontSize = Math.Clamp(fontSize, 1, MaxFontSize);
        DropLostPages();
        if (glyphs.TryGetValue((codepoint, fontSize), out UIGlyph g))
        {
            Touch(g.Page);
            return g;
        }
        UIFontFace? face = FaceFor(codepoint);
        if (face == null)
        {
            return MakeMissing(codepoint, fontSize);
        }
        if (!Rasterize(face, codepoint, fontSize, out g))
        {
            return null;
        }
        return g;
    }

    /// <summary>The first face having <paramref name="codepoint"/>, or null.</summary>
    public UIFontFace? FaceFor(int codepoint)
    {
        foreach (UIFontFace face in faces)
        {
            if (face.Has(codepoint))
            {
                return face;
            }
        }
        return null;
    }

    private static List<UIFontFace> BuiltinFallbacks()
    {
        if (builtinFallbacks == null)
        {
            builtinFallbacks = [];
            foreach (string resource in fallbackResources)
            {
                if (Resources.Load<Font>(resource) is { } f)
                {
                    builtinFallbacks.Add(new UIFontFace(f.Name, f.FileBytes));
                }
            }
        }
        return builtinFallbacks;
    }

    /// <summary>Pages whose GPU copy went with a closed window are emptied, so their glyphs are made again.</summary>
    private void DropLostPages()
    {
        foreach (Page page in pages)
        {
            if (page.Texture.TakeContentLost())
            {
                foreach ((int, int) key in page.Keys)
                {
                    glyphs.Remove(key);
                }
                page.Empty();
                version++;
            }
        }
    }

    private void Touch(Texture2D? page)
    {
        clock++;
        foreach (Page p in pages)
        {
            if (ReferenceEquals(p.Texture, page))
            {
                p.LastUsed = clock;
                return;
            }
        }
    }

    private UIGlyph? MakeMissing(int codepoint, int fontSize)
    {
        UnicodeCategory category = Rune.IsValid(codepoint) ? Rune.GetUnicodeCategory(new Rune(codepoint)) : UnicodeCategory.OtherNotAssigned;
        if (category is UnicodeCategory.Control or UnicodeCategory.Format)
        {
            // Joiners, marks of direction and the like take no room and show nothing.
            var none = new UIGlyph(codepoint, 0, 0, 0, 0, 0, default);
            glyphs[(codepoint, fontSize)] = none;
            return none;
        }
        if (reportedMissing.Add(codepoint))
        {
            EngineLog.Warning($"[ui] Font '{Name}' and its fallbacks have no glyph for U+{codepoint:X4}. Drawing a box in its place.");
        }
        return Box(codepoint, fontSize);
    }

    /// <summary>The glyph drawn for a code point no face has, or one whose face failed to draw it.</summary>
    private UIGlyph? Box(int codepoint, int fontSize)
    {
        // An outlined box, half an em wide and most of one high, sitting on the line as letters do.
        int w = Math.Max(3, fontSize / 2), h = Math.Max(4, fontSize * 7 / 10), stroke = Math.Max(1, fontSize / 16);
        byte[] box = Scratch(w * h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                bool edge = x < stroke || y < stroke || x >= w - stroke || y >= h - stroke;
                box[y * w + x] = edge ? (byte)255 : (byte)0;
            }
        }
        int ascent = fontSize * 4 / 5;
        return PlaceGlyph(codepoint, fontSize, w, h, 1, ascent - h, w + 2, box.AsSpan(0, w * h), topDown: false);
    }

    private bool Rasterize(UIFontFace face, int codepoint, int fontSize, out UIGlyph glyph)
    {
        glyph = default;
        // Sizes name a line's ascent-to-descent height of the primary face. Every face of the chain is drawn at the
        // primary's em, so a fallback with taller lines (Thai marks) keeps the primary's letter size, and on the
        // primary's baseline.
        UIFontFace primary = faces[0];
        float em = fontSize * (float)primary.UnitsPerEm / (primary.Ascent - primary.Descent);
        int baseline = (int)(fontSize * (float)primary.Ascent / (primary.Ascent - primary.Descent));
        FreeTypeFace? native = face.Native;
        if (native == null)
        {
            return MakeBox(codepoint, fontSize, out glyph);
        }
        int index = native.GlyphIndex(codepoint);
        if (!native.TryRender(index, em, out FreeTypeBitmap bitmap, out int error))
        {
            face.ReportGlyphFailure(codepoint, error);
            return MakeBox(codepoint, fontSize, out glyph);
        }
        int w = bitmap.Width, h = bitmap.Height;
        int advance = Math.Max(0, bitmap.Advance);
        if (w <= 0 || h <= 0 || codepoint == ' ' || codepoint == '\u00A0')
        {
            glyph = new UIGlyph(codepoint, 0, 0, bitmap.Left, baseline - bitmap.Top, advance, default);
            glyphs[(codepoint, fontSize)] = glyph;
            return true;
        }
        ReadOnlySpan<byte> coverage = bitmap.Coverage;
        if (bitmap.Pitch != w)
        {
            // Rows a pitch apart are packed first, into the scratch block's second half (placing uses the first).
            byte[] packed = Scratch(2 * w * h);
            for (int y = 0; y < h; y++)
            {
                bitmap.Coverage.Slice(y * bitmap.Pitch, w).CopyTo(packed.AsSpan(w * h + y * w, w));
            }
            coverage = packed.AsSpan(w * h, w * h);
        }
        UIGlyph? placed = PlaceGlyph(codepoint, fontSize, w, h, bitmap.Left, baseline - bitmap.Top, advance, coverage, topDown: true);
        if (placed is not { } g)
        {
            return false;
        }
        glyph = g;
        return true;
    }

    private bool MakeBox(int codepoint, int fontSize, out UIGlyph glyph)
    {
        glyph = default;
        if (Box(codepoint, fontSize) is not { } g)
        {
            return false;
        }
        glyph = g;
        return true;
    }

    /// <summary>Finds room for a w x h coverage block (rows top first when <paramref name="topDown"/>), writes it to its page and keeps the glyph.</summary>
    private UIGlyph? PlaceGlyph(int codepoint, int fontSize, int w, int h, int ox, int oy, int advance, ReadOnlySpan<byte> coverage, bool topDown)
    {
        if (w + Gap > pageSize || h + Gap > pageSize)
        {
            return null;
        }
        Page? page = null;
        int px = 0, py = 0;
        // The newest page first: older ones are full, or nearly.
        for (int i = pages.Count - 1; i >= 0 && page == null; i--)
        {
            if (pages[i].TryPlace(w, h, out px, out py))
            {
                page = pages[i];
            }
        }
        if (page == null)
        {
            page = NewOrEvictedPage();
            page.TryPlace(w, h, out px, out py);
        }
        // Texture rows run bottom-up; the rasterizer's run top-down.
        byte[] rows = Scratch(w * h);
        for (int y = 0; y < h; y++)
        {
            int from = topDown ? (h - 1 - y) * w : y * w;
            coverage.Slice(from, w).CopyTo(rows.AsSpan(y * w, w));
        }
        page.Texture.WriteAlpha(px, py, w, h, rows.AsSpan(0, w * h));
        float s = pageSize;
        var g = new UIGlyph(codepoint, w, h, ox, oy, advance, new Rect(px / s, py / s, w / s, h / s), page.Texture);
        glyphs[(codepoint, fontSize)] = g;
        page.Keys.Add((codepoint, fontSize));
        page.LastUsed = ++clock;
        return g;
    }

    private Page NewOrEvictedPage()
    {
        if (pages.Count < Math.Max(1, MaxPages))
        {
            var made = new Page(pageSize, pages.Count);
            pages.Add(made);
            return made;
        }
        Page oldest = pages[0];
        foreach (Page p in pages)
        {
            if (p.LastUsed < oldest.LastUsed)
            {
                oldest = p;
            }
        }
        foreach ((int, int) key in oldest.Keys)
        {
            glyphs.Remove(key);
        }
        oldest.Empty();
        // Layouts holding glyphs of that page are stale; labels lay out again and ask for them anew.
        version++;
        return oldest;
    }

    private byte[] Scratch(int size)
    {
        if (flipScratch.Length < size)
        {
            flipScratch = new byte[Math.Max(size, 4096)];
        }
        return flipScratch;
    }

    /// <summary>One page: its GPU-only texture, the shelf being filled, and the glyphs on it.</summary>
    private sealed class Page(int size, int number)
    {
        private int shelfX, shelfY, shelfHeight;

        public Texture2D Texture { get; } = Texture2D.CreateGpuAlpha(size, size, "UIFontPage" + number);

        public List<(int Codepoint, int Size)> Keys { get; } = [];

        public long LastUsed { get; set; }

        public bool TryPlace(int w, int h, out int x, out int y)
        {
            if (shelfX + w + Gap > size)
            {
                shelfY += shelfHeight + Gap;
                shelfX = 0;
                shelfHeight = 0;
            }
            if (shelfY + h + Gap > size)
            {
                x = y = 0;
                return false;
            }
            x = shelfX;
            y = shelfY;
            shelfX += w + Gap;
            shelfHeight = Math.Max(shelfHeight, h);
            return true;
        }

        public void Empty()
        {
            Keys.Clear();
            shelfX = shelfY = shelfHeight = 0;
            Texture.ClearAlpha();
        }
    }
}
