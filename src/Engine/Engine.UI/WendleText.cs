using System.Text;

namespace Engine.UI;

/// <summary>Horizontal placement of a label's lines.</summary>
public enum UITextAlignment
{
    /// <summary>Left for left-to-right text, right while the right-to-left switch is on.</summary>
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

    /// <summary>The lines printed, in visual order of their characters.</summary>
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
/// glyph quads and fits the result by the label's overflow rule. Entirely on the CPU, so tests read its quads.
/// The text passes <see cref="UILabelHook"/> first (emoji and other inline replacements) and each line passes it
/// again before placement (right-to-left ordering and shaping). Main thread.
/// </summary>
public static class WendleText
{
    private static bool rightToLeft;

    static WendleText()
    {
        ResetRegistry.Register("WendleText", () => rightToLeft = false);
    }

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

    /// <summary>Lays out <paramref name="text"/> by <paramref name="settings"/>.</summary>
    public static WendleTextResult Print(string text, WendleTextSettings settings, UILabel? label = null)
    {
        string prepared = UILabelHook.Preprocess(label, text ?? string.Empty);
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

    private static WendleTextResult PrintAt(string text, WendleTextSettings s, int fontSize, UILabel? label)
    {
        var result = new WendleTextResult { FontSize = fontSize };
        UIFont font = s.Font;
        bool wrap = s.Overflow != UITextOverflow.ResizeFreely;
        float lineHeight = fontSize + s.SpacingY;
        var lines = new List<List<int>>();
        foreach (string paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            WrapParagraph(Codepoints(paragraph), font, fontSize, wrap ? s.Width : float.MaxValue, lines);
        }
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
        UITextAlignment align = s.Alignment == UITextAlignment.Automatic ? (rightToLeft ? UITextAlignment.Right : UITextAlignment.Left) : s.Alignment;
        float boxWidth = s.Overflow == UITextOverflow.ResizeFreely ? 0f : s.Width;
        var widths = new List<float>();
        var ordered = new List<List<int>>();
        foreach (List<int> line in lines)
        {
            List<int> visual = UILabelHook.OrderLine(label, line, rightToLeft);
            ordered.Add(visual);
            float w = Measure(visual, font, fontSize);
            widths.Add(w);
            result.PrintedWidth = Math.Max(result.PrintedWidth, w);
        }
        if (s.Overflow == UITextOverflow.ResizeFreely)
        {
            boxWidth = result.PrintedWidth;
        }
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
            foreach (int cp in ordered[i])
            {
                if (font.GetGlyph(cp, fontSize) is not { } g)
                {
                    continue;
                }
                if (g.Width > 0 && g.Height > 0)
                {
                    float x0 = x + g.OffsetX;
                    float y1 = top - g.OffsetY;
                    result.Quads.Add((x0, y1 - g.Height, x0 + g.Width, y1, g.Uv));
                    result.QuadPages.Add(g.Page);
                }
                x += g.Advance;
            }
            var sb = new StringBuilder();
            foreach (int cp in ordered[i])
            {
                sb.Append(char.ConvertFromUtf32(Rune.IsValid(cp) ? cp : 0xFFFD));
            }
            result.Lines.Add(sb.ToString());
        }
        result.PrintedHeight = ordered.Count == 0 ? 0f : ordered.Count * lineHeight - s.SpacingY;
        return result;
    }

    private static float Measure(List<int> line, UIFont font, int fontSize)
    {
        float w = 0f;
        foreach (int cp in line)
        {
            w += font.GetGlyph(cp, fontSize)?.Advance ?? 0;
        }
        return w;
    }

    private static void WrapParagraph(List<int> cps, UIFont font, int fontSize, float width, List<List<int>> lines)
    {
        var line = new List<int>();
        float lineWidth = 0f;
        int lastSpace = -1;
        foreach (int cp in cps)
        {
            float adv = font.GetGlyph(cp, fontSize)?.Advance ?? 0;
            if (line.Count > 0 && lineWidth + adv > width && cp != ' ')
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
/// line simply reversed.
/// </summary>
public static class UILabelHook
{
    private static Func<UILabel?, string, string>? preprocess;
    private static Func<UILabel?, List<int>, bool, List<int>>? orderLine;

    static UILabelHook()
    {
        ResetRegistry.Register("UILabelHook", () =>
        {
            preprocess = null;
            orderLine = null;
        });
    }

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
        var visual = new List<int>(logical);
        visual.Reverse();
        return visual;
    }
}
