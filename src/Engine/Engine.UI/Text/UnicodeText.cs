using System.Text;
using Engine;
using Engine.UI;

namespace MorvaneHot.Emoji;

/// <summary>How a right-to-left run writes its digits.</summary>
public enum RightToLeftNumbers
{
    /// <summary>The digits stay as they are written (the context decides how they read).</summary>
    Context = 0,
    /// <summary>European digits become Arabic-Indic ones.</summary>
    ArabicIndic,
}

/// <summary>Turns one logical-order run (possibly several lines) into display order with contextual letter forms.</summary>
public interface IRightToLeftShaper
{
    /// <summary>The display form of <paramref name="run"/>, each line by itself and in their order; "" when it fails.</summary>
    string Shape(string run, RightToLeftNumbers numbers, bool rightToLeftParagraph);
}

/// <summary>
/// A text the labels' layout walks by code point: with emoji support every UTF-16 unit has one entry, the code
/// point that starts there (0 for the second half of a pair and for a broken surrogate), so indices stay those of
/// the string while an emoji outside the Basic Multilingual Plane counts once.
/// </summary>
[Engine.Lua.LuaExport]
public sealed class UnicodeText
{
    private static IRightToLeftShaper shaper = ReversingShaper.Instance;

    /// <summary>The string; never null.</summary>
    public string text = string.Empty;

    /// <summary>One entry per UTF-16 unit of <see cref="text"/> with emoji support; null without.</summary>
    public int[]? codes;

    static UnicodeText()
    {
        ResetRegistry.Register("UnicodeText", () => shaper = ReversingShaper.Instance);
    }

    /// <summary>An empty text without codes.</summary>
    public UnicodeText()
    {
    }

    /// <summary>Parses <paramref name="str"/>.</summary>
    public UnicodeText(string? str, bool supportEmoji) => Parse(str, supportEmoji);

    /// <summary>A copy with its own code array.</summary>
    public UnicodeText(UnicodeText other)
    {
        ArgumentNullException.ThrowIfNull(other);
        text = other.text;
        codes = other.codes == null ? null : (int[])other.codes.Clone();
    }

    /// <summary>The shaper right-to-left runs go to; the engine's own only reverses each line (no letter forms).</summary>
    [Engine.Lua.LuaHide]
    public static IRightToLeftShaper Shaper
    {
        get => shaper;
        set => shaper = value ?? ReversingShaper.Instance;
    }

    /// <summary>The number of entries (with codes) or UTF-16 units.</summary>
    public int Length => codes?.Length ?? text.Length;

    /// <summary>Entry <paramref name="index"/>, or the UTF-16 unit there without codes.</summary>
    public int this[int index] => codes != null ? codes[index] : text[index];

    /// <summary>Sets <see cref="text"/> to <paramref name="str"/> and builds the codes when <paramref name="supportEmoji"/>.</summary>
    public void Parse(string? str, bool supportEmoji)
    {
        text = str ?? string.Empty;
        codes = supportEmoji ? CodesOf(text) : null;
    }

    /// <summary>The entries by the code rule: a pair's code point at its high unit and 0 at its low one; any lone surrogate 0.</summary>
    [Engine.Lua.LuaHide]
    public static int[] CodesOf(string s)
    {
        var result = new int[s.Length];
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                result[i] = char.ConvertToUtf32(c, s[i + 1]);
                result[++i] = 0;
            }
            else
            {
                result[i] = char.IsSurrogate(c) ? 0 : c;
            }
        }
        return result;
    }

    /// <summary>
    /// The string of a sequence of entries. With emoji support each entry is one scalar value; the 0 entries are
    /// left out, and entries that are not scalar values are skipped and logged.
    /// Without, each entry is one UTF-16 unit (its low 16 bits).
    /// </summary>
    public static string ToText(IReadOnlyList<int>? codes, bool supportEmoji)
    {
        if (codes == null || codes.Count == 0)
        {
            return string.Empty;
        }
        var sb = new StringBuilder(codes.Count);
        for (int i = 0; i < codes.Count; i++)
        {
            int c = codes[i];
            if (!supportEmoji)
            {
                sb.Append((char)(c & 0xFFFF));
            }
            else if (c == 0)
            {
                // A 0 stands for the low half of the pair before it (or a broken surrogate): writing it would
                // put a U+0000 after every emoji each time a text is rebuilt.
                continue;
            }
            else if (Rune.IsValid(c))
            {
                sb.Append(char.ConvertFromUtf32(c));
            }
            else
            {
                EngineLog.Exception(new ArgumentOutOfRangeException(nameof(codes), c, "not a Unicode scalar value at " + i));
            }
        }
        return sb.ToString();
    }

    /// <summary>Entries <paramref name="start"/> .. <paramref name="start"/> + <paramref name="length"/> - 1 (clamped to the end); this value is unchanged.</summary>
    public UnicodeText Substring(int start, int length)
    {
        if (codes == null)
        {
            start = Math.Clamp(start, 0, text.Length);
            return new UnicodeText(text.Substring(start, Math.Clamp(length, 0, text.Length - start)), false);
        }
        start = Math.Clamp(start, 0, codes.Length);
        int n = Math.Clamp(length, 0, codes.Length - start);
        return FromCodes(codes.AsSpan(start, n).ToArray());
    }

    /// <summary>The first index at or after <paramref name="startIndex"/> whose entry is <paramref name="c"/>; -1 when none.</summary>
    public int IndexOf(int c, int startIndex)
    {
        for (int i = Math.Max(0, startIndex); i < Length; i++)
        {
            if (this[i] == c)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>A copy without entries <paramref name="start"/> .. <paramref name="start"/> + <paramref name="count"/> - 1.</summary>
    public UnicodeText Remove(int start, int count)
    {
        start = Math.Clamp(start, 0, Length);
        count = Math.Clamp(count, 0, Length - start);
        if (codes == null)
        {
            return new UnicodeText(text.Remove(start, count), false);
        }
        var kept = new int[codes.Length - count];
        Array.Copy(codes, 0, kept, 0, start);
        Array.Copy(codes, start + count, kept, start, codes.Length - start - count);
        return FromCodes(kept);
    }

    /// <summary>
    /// Shapes the text in place for right-to-left display: the runs between markup tags go to <see cref="Shaper"/>
    /// (as right-to-left paragraphs, digits by context); the tags stay as they are, where they are.
    /// </summary>
    public void ToArabic(bool supportEmoji)
    {
        var plain = new UnicodeText(text, false);
        var sb = new StringBuilder(text.Length);
        int runStart = 0;
        int i = 0;
        while (i < plain.Length)
        {
            int tagStart = i;
            if (WendleText.ParseSymbol(plain, ref i))
            {
                if (tagStart > runStart)
                {
                    sb.Append(shaper.Shape(text.Substring(runStart, tagStart - runStart), RightToLeftNumbers.Context, true));
                }
                sb.Append(text, tagStart, i - tagStart);
                runStart = i;
            }
            else
            {
                i++;
            }
        }
        if (text.Length > runStart)
        {
            sb.Append(shaper.Shape(text.Substring(runStart), RightToLeftNumbers.Context, true));
        }
        if (codes != null)
        {
            Parse(sb.ToString(), supportEmoji);
        }
        else
        {
            text = sb.ToString();
        }
    }

    /// <inheritdoc />
    public override string ToString() => text;

    // Rebuilding from entries keeps the string and the codes in step: the string's own code rule gives the codes.
    private static UnicodeText FromCodes(int[] entries)
    {
        string s = ToText(entries, true);
        return new UnicodeText { text = s, codes = CodesOf(s) };
    }

    private sealed class ReversingShaper : IRightToLeftShaper
    {
        public static readonly ReversingShaper Instance = new();

        public string Shape(string run, RightToLeftNumbers numbers, bool rightToLeftParagraph)
        {
            string[] lines = run.Split('\n');
            for (int l = 0; l < lines.Length; l++)
            {
                var runes = new List<Rune>(lines[l].EnumerateRunes());
                runes.Reverse();
                lines[l] = string.Concat(runes.Select(r => r.ToString()));
            }
            return string.Join('\n', lines);
        }
    }
}
