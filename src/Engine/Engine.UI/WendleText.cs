using System.Text;
using MorvaneHot.Emoji;

namespace Engine.UI;

/// <summary>Horizontal placement of a label's lines.</summary>
public enum UITextAlignment
{
    /// <summary>Left for left-to-right text, right while the right-to-left switch or the label's own flag is on.</summary>
    Automatic = 0,
    /// <summary>Lines start at the left edge.</summary>
    Left,
    /// <summary>Lines are centred.</summary>
    Center,
    /// <summary>Lines end at the right edge.</summary>
    Right,
}

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum UITextOverflow
{
    /// <summary>The text is made smaller until it fits.</summary>
    ShrinkContent = 0,
    /// <summary>Lines below the rectangle are dropped.</summary>
    ClampContent,
    /// <summary>No wrapping; the label takes the size of its text.</summary>
    ResizeFreely,
    /// <summary>Wraps at the width; the label takes the height of its text.</summary>
    ResizeHeight,
}

/// <summary>What <see cref="WendleText.Print"/> is asked to lay out.</summary>
public readonly record struct WendleTextSettings(
    UIFont Font, int FontSize, float Width, float Height, UITextAlignment Alignment, UITextOverflow Overflow,
    int SpacingY, int MaxLines);

/// <summary>A laid-out text: glyph quads from the top-left corner of the rectangle (y down is negative), and the size printed.</summary>
public sealed class WendleTextResult
{
    /// <summary>One quad per visible glyph: x0, y0 (bottom-left) and x1, y1 (top-right) from the rectangle's top-left, and its atlas UVs.</summary>
    public List<(float X0, float Y0, float X1, float Y1, Rect Uv)> Quads { get; } = new();

    /// <summary>The glyph page each quad of <see cref="Quads"/> samples, in the same order.</summary>
    public List<Rendering.Texture2D?> QuadPages { get; } = new();

    /// <summary>The colour each quad of <see cref="Quads"/> takes from the colour tags (white without), in the same order.</summary>
    public List<Color> QuadColors { get; } = new();

    /// <summary>Whether each quad of <see cref="Quads"/> is a symbol (an emoji picture) rather than a glyph.</summary>
    public List<bool> QuadIsSymbol { get; } = new();

    /// <summary>The lines as printed, joined by line feeds, tags kept.</summary>
    public UnicodeText Processed { get; set; } = new();

    /// <summary>The lines printed, in visual order of their characters, without markup tags.</summary>
    public List<string> Lines { get; } = new();

    /// <summary>Width of the widest line.</summary>
    public float PrintedWidth { get; set; }

    /// <summary>Height of the lines printed.</summary>
    public float PrintedHeight { get; set; }

    /// <summary>The font size finally used (smaller than asked when the text was shrunk).</summary>
    public int FontSize { get; set; }
}

/// <summary>
/// The labels' text layout: wraps text into lines at the label's width, orders each line for display, places
/// glyph and symbol quads and fits the result by the label's overflow rule. Text is walked as a
/// <see cref="UnicodeText"/>: by code point with emoji support (an emoji outside the Basic Multilingual Plane is one
/// entry followed by a 0 that prints nothing), else by UTF-16 unit. Colour tags ("[rrggbb]", "[rrggbbaa]", "[-]")
/// colour what follows and print nothing. Entirely on the CPU, so tests read its quads. Main thread.
/// </summary>
public static class WendleText
{
    private static bool rightToLeft;

    static WendleText()
    {
        ResetRegistry.Register("WendleText", () =>
        {
            rightToLeft = false;
            supportEmoji = false;
        });
    }

    /// <summary>Set from the label being laid out: symbols are the emoji of <see cref="UnicodeParser"/>, looked up by code point.</summary>
    public static bool supportEmoji;

    /// <summary>Class-wide right-to-left switch: lines are ordered right to left and automatic alignment becomes right.</summary>
    public static bool IsRightToLeft
    {
        get => rightToLeft;
        set
        {
            if (rightToLeft != value)
            {
                rightToLeft = value;
                Changed++;
            }
        }
    }

    /// <summary>Grows whenever a class-wide setting changes, so labels lay out again.</summary>
    public static int Changed { get; private set; }

    /// <summary>Lays out <paramref name="text"/> by <paramref name="settings"/>; a label's <c>supportEmoji</c> decides how it is walked.</summary>
    public static WendleTextResult Print(string text, WendleTextSettings settings, UILabel? label = null)
    {
        bool emoji = label?.supportEmoji ?? false;
        supportEmoji = emoji;
        var prepared = new UnicodeText(UILabelHook.Preprocess(label, text ?? string.Empty), emoji);
        int fontSize = Math.Max(1, settings.FontSize);
        while (true)
        {
            WendleTextResult result = PrintAt(prepared, settings, fontSize, label);
            bool fits = result.PrintedHeight <= settings.Height + 0.01f && result.PrintedWidth <= settings.Width + 0.01f;
            if (settings.Overflow != UITextOverflow.ShrinkContent || fits || fontSize <= 1)
            {
                return result;
            }
            fontSize--;
        }
    }

    /// <summary>
    /// Wraps <paramref name="text"/> into the lines that fit <paramref name="settings"/> (at its font size, without
    /// shrinking): <paramref name="finalText"/> is those lines joined by line feeds, with code points exactly when
    /// the input had them. False when lines were dropped or the text is wider or taller than the region.
    /// </summary>
    public static bool WrapText(UnicodeText text, WendleTextSettings settings, out UnicodeText finalText)
    {
        ArgumentNullException.ThrowIfNull(text);
        bool before = supportEmoji;
        supportEmoji = text.codes != null;
        try
        {
            var b = new UnicodeTextBuilder();
            List<List<int>> lines = WrapLines(text, settings.Font, Math.Max(1, settings.FontSize), settings.Overflow != UITextOverflow.ResizeFreely ? settings.Width : float.MaxValue);
            int total = lines.Count;
            int maxLines = settings.MaxLines > 0 ? Math.Min(settings.MaxLines, total) : total;
            for (int i = 0; i < maxLines; i++)
            {
                if (i > 0)
                {
                    b.Append('\n');
                }
                b.buffers.AddRange(lines[i]);
            }
            finalText = b.ToUnicodeText(text.codes != null);
            Vector2 size = CalculatePrintedSize(finalText, settings);
            return maxLines == total && size.x <= settings.Width + 0.01f && size.y <= settings.Height + 0.01f;
        }
        finally
        {
            supportEmoji = before;
        }
    }

    /// <summary>The width of the widest line and the height of the lines of <paramref name="text"/> as printed by <paramref name="settings"/> (no shrinking).</summary>
    public static Vector2 CalculatePrintedSize(UnicodeText text, WendleTextSettings settings)
    {
        ArgumentNullException.ThrowIfNull(text);
        bool before = supportEmoji;
        supportEmoji = text.codes != null;
        try
        {
            WendleTextResult r = PrintAt(text, settings, Math.Max(1, settings.FontSize), null);
            return new Vector2(r.PrintedWidth, r.PrintedHeight);
        }
        finally
        {
            supportEmoji = before;
        }
    }

    /// <summary>Splits text into codepoints; broken surrogates become U+FFFD.</summary>
    public static List<int> Codepoints(string text)
    {
        var list = new List<int>(text.Length);
        foreach (Rune r in text.EnumerateRunes())
        {
            list.Add(r.Value);
        }
        return list;
    }

    /// <summary>The symbol at <paramref name="index"/>: the emoji of that entry while <see cref="supportEmoji"/> is on, else none (this toolkit's fonts carry no symbols of their own).</summary>
    public static UISymbol? GetSymbol(UnicodeText text, int index, int textLength)
    {
        if (!supportEmoji || index < 0 || index >= textLength || index >= text.Length)
        {
            return null;
        }
        return UnicodeParser.GetSymbol(text[index]);
    }

    /// <summary>Parses one markup tag at <paramref name="index"/>; true moves <paramref name="index"/> past it.</summary>
    public static bool ParseSymbol(UnicodeText text, ref int index) => ParseSymbol(text, ref index, null, false);

    /// <summary>
    /// Parses one markup tag at <paramref name="index"/>: a colour tag pushes its colour onto <paramref name="colors"/>
    /// (multiplied by its alpha when <paramref name="premultiply"/>), "[-]" pops the last one. True moves
    /// <paramref name="index"/> past the tag.
    /// </summary>
    public static bool ParseSymbol(UnicodeText text, ref int index, List<Color>? colors, bool premultiply)
    {
        if (index < 0 || index + 2 >= text.Length || text[index] != '[')
        {
            return false;
        }
        if (text[index + 1] == '-' && text[index + 2] == ']')
        {
            if (colors != null && colors.Count > 1)
            {
                colors.RemoveAt(colors.Count - 1);
            }
            index += 3;
            return true;
        }
        foreach (int digits in (ReadOnlySpan<int>)[6, 8])
        {
            if (index + digits + 1 < text.Length && text[index + digits + 1] == ']' && ParseColor(text, index + 1, digits) is { } c)
            {
                if (colors != null)
                {
                    Color top = colors.Count > 0 ? colors[^1] : new Color(1f, 1f, 1f, 1f);
                    if (digits == 6)
                    {
                        c.a = top.a;
                    }
                    if (premultiply)
                    {
                        c = new Color(c.r * c.a, c.g * c.a, c.b * c.a, c.a);
                    }
                    colors.Add(c);
                }
                index += digits + 2;
                return true;
            }
        }
        return false;
    }

    /// <summary>The colour of <paramref name="digits"/> (6 or 8) hexadecimal entries from <paramref name="offset"/>, or null.</summary>
    public static Color? ParseColor(UnicodeText text, int offset, int digits)
    {
        float[] parts = new float[4];
        parts[3] = 1f;
        for (int p = 0; p < digits / 2; p++)
        {
            int hi = HexValue(text[offset + 2 * p]);
            int lo = HexValue(text[offset + 2 * p + 1]);
            if (hi < 0 || lo < 0)
            {
                return null;
            }
            parts[p] = (hi * 16 + lo) / 255f;
        }
        return new Color(parts[0], parts[1], parts[2], parts[3]);
    }

    /// <summary>The text without its markup tags.</summary>
    public static UnicodeText StripSymbols(UnicodeText text)
    {
        var b = new UnicodeTextBuilder();
        for (int i = 0; i < text.Length;)
        {
            if (ParseSymbol(text, ref i))
            {
                continue;
            }
            b.Append(text[i++]);
        }
        return b.ToUnicodeText(text.codes != null);
    }

    private static int HexValue(int c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    private static WendleTextResult PrintAt(UnicodeText text, WendleTextSettings s, int fontSize, UILabel? label)
    {
        var result = new WendleTextResult { FontSize = fontSize };
        UIFont font = s.Font;
        bool wrap = s.Overflow != UITextOverflow.ResizeFreely;
        float lineHeight = fontSize + s.SpacingY;
        List<List<int>> lines = WrapLines(text, font, fontSize, wrap ? s.Width : float.MaxValue);
        int maxLines = s.MaxLines > 0 ? s.MaxLines : int.MaxValue;
        if (s.Overflow == UITextOverflow.ClampContent)
        {
            int fit = Math.Max(1, (int)MathF.Floor((s.Height + s.SpacingY + 0.01f) / lineHeight));
            maxLines = Math.Min(maxLines, fit);
        }
        if (lines.Count > maxLines)
        {
            lines.RemoveRange(maxLines, lines.Count - maxLines);
        }
        bool shape = rightToLeft || (label?.isArabic ?? false);
        UITextAlignment align = s.Alignment == UITextAlignment.Automatic ? (shape ? UITextAlignment.Right : UITextAlignment.Left) : s.Alignment;
        float boxWidth = s.Overflow == UITextOverflow.ResizeFreely ? 0f : s.Width;
        var widths = new List<float>();
        var ordered = new List<List<int>>();
        foreach (List<int> line in lines)
        {
            List<int> visual = UILabelHook.OrderLine(label, line, shape);
            ordered.Add(visual);
            float w = Measure(visual, font, fontSize);
            widths.Add(w);
            result.PrintedWidth = Math.Max(result.PrintedWidth, w);
        }
        if (s.Overflow == UITextOverflow.ResizeFreely)
        {
            boxWidth = result.PrintedWidth;
        }
        var colors = new List<Color> { new(1f, 1f, 1f, 1f) };
        var processed = new UnicodeTextBuilder();
        for (int i = 0; i < ordered.Count; i++)
        {
            float x = align switch
            {
                UITextAlignment.Center => (boxWidth - widths[i]) / 2f,
                UITextAlignment.Right => boxWidth - widths[i],
                _ => 0f,
            };
            x = MathF.Round(x);
            float top = -i * lineHeight;
            var entries = new UnicodeText { text = string.Empty, codes = ordered[i].ToArray() };
            for (int e = 0; e < entries.Length;)
            {
                if (ParseSymbol(entries, ref e, colors, false))
                {
                    continue;
                }
                int cp = entries[e];
                if (GetSymbol(entries, e, entries.Length) is { } sym)
                {
                    float k = sym.scale;
                    float w = sym.width * k;
                    float h = sym.height * k;
                    // Centred on the band of the font size that hangs from the top of the line.
                    float y1 = top - (fontSize - h) / 2f;
                    Rect uv = sym.uvRect;
                    uv.x += 2f;
                    result.Quads.Add((x, y1 - h, x + w, y1, uv));
                    result.QuadPages.Add(null);
                    result.QuadColors.Add(colors[^1]);
                    result.QuadIsSymbol.Add(true);
                    x += sym.AdvanceAt(1f);
                    e += Math.Max(1, sym.sequence.Length);
                    continue;
                }
                e += GlyphUnits(entries, e, out cp);
                if (cp < 32 || font.GetGlyph(cp, fontSize) is not { } g)
                {
                    continue;
                }
                if (g.Width > 0 && g.Height > 0)
                {
                    float x0 = x + g.OffsetX;
                    float y1 = top - g.OffsetY;
                    result.Quads.Add((x0, y1 - g.Height, x0 + g.Width, y1, g.Uv));
                    result.QuadPages.Add(g.Page);
                    result.QuadColors.Add(colors[^1]);
                    result.QuadIsSymbol.Add(false);
                }
                x += g.Advance;
            }
            if (i > 0)
            {
                processed.Append('\n');
            }
            processed.buffers.AddRange(ordered[i]);
            string lineText = UnicodeText.ToText(ordered[i], text.codes != null);
            result.Lines.Add(StripSymbols(new UnicodeText(lineText, false)).text);
        }
        result.Processed = processed.ToUnicodeText(text.codes != null);
        result.PrintedHeight = ordered.Count == 0 ? 0f : ordered.Count * lineHeight - s.SpacingY;
        return result;
    }

    private static List<List<int>> WrapLines(UnicodeText text, UIFont font, int fontSize, float width)
    {
        var lines = new List<List<int>>();
        var paragraph = new List<int>();
        for (int i = 0; i <= text.Length; i++)
        {
            int c = i < text.Length ? text[i] : '\n';
            if (c == '\n')
            {
                WrapParagraph(paragraph, font, fontSize, width, lines);
                paragraph = new List<int>();
            }
            else if (c != '\r')
            {
                paragraph.Add(c);
            }
        }
        return lines;
    }

    private static float Advance(UnicodeText entries, int index, UIFont font, int fontSize)
    {
        if (GetSymbol(entries, index, entries.Length) is { } sym)
        {
            return sym.AdvanceAt(1f);
        }
        if (index > 0 && char.IsLowSurrogate((char)entries[index]) && char.IsHighSurrogate((char)entries[index - 1]) && entries[index] <= 0xFFFF)
        {
            // The second half of a pair walked by unit: the first half carried the whole glyph.
            return 0f;
        }
        GlyphUnits(entries, index, out int cp);
        return cp < 32 ? 0f : font.GetGlyph(cp, fontSize)?.Advance ?? 0;
    }

    // Walked by UTF-16 unit (no emoji support), a surrogate pair still asks the font for its one code point, so
    // letters outside the Basic Multilingual Plane draw as themselves; returns the entries it covers.
    private static int GlyphUnits(UnicodeText entries, int index, out int cp)
    {
        cp = entries[index];
        if (cp is >= 0xD800 and <= 0xDBFF && index + 1 < entries.Length && entries[index + 1] is >= 0xDC00 and <= 0xDFFF)
        {
            cp = char.ConvertToUtf32((char)cp, (char)entries[index + 1]);
            return 2;
        }
        return 1;
    }

    private static float Measure(List<int> line, UIFont font, int fontSize)
    {
        var entries = new UnicodeText { codes = line.ToArray() };
        float w = 0f;
        for (int i = 0; i < entries.Length;)
        {
            if (ParseSymbol(entries, ref i))
            {
                continue;
            }
            w += Advance(entries, i, font, fontSize);
            i++;
        }
        return w;
    }

    private static void WrapParagraph(List<int> cps, UIFont font, int fontSize, float width, List<List<int>> lines)
    {
        var entries = new UnicodeText { codes = cps.ToArray() };
        var line = new List<int>();
        float lineWidth = 0f;
        int lastSpace = -1;
        for (int i = 0; i < entries.Length;)
        {
            int tagStart = i;
            if (ParseSymbol(entries, ref i))
            {
                for (int t = tagStart; t < i; t++)
                {
                    line.Add(entries[t]);
                }
                continue;
            }
            int cp = entries[i];
            float adv = Advance(entries, i, font, fontSize);
            i++;
            if (line.Count > 0 && lineWidth + adv > width && cp != ' ' && cp != 0)
            {
                List<int> rest;
                if (lastSpace >= 0)
                {
                    // Break after the last space; the space itself ends the line and is not printed.
                    rest = line.GetRange(lastSpace + 1, line.Count - lastSpace - 1);
                    line.RemoveRange(lastSpace, line.Count - lastSpace);
                }
                else
                {
                    rest = new List<int>();
                }
                lines.Add(line);
                line = rest;
                lineWidth = Measure(line, font, fontSize);
                lastSpace = -1;
            }
            if (cp == ' ')
            {
                lastSpace = line.Count;
            }
            line.Add(cp);
            lineWidth += adv;
        }
        lines.Add(line);
    }
}

/// <summary>
/// The points where later text features plug into the labels' layout: <see cref="Preprocess"/> sees a label's
/// whole text before wrapping (inline emoji, markup), <see cref="OrderLine"/> turns each wrapped line from
/// logical into display order (right-to-left runs, shaping). Defaults: the text as it is, and a right-to-left
/// line shaped by <see cref="UnicodeText.ToArabic"/> (markup tags kept) with <see cref="UnicodeText.Shaper"/>.
/// </summary>
public sealed class UILabelHook
{
    private static UILabelHook? instance;
    private static Action<UILabel, Engine.Bundles.Font?>? labelAwake;
    private static Func<UILabel?, string, string>? preprocess;
    private static Func<UILabel?, List<int>, bool, List<int>>? orderLine;

    static UILabelHook()
    {
        ResetRegistry.Register("UILabelHook", () =>
        {
            preprocess = null;
            orderLine = null;
            labelAwake = null;
        });
    }

    private UILabelHook()
    {
    }

    /// <summary>The one hook, made on first use.</summary>
    public static UILabelHook Instance => instance ??= new UILabelHook();

    /// <summary>Chooses a new label's font (label, its font as made); null leaves every label's font as it is.</summary>
    public static Action<UILabel, Engine.Bundles.Font?>? LabelAwakeHandler
    {
        get => labelAwake;
        set => labelAwake = value;
    }

    /// <summary>Called by every label when it is created: the font step picks its preferred font.</summary>
    public void OnLabelAwake(UILabel label, Engine.Bundles.Font? trueTypeFont) => labelAwake?.Invoke(label, trueTypeFont);

    /// <summary>Replaces the whole-text step; null restores the default.</summary>
    public static Func<UILabel?, string, string>? PreprocessHandler
    {
        get => preprocess;
        set => preprocess = value;
    }

    /// <summary>Replaces the per-line ordering step (label, logical codepoints, right-to-left) → display codepoints; null restores the default.</summary>
    public static Func<UILabel?, List<int>, bool, List<int>>? OrderLineHandler
    {
        get => orderLine;
        set => orderLine = value;
    }

    /// <summary>Runs the whole-text step.</summary>
    public static string Preprocess(UILabel? label, string text) => preprocess != null ? preprocess(label, text) : text;

    /// <summary>Runs the per-line ordering step.</summary>
    public static List<int> OrderLine(UILabel? label, List<int> logical, bool rightToLeft)
    {
        if (orderLine != null)
        {
            return orderLine(label, logical, rightToLeft);
        }
        if (!rightToLeft)
        {
            return logical;
        }
        bool emoji = label?.supportEmoji ?? false;
        var line = new UnicodeText(UnicodeText.ToText(logical, emoji), emoji);
        line.ToArabic(emoji);
        var visual = new List<int>(line.Length);
        for (int i = 0; i < line.Length; i++)
        {
            visual.Add(line[i]);
        }
        return visual;
    }
}
