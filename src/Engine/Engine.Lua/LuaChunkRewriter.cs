using System.Text;

namespace Engine.Lua;

/// <summary>
/// Rewrites a downloaded chunk so that every loop turn and every function entry ticks a budget: LuaJIT's
/// compiled traces never run the count hook, and this tick is what stops a runaway loop there. The chunk
/// becomes <c>local c, t = 0, ... return function(...) &lt;source&gt; end</c>, where each loop body (after the
/// <c>do</c> of <c>while</c> and <c>for</c>, after <c>repeat</c>), each function body (after its parameter
/// list) and, on LuaJIT, each <c>goto</c> gets <c>c = c - 1 if c &lt; 0 then c = t() end</c>; the loader
/// calls the outer function once with the native tick as <c>t</c>. Thread-safe; pure function of its input.
/// </summary>
/// <remarks>
/// Positions: nothing inserted contains a line break, and the prefix shares the source's first line, so every
/// line of the rewritten text is the same line of the source and error messages keep their line numbers
/// (the map from rewritten to original position is the identity on lines). The two names are chosen so that
/// no name in the source equals them, so no script can reach them. The tokenizer follows the 5.1 lexer:
/// long strings and comments of every level, escapes (a backslash always takes the next byte with it),
/// numbers with their trailing letters; anything it cannot make sense of is left for the compiler to refuse.
/// </remarks>
internal static class LuaChunkRewriter
{
    private enum Block { LoopHead, Function, Other, Repeat }

    private static readonly HashSet<string> keywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "if", "in", "local", "nil", "not",
        "or", "repeat", "return", "then", "true", "until", "while",
    };

    /// <summary>
    /// The rewritten source. <paramref name="gotoIsKeyword"/>: LuaJIT's dialect, where <c>goto</c> is reserved
    /// and a label with a jump back is a loop of its own.
    /// </summary>
    public static byte[] Rewrite(ReadOnlySpan<byte> source, bool gotoIsKeyword)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var inserts = new List<(int Position, bool BeforeGoto)>();
        Scan(source, gotoIsKeyword, names, inserts);
        string counter = Unused("_c", names);
        string tick = Unused("_t", names);
        byte[] prefix = Encoding.ASCII.GetBytes("local " + counter + "," + tick + "=0,... return function(...) ");
        byte[] statement = Encoding.ASCII.GetBytes(" " + counter + "=" + counter + "-1 if " + counter + "<0 then " + counter + "=" + tick + "() end ");
        byte[] suffix = Encoding.ASCII.GetBytes("\nend");
        var output = new byte[prefix.Length + source.Length + inserts.Count * statement.Length + suffix.Length];
        int o = 0;
        prefix.CopyTo(output, o);
        o += prefix.Length;
        int from = 0;
        foreach ((int at, _) in inserts)
        {
            source[from..at].CopyTo(output.AsSpan(o));
            o += at - from;
            statement.CopyTo(output, o);
            o += statement.Length;
            from = at;
        }
        source[from..].CopyTo(output.AsSpan(o));
        o += source.Length - from;
        suffix.CopyTo(output, o);
        return output;
    }

    private static string Unused(string stem, HashSet<string> names)
    {
        string name = stem;
        for (int i = 0; names.Contains(name); i++)
        {
            name = stem + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return name;
    }

    /// <summary>Collects every name and the positions where a tick goes, in increasing order.</summary>
    private static void Scan(ReadOnlySpan<byte> s, bool gotoIsKeyword, HashSet<string> names, List<(int, bool)> inserts)
    {
        var blocks = new Stack<Block>();
        // After 'function': waiting for the parameter list's '(' (1) and then its ')' (2).
        int functionHead = 0;
        // The token before could end a statement (or the start of the chunk): a statement may begin here.
        bool statementMayStart = true;
        int i = 0;
        while (i < s.Length)
        {
            bool previous = statementMayStart;
            statementMayStart = true;
            byte c = s[i];
            if (c == '\n' || c == '\r' || c == ' ' || c == '\t' || c == '\f' || c == '\v')
            {
                statementMayStart = previous;
                i++;
                continue;
            }
            if (c == '-' && At(s, i + 1) == '-')
            {
                statementMayStart = previous;
                i = SkipComment(s, i + 2);
                continue;
            }
            if (c == '[' && LongBracketLevel(s, i) >= 0)
            {
                i = SkipLongBracket(s, i);
                continue;
            }
            if (c == '"' || c == '\'')
            {
                i = SkipQuoted(s, i);
                continue;
            }
            if (IsDigit(c) || (c == '.' && IsDigit(At(s, i + 1))))
            {
                i = SkipNumber(s, i);
                continue;
            }
            if (IsNameStart(c))
            {
                int start = i;
                while (i < s.Length && IsNameChar(s[i]))
                {
                    i++;
                }
                string word = Encoding.ASCII.GetString(s[start..i]);
                if (gotoIsKeyword && word == "goto" && previous && NameFollows(s, i))
                {
                    // LuaJIT reads 'goto' as a jump only at a statement's start and before a label's name.
                    inserts.Add((start, true));
                }
                else if (!keywords.Contains(word))
                {
                    names.Add(word);
                }
                else
                {
                    Keyword(word, i, blocks, inserts, ref functionHead);
                    statementMayStart = word is "do" or "then" or "else" or "repeat" or "end" or "break" or "true" or "false" or "nil";
                }
                continue;
            }
            if (c == ':' && At(s, i + 1) == ':')
            {
                // LuaJIT's labels; a tick before each goto covers the loops they make.
                i += 2;
                continue;
            }
            statementMayStart = c is (byte)')' or (byte)']' or (byte)'}' or (byte)';';
            if (functionHead == 1 && c == '(')
            {
                functionHead = 2;
            }
            else if (functionHead == 2 && c == ')')
            {
                functionHead = 0;
                inserts.Add((i + 1, false));
            }
            i++;
        }
    }

    private static void Keyword(string word, int end, Stack<Block> blocks, List<(int, bool)> inserts, ref int functionHead)
    {
        switch (word)
        {
            case "while":
            case "for":
                blocks.Push(Block.LoopHead);
                break;
            case "do":
                if (blocks.Count > 0 && blocks.Peek() == Block.LoopHead)
                {
                    inserts.Add((end, false));
                }
                else
                {
                    blocks.Push(Block.Other);
                }
                break;
            case "repeat":
                blocks.Push(Block.Repeat);
                inserts.Add((end, false));
                break;
            case "function":
                blocks.Push(Block.Function);
                functionHead = 1;
                break;
            case "if":
                blocks.Push(Block.Other);
                break;
            case "end":
            case "until":
                if (blocks.Count > 0)
                {
                    blocks.Pop();
                }
                break;
        }
    }

    private static bool NameFollows(ReadOnlySpan<byte> s, int i)
    {
        while (i < s.Length && s[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or (byte)'\f' or (byte)'\v')
        {
            i++;
        }
        return i < s.Length && IsNameStart(s[i]);
    }

    private static byte At(ReadOnlySpan<byte> s, int i) => i < s.Length ? s[i] : (byte)0;

    private static bool IsDigit(byte c) => c >= '0' && c <= '9';

    // The 5.1 lexer's isalpha/isalnum in the C locale.
    private static bool IsNameStart(byte c) => (c >= 'a' && c <= 'z') || (c >= 'A' && c <= 'Z') || c == '_';

    private static bool IsNameChar(byte c) => IsNameStart(c) || IsDigit(c);

    /// <summary>The level of a long bracket opening at <paramref name="i"/> ("[[" is 0, "[=[" is 1), or -1.</summary>
    private static int LongBracketLevel(ReadOnlySpan<byte> s, int i)
    {
        int j = i + 1;
        while (j < s.Length && s[j] == '=')
        {
            j++;
        }
        return j < s.Length && s[j] == '[' ? j - i - 1 : -1;
    }

    private static int SkipLongBracket(ReadOnlySpan<byte> s, int i)
    {
        int level = LongBracketLevel(s, i);
        for (int j = i + level + 2; j < s.Length; j++)
        {
            if (s[j] != ']')
            {
                continue;
            }
            int k = j + 1;
            while (k < s.Length && s[k] == '=')
            {
                k++;
            }
            if (k < s.Length && s[k] == ']' && k - j - 1 == level)
            {
                return k + 1;
            }
        }
        return s.Length; // unfinished: the compiler says so
    }

    private static int SkipComment(ReadOnlySpan<byte> s, int i)
    {
        if (At(s, i) == '[' && LongBracketLevel(s, i) >= 0)
        {
            return SkipLongBracket(s, i);
        }
        while (i < s.Length && s[i] != '\n' && s[i] != '\r')
        {
            i++;
        }
        return i;
    }

    private static int SkipQuoted(ReadOnlySpan<byte> s, int i)
    {
        byte quote = s[i++];
        while (i < s.Length)
        {
            byte c = s[i];
            if (c == quote)
            {
                return i + 1;
            }
            if (c == '\n' || c == '\r')
            {
                return i; // unfinished string: the compiler says so
            }
            if (c == '\\')
            {
                i++;
                // An escaped line break counts "\r\n" and "\n\r" as one.
                if (i + 1 < s.Length && ((s[i] == '\r' && s[i + 1] == '\n') || (s[i] == '\n' && s[i + 1] == '\r')))
                {
                    i++;
                }
            }
            i++;
        }
        return s.Length;
    }

    private static int SkipNumber(ReadOnlySpan<byte> s, int i)
    {
        while (i < s.Length && (IsDigit(s[i]) || s[i] == '.'))
        {
            i++;
        }
        if (i < s.Length && (s[i] == 'e' || s[i] == 'E'))
        {
            i++;
            if (i < s.Length && (s[i] == '+' || s[i] == '-'))
            {
                i++;
            }
        }
        // Hexadecimal digits, suffixes and LuaJIT's binary exponents ride along as trailing name characters.
        while (i < s.Length && (IsNameChar(s[i]) || ((s[i] == '+' || s[i] == '-') && (s[i - 1] | 0x20) is (byte)'e' or (byte)'p')))
        {
            i++;
        }
        return i;
    }
}
