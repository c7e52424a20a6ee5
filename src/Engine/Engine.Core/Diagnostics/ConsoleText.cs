using System.Text;

namespace Engine;

/// <summary>
/// What the console shows of a log entry. Scripts and the client mark words with rich-text colour tags
/// ("&lt;color=yellow&gt;...&lt;/color&gt;"), which a terminal would print as they stand: a terminal gets them as
/// its own colour codes instead, a redirected output (a file, a pipe) gets the plain text. Listeners of the log
/// still receive the entry exactly as written.
/// </summary>
internal static class ConsoleText
{
    private const string Reset = "\u001b[0m";

    private static readonly Dictionary<string, string> named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = "30", ["red"] = "31", ["green"] = "32", ["yellow"] = "33", ["blue"] = "34",
        ["magenta"] = "35", ["cyan"] = "36", ["white"] = "37", ["grey"] = "90", ["gray"] = "90",
        ["orange"] = "38;5;208", ["lime"] = "92", ["aqua"] = "96", ["brown"] = "38;5;130",
    };

    /// <summary>The text with its colour tags turned into terminal codes (<paramref name="ansi"/>) or removed.</summary>
    public static string Render(string text, bool ansi)
    {
        if (!text.Contains("<color", StringComparison.OrdinalIgnoreCase) && !text.Contains("</color>", StringComparison.OrdinalIgnoreCase))
        {
            return text;
        }
        var output = new StringBuilder(text.Length);
        var open = new Stack<string>();
        int i = 0;
        while (i < text.Length)
        {
            if (TryOpenTag(text, i, out int end, out string? code))
            {
                open.Push(code ?? string.Empty);
                if (ansi && code != null)
                {
                    output.Append("\u001b[").Append(code).Append('m');
                }
                i = end;
            }
            else if (string.Compare(text, i, "</color>", 0, 8, StringComparison.OrdinalIgnoreCase) == 0 && open.Count > 0)
            {
                open.Pop();
                if (ansi)
                {
                    // Back to the colour of the enclosing tag, or to none.
                    string outer = open.Count > 0 ? open.Peek() : string.Empty;
                    output.Append(Reset);
                    if (outer.Length > 0)
                    {
                        output.Append("\u001b[").Append(outer).Append('m');
                    }
                }
                i += 8;
            }
            else
            {
                output.Append(text[i]);
                i++;
            }
        }
        if (ansi && open.Count > 0)
        {
            // An unclosed tag must not colour whatever the terminal prints next.
            output.Append(Reset);
        }
        return output.ToString();
    }

    // "<color=NAME>" or "<color=#RRGGBB[AA]>": its end and terminal code (null for a colour it cannot show).
    private static bool TryOpenTag(string text, int at, out int end, out string? code)
    {
        end = 0;
        code = null;
        if (string.Compare(text, at, "<color=", 0, 7, StringComparison.OrdinalIgnoreCase) != 0)
        {
            return false;
        }
        int close = text.IndexOf('>', at + 7);
        if (close < 0 || close - at > 32)
        {
            return false;
        }
        string value = text[(at + 7)..close].Trim('"', '\'');
        if (value.StartsWith('#') && (value.Length == 7 || value.Length == 9) && int.TryParse(value.AsSpan(1, 6), System.Globalization.NumberStyles.HexNumber, null, out int rgb))
        {
            code = $"38;2;{(rgb >> 16) & 0xFF};{(rgb >> 8) & 0xFF};{rgb & 0xFF}";
        }
        else if (named.TryGetValue(value, out string? known))
        {
            code = known;
        }
        else if (value.Length == 0 || value.Any(c => !char.IsAsciiLetterOrDigit(c) && c != '#'))
        {
            return false;
        }
        end = close + 1;
        return true;
    }
}
