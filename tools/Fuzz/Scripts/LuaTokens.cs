using System.Text;

namespace Fuzz.Scripts;

/// <summary>
/// Edits of a Lua source made on its tokens, each of which leaves a source that compiles compiling: comments of every
/// form (long ones of any level and across lines) put in between tokens, strings given other forms (long brackets
/// holding keywords and closing brackets of other levels, escaped line breaks, escapes), numbers in other notations,
/// and names that hold or look like keywords. The chunk rewriter's own lexer meets them in real code, and the
/// compile agreement is checked on nearly every input.
/// </summary>
internal static class LuaTokens
{
    private enum Kind
    {
        Name,
        Number,
        String,
        Comment,
        Other,
    }

    private static readonly string[] comments =
    [
        "--[[ end ]]", "--[==[ ]] while true do ]=] ]==]", "--[[\nrepeat\n]]", "--[=[\n]]\n]=]", "--\n", "-- end until\n", "--[\n", "--[=\n",
        "--[[]]", " --[==[\r\n]==] ",
    ];

    private static readonly string[] strings =
    [
        "[[ end ]]", "[==[ while true do ]] end ]=] ]==]", "[[\nfor i = 1, 2 do\n]]", "[=[\n\n]=]", "\"\\\n\"", "'\\''", "\"\\\\\"", "'\\092'",
        "\"\\\"end\\\"\"", "'--[['", "\"]]\"", "[[--]]", "'\\r\\n'", "\"\\0\"", "[==[]==]",
    ];

    private static readonly string[] numbers = ["0x1F", "1e+5", ".5", "3.", "0X0", "1E-2", "0xffffffff", "1e309", "00012", "0x7fffffffffffffff"];

    private static readonly string[] names = ["endx", "do_", "_while", "functions", "repeat1", "untilx", "iff", "local_", "nil0", "_ENV", "self", "t", "u"];

    /// <summary>One to four token edits of <paramref name="source"/>.</summary>
    public static string Mutate(string source, Random random)
    {
        var text = new StringBuilder(source);
        for (int n = 1 + random.Next(4); n > 0; n--)
        {
            List<(int Start, int End, Kind Kind)> tokens = Tokens(text.ToString());
            if (tokens.Count == 0)
            {
                break;
            }
            (int start, int end, Kind kind) = tokens[random.Next(tokens.Count)];
            switch (random.Next(3) == 0 ? Kind.Comment : kind)
            {
                case Kind.Comment:
                    // Between two tokens: before this one, with spaces so no token is glued to another.
                    text.Insert(start, " " + comments[random.Next(comments.Length)] + " ");
                    break;
                case Kind.String:
                    text.Remove(start, end - start).Insert(start, strings[random.Next(strings.Length)]);
                    break;
                case Kind.Number:
                    text.Remove(start, end - start).Insert(start, numbers[random.Next(numbers.Length)]);
                    break;
                case Kind.Name when !Keyword(text.ToString(start, end - start)):
                    text.Remove(start, end - start).Insert(start, names[random.Next(names.Length)]);
                    break;
                default:
                    text.Insert(end, " ");
                    break;
            }
        }
        return text.ToString();
    }

    /// <summary>Whether <paramref name="at"/> lies inside a string or comment token of <paramref name="source"/> (past its first character).</summary>
    public static bool InsideText(string source, int at) =>
        Tokens(source).Any(t => t.Kind is Kind.String or Kind.Comment && t.Start < at && at < t.End);

    private static bool Keyword(string word) => word is "and" or "break" or "do" or "else" or "elseif" or "end" or "false" or "for" or "function"
        or "goto" or "if" or "in" or "local" or "nil" or "not" or "or" or "repeat" or "return" or "then" or "true" or "until" or "while";

    // The tokens of a Lua 5.1 source, comments among them: enough of the lexer to know where a token begins and ends.
    private static List<(int Start, int End, Kind Kind)> Tokens(string s)
    {
        var tokens = new List<(int, int, Kind)>();
        int i = 0;
        while (i < s.Length)
        {
            char c = s[i];
            int start = i;
            if (char.IsWhiteSpace(c))
            {
                i++;
                continue;
            }
            if (c == '-' && i + 1 < s.Length && s[i + 1] == '-')
            {
                int level = LongLevel(s, i + 2);
                i = level >= 0 ? LongEnd(s, i + 2, level) : LineEnd(s, i);
                tokens.Add((start, i, Kind.Comment));
            }
            else if (c == '[' && LongLevel(s, i) >= 0)
            {
                i = LongEnd(s, i, LongLevel(s, i));
                tokens.Add((start, i, Kind.String));
            }
            else if (c is '"' or '\'')
            {
                i++;
                while (i < s.Length && s[i] != c && s[i] != '\n')
                {
                    i += s[i] == '\\' ? 2 : 1;
                }
                i = Math.Min(s.Length, i + 1);
                tokens.Add((start, i, Kind.String));
            }
            else if (char.IsAsciiDigit(c) || (c == '.' && i + 1 < s.Length && char.IsAsciiDigit(s[i + 1])))
            {
                while (i < s.Length && (char.IsAsciiLetterOrDigit(s[i]) || s[i] == '.' || s[i] == '_' || ((s[i] is '+' or '-') && s[i - 1] is 'e' or 'E' or 'p' or 'P')))
                {
                    i++;
                }
                tokens.Add((start, i, Kind.Number));
            }
            else if (char.IsAsciiLetter(c) || c == '_')
            {
                while (i < s.Length && (char.IsAsciiLetterOrDigit(s[i]) || s[i] == '_'))
                {
                    i++;
                }
                tokens.Add((start, i, Kind.Name));
            }
            else
            {
                // Operators of two or three characters are one token: nothing may be put inside them.
                i += s.AsSpan(i).StartsWith("...") ? 3 : s.AsSpan(i).StartsWith("..") || s.AsSpan(i).StartsWith("==") || s.AsSpan(i).StartsWith("~=")
                    || s.AsSpan(i).StartsWith("<=") || s.AsSpan(i).StartsWith(">=") || s.AsSpan(i).StartsWith("::") ? 2 : 1;
                tokens.Add((start, i, Kind.Other));
            }
        }
        return tokens;
    }

    private static int LineEnd(string s, int i)
    {
        int end = s.IndexOf('\n', i);
        return end < 0 ? s.Length : end;
    }

    // The level of a long bracket opening at i ("[[" is 0, "[=[" is 1), or -1.
    private static int LongLevel(string s, int i)
    {
        if (i >= s.Length || s[i] != '[')
        {
            return -1;
        }
        int level = 0;
        for (i++; i < s.Length && s[i] == '='; i++)
        {
            level++;
        }
        return i < s.Length && s[i] == '[' ? level : -1;
    }

    private static int LongEnd(string s, int i, int level)
    {
        string close = "]" + new string('=', level) + "]";
        int end = s.IndexOf(close, i + level + 2, StringComparison.Ordinal);
        return end < 0 ? s.Length : end + close.Length;
    }
}
