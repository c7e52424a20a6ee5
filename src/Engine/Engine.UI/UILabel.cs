using System.Runtime.CompilerServices;
using Engine.Bundles;
using Engine.Lua;
using Engine.Rendering;
using MorvaneHot.Emoji;

namespace Engine.UI;

/// <summary>
/// A widget drawing text with a TrueType font (a font asset of a bundle, else <see cref="UIFont.Default"/>):
/// size, colour, alignment, wrapping at the widget's width and an overflow rule. Layout by <see cref="WendleText"/>.
/// </summary>
[Engine.Lua.LuaCamelCase]
public sealed class UILabel : UIWidget
{
    private static readonly ConditionalWeakTable<Font, UIFont> fonts = new();

    /// <summary>The text shown.</summary>
    [SerializeField]
    private string text = string.Empty;

    /// <summary>The font asset; null uses the default font.</summary>
    public Font? trueTypeFont;

    /// <summary>Glyph size in pixels (UI units).</summary>
    public int fontSize = 24;

    /// <summary>Horizontal placement of the lines.</summary>
    public UITextAlignment alignment = UITextAlignment.Automatic;

    /// <summary>What happens to text that does not fit.</summary>
    public UITextOverflow overflowMethod = UITextOverflow.ShrinkContent;

    /// <summary>Extra space between lines.</summary>
    public int spacingY;

    /// <summary>Most lines shown; 0 = no limit.</summary>
    public int maxLineCount;

    /// <summary>This label shapes its text for right-to-left display, beside the class-wide <see cref="Arabic"/>.</summary>
    [LuaExport]
    public bool isArabic;

    /// <summary>This label lays out by code point, prints emoji from the emoji atlas and draws with <see cref="emojiMaterial"/>.</summary>
    [LuaExport]
    public bool supportEmoji;

    /// <summary>The label's own two-texture material (font page, emoji atlas), made on first need.</summary>
    public Material? emojiMaterial;

    /// <summary>An explicitly set material; wins over every other.</summary>
    public Material? material;

    /// <summary>The shader the emoji material is made from.</summary>
    public const string EmojiShader = "Unlit/Text";

    /// <summary>The emoji material's second texture: the emoji atlas.</summary>
    public const string EmojiTextureProperty = "_MainTex2";

    /// <summary>Where the emoji material gets its shader and atlas; the engine alone finds the shader by name and has no atlas.</summary>
    public static Func<string, Shader?> ShaderSource { get; set; } = name => Shader.Find(name);

    /// <summary>The emoji atlas texture; the client's resource manager answers it.</summary>
    public static Func<Texture?> EmojiAtlasSource { get; set; } = () => null;

    private int seenFontVersion = -1;
    private int seenLayoutSetting = -1;
    private UIFont? seenFont;
    // What the last layout was made from: a panel rebuilt for another widget's sake refills this label from it
    // instead of laying the text out again (which allocates the whole result anew).
    private LayoutKey printedFor;

    static UILabel()
    {
        ResetRegistry.Register("UILabel", () =>
        {
            ShaderSource = name => Shader.Find(name);
            EmojiAtlasSource = () => null;
        });
    }

    /// <summary>Every label shapes its text for right-to-left display (the class-wide switch of <see cref="WendleText.IsRightToLeft"/>).</summary>
    [LuaExport]
    [LuaName("Arabic")]
    public static bool Arabic
    {
        get => WendleText.IsRightToLeft;
        set => WendleText.IsRightToLeft = value;
    }

    /// <summary>The text after wrapping and shaping, as printed (lines joined by line feeds, markup kept).</summary>
    [LuaExport]
    public UnicodeText processedText { get; private set; } = new();

    /// <summary>The layout of the last build, or null before it.</summary>
    public WendleTextResult? Printed { get; private set; }

    /// <summary>The text shown; setting it redraws the label.</summary>
    [LuaExport]
    public string Text
    {
        get => text;
        set
        {
            value ??= string.Empty;
            if (text != value)
            {
                text = value;
                MarkAsChanged();
            }
        }
    }

    /// <summary>Glyph size; setting it redraws the label.</summary>
    [LuaExport]
    public int FontSize
    {
        get => fontSize;
        set
        {
            fontSize = Math.Max(1, value);
            MarkAsChanged();
        }
    }

    /// <summary>The font drawn with, or null when there is none at all.</summary>
    public UIFont? Font => trueTypeFont != null && trueTypeFont ? fonts.GetValue(trueTypeFont, static f => UIFont.From(f)) : UIFont.Default;

    /// <inheritdoc />
    public override Texture? MainTexture => Font?.Atlas;

    /// <inheritdoc />
    public override bool IsText => true;

    /// <summary>
    /// The material the label draws with: the set one; with emoji on, <see cref="emojiMaterial"/> (made on first need
    /// from "Unlit/Text" with the emoji atlas as "_MainTex2"), its main texture the font's current page; else none,
    /// and the panel uses its own for the font's page.
    /// </summary>
    public override Material? DrawMaterial
    {
        get
        {
            if (material != null && material)
            {
                return material;
            }
            if (!supportEmoji)
            {
                return null;
            }
            if (emojiMaterial == null)
            {
                Shader? shader = ShaderSource(EmojiShader);
                emojiMaterial = new Material(shader) { Name = "Emoji " + Name };
                emojiMaterial.SetTexture(EmojiTextureProperty, EmojiAtlasSource());
            }
            emojiMaterial.MainTexture = Font?.Atlas;
            return emojiMaterial;
        }
    }

    /// <summary>The font hook picks this label's font.</summary>
    protected override void Awake()
    {
        base.Awake();
        UILabelHook.Instance.OnLabelAwake(this, trueTypeFont);
    }

    /// <summary>The emoji material goes with the label.</summary>
    protected override void OnDestroy()
    {
        if (emojiMaterial != null)
        {
            Destroy(emojiMaterial);
            emojiMaterial = null;
        }
        base.OnDestroy();
    }

    /// <inheritdoc />
    public override bool HasChanged
    {
        get
        {
            UIFont? f = Font;
            return base.HasChanged || f != seenFont || (f != null && f.Version != seenFontVersion) || WendleText.Changed != seenLayoutSetting;
        }
    }

    /// <summary>Lays the text out now (without drawing) and returns it; the label's size follows when its overflow says so.</summary>
    public WendleTextResult? ProcessText()
    {
        UIFont? f = Font;
        if (f == null)
        {
            return null;
        }
        WendleTextResult r;
        int attempts = 0;
        do
        {
            // A glyph that made the atlas grow moved the glyphs placed before it: lay out again.
            int version = f.Version;
            r = WendleText.Print(text, new WendleTextSettings(f, fontSize, width, height, alignment, overflowMethod, spacingY, maxLineCount), this);
            if (version == f.Version)
            {
                break;
            }
        }
        while (++attempts < 3);
        if (overflowMethod == UITextOverflow.ResizeFreely)
        {
            width = r.PrintedWidth;
            height = r.PrintedHeight;
        }
        else if (overflowMethod == UITextOverflow.ResizeHeight)
        {
            height = r.PrintedHeight;
        }
        processedText = new UnicodeText(r.Processed.text, supportEmoji);
        printedFor = CurrentLayoutKey(f);
        seenFont = f;
        seenFontVersion = f.Version;
        seenLayoutSetting = WendleText.Changed;
        Printed = r;
        return r;
    }

    /// <inheritdoc />
    public override void Fill(UIGeometry geometry)
    {
        WendleTextResult? r = Printed;
        if (r == null || HasChanged || Font is not { } f || printedFor != CurrentLayoutKey(f))
        {
            r = ProcessText();
        }
        if (r == null)
        {
            return;
        }
        Rect box = LocalRect;
        // The block of lines sits inside the rectangle as the pivot says: top, middle or bottom.
        float top = box.YMax - MathF.Round((height - r.PrintedHeight) * (1f - pivot.y));
        float left = box.XMin;
        Color c = DrawColor;
        for (int i = 0; i < r.Quads.Count; i++)
        {
            (float x0, float y0, float x1, float y1, Rect uv) = r.Quads[i];
            Color q = i < r.QuadColors.Count ? r.QuadColors[i] : new Color(1f, 1f, 1f, 1f);
            var tinted = new Color(c.r * q.r, c.g * q.g, c.b * q.b, c.a * q.a);
            // A symbol samples the emoji atlas through the label's material, in the run of the font page before it.
            Texture2D? page = i < r.QuadPages.Count ? r.QuadPages[i] : null;
            if (page == null && i < r.QuadIsSymbol.Count && r.QuadIsSymbol[i])
            {
                page = LastPage(r, i);
            }
            geometry.AddQuad(left + x0, top + y0, left + x1, top + y1, uv.XMin, uv.YMin, uv.XMax, uv.YMax, tinted, page);
        }
    }

    private LayoutKey CurrentLayoutKey(UIFont f) =>
        new(text, f, f.Version, WendleText.Changed, fontSize, width, height, alignment, overflowMethod, spacingY, maxLineCount, supportEmoji);

    private static Texture2D? LastPage(WendleTextResult r, int before)
    {
        for (int j = before - 1; j >= 0; j--)
        {
            if (r.QuadPages[j] is { } p)
            {
                return p;
            }
        }
        for (int j = before + 1; j < r.QuadPages.Count; j++)
        {
            if (r.QuadPages[j] is { } p)
            {
                return p;
            }
        }
        return null;
    }

    private readonly record struct LayoutKey(
        string Text, UIFont Font, int FontVersion, int LayoutSetting, int FontSize, float Width, float Height,
        UITextAlignment Alignment, UITextOverflow Overflow, int SpacingY, int MaxLineCount, bool Emoji);
}
