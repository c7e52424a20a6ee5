using System.Runtime.CompilerServices;
using Engine.Bundles;
using Engine.Lua;
using Engine.Rendering;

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

    /// <summary>This label's own right-to-left flag, beside the class-wide switch (<see cref="WendleText.IsRightToLeft"/>); stored for the text layout.</summary>
    public bool isArabic;

    /// <summary>Whether this label lays out emoji as pictures; stored for the text layout.</summary>
    public bool supportEmoji;

    private int seenFontVersion = -1;
    private int seenLayoutSetting = -1;
    private UIFont? seenFont;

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
        seenFont = f;
        seenFontVersion = f.Version;
        seenLayoutSetting = WendleText.Changed;
        Printed = r;
        return r;
    }

    /// <inheritdoc />
    public override void Fill(UIGeometry geometry)
    {
        if (ProcessText() is not { } r)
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
            geometry.AddQuad(left + x0, top + y0, left + x1, top + y1, uv.XMin, uv.YMin, uv.XMax, uv.YMax, c, i < r.QuadPages.Count ? r.QuadPages[i] : null);
        }
    }
}
