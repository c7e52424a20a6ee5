using System.Text;

namespace Engine.Lua;

/// <summary>
/// Rewrites a downloaded chunk so that every loop turn and every function entry ticks a budget: LuaJIT's
/// compiled traces never run the count hook, and this tick is what stops a runaway loop there. The chunk
/// becomes <c>local c, d, k = ... local function t() c = c - 1 if c &lt; 0 then c = k() end end local function
/// u() (the same over d) end return function(...) &lt;source&gt; end</c>: each loop body (<c>while</c>,
/// <c>for</c>, <c>repeat</c>) calls <c>t()</c> as its last statement (before a closing <c>return</c> or
/// <c>break</c>), each <c>goto</c> on LuaJIT is preceded by <c>t()</c>, and each function body starts with
/// <c>u()</c>. The loader calls the outer function once with both counters at 0 and the native check as
/// <c>k</c>, which raises past the limit and otherwise gives the ticks until the next check. Thread-safe; a
/// pure function of its input.
/// </summary>
/// <remarks>
/// Why this shape (measured on LuaJIT): ticks inline, a tick before a call in a loop body, or one counter shared
/// by loop and function ticks each keep LuaJIT from compiling a loop that calls a function, and the loop then
/// runs several times slower than with no ticks at all; two counters and loop ticks at the end of the body
/// compile to a few instructions.
/// Positions: nothing inserted contains a line break, and the prefix shares the source's first line, so every
/// line of the rewritten text is the same line of the source and error messages keep their line numbers
/// (the map from rewritten to original position is the identity on lines). The names are chosen so that no
/// name in the source equals them, so no script can reach them. The tokenizer follows the 5.1 lexer: long
/// strings and comments of every level, escapes (a backslash always takes the next byte with it), numbers with
/// their trailing letters; anything it cannot make sense of is left for the compiler to refuse.
/// </remarks>
internal static class LuaChunkRewriter
{
    private enum Kind { LoopHead, LoopBody, RepeatBody, Function, Other }

    /// <summary>An open block; <see cref="LastStatement"/> is where a closing return or break of its own begins (-1: none).</summary>
    private sealed class Block
    {
        public Block(Kind kind) => Kind = kind;

        public Kind Kind;

        public int LastStatement = -1;
    }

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
        // LuaJIT skips a first line that begins with '#' (a "#!" line); behind the prefix it would be code, so it
        // becomes a comment, which keeps it on its line.
        byte[]? commented = gotoIsKeyword && source.Length > 0 && source[0] == '#' ? [.. "--"u8, .. source] : null;
        if (commented != null)
        {
            source = commented;
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        var inserts = new List<(int Position, bool Function)>();
        Scan(source, gotoIsKeyword, names, inserts);
        inserts.Sort((a, b) => a.Position.CompareTo(b.Position));
        string loops = Unused("_c", names);
        string calls = Unused("_d", names);
        string check = Unused("_k", names);
        string loopTick = Unused("_t", names);
        string callTick = Unused("_u", names);
        byte[] prefix = Encoding.ASCII.GetBytes("local " + loops + "," + calls + "," + check + "=... "
            + TickFunction(loopTick, loops, check) + TickFunction(callTick, calls, check) + "return function(...) ");
        byte[] loopStatement = Encoding.ASCII.GetBytes(" " + loopTick + "() ");
        byte[] callStatement = Encoding.ASCII.GetBytes(" " + callTick + "() ");
        byte[] suffix = Encoding.ASCII.GetBytes("\nend");
        var output = new byte[prefix.Length + source.Length + inserts.Count * Math.Max(loopStatement.Length, callStatement.Length) + suffix.Length];
        int o = 0;
        prefix.CopyTo(output, o);
        o += prefix.Length;
        int from = 0;
        foreach ((int at, bool function) in inserts)
        {
            source[from..at].CopyTo(output.AsSpan(o));
            o += at - from;
            byte[] statement = function ? callStatement : loopStatement;
            statement.CopyTo(output, o);
            o += statement.Length;
            from = at;
        }
        source[from..].CopyTo(output.AsSpan(o));
        o += source.Length - from;
        suffix.CopyTo(output, o);
        return output.AsSpan(0, o + suffix.Length).ToArray();
    }

    private static string TickFunction(string name, string counter, string check) =>
        "local function " + name + "() " + counter + "=" + counter + "-1 if " + counter + "<0 then " + counter + "=" + check + "() end end ";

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
    private static void Scan(ReadOnlySpan<byte> s, bool gotoIsKeyword, HashSet<string> names, List<(int Position, bool Function)> inserts)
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
                    inserts.Add((start, false));
                }
                else if (!keywords.Contains(word))
                {
                    names.Add(word);
                }
                else
                {
                    Keyword(word, start, i, blocks, inserts, ref functionHead);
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
                inserts.Add((i + 1, true));
            }
            i++;
        }
    }

    private static void Keyword(string word, int start, int end, Stack<Block> blocks, List<(int, bool)> inserts, ref int functionHead)
    {
        switch (word)
        {
            case "while":
            case "for":
                blocks.Push(new Block(Kind.LoopHead));
                break;
            case "do":
                if (blocks.Count > 0 && blocks.Peek().Kind == Kind.LoopHead)
                {
                    blocks.Peek().Kind = Kind.LoopBody;
                }
                else
                {
                    blocks.Push(new Block(Kind.Other));
                }
                break;
            case "repeat":
                blocks.Push(new Block(Kind.RepeatBody));
                break;
            case "function":
                blocks.Push(new Block(Kind.Function));
                functionHead = 1;
                break;
            case "if":
                blocks.Push(new Block(Kind.Other));
                break;
            case "return":
            case "break":
                // Only the last statement of a block: the loop tick goes before it.
                if (blocks.Count > 0 && blocks.Peek().LastStatement < 0)
                {
                    blocks.Peek().LastStatement = start;
                }
                break;
            case "elseif":
            case "else":
                // A new branch of the same block: an earlier branch's return is not this branch's last statement.
                if (blocks.Count > 0)
                {
                    blocks.Peek().LastStatement = -1;
                }
                break;
            case "end":
            case "until":
                if (blocks.Count > 0)
                {
                    Block b = blocks.Pop();
                    if ((b.Kind == Kind.LoopBody && word == "end") || (b.Kind == Kind.RepeatBody && word == "until"))
                    {
                        inserts.Add((b.LastStatement >= 0 ? b.LastStatement : start, false));
                    }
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
