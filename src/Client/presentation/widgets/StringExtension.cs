using System.Text;
using Engine.Lua;

/// <summary>String operations scripts call as methods of their strings (s:ToLowerFast()).</summary>
public static class StringExtension
{
    /// <summary>The script that puts these operations on the string type; run on each new state.</summary>
    internal const string Install = """
        for _, n in ipairs({ "DecodeSlashChar", "ToLowerFast", "IsLower", "IsUpper" }) do
          local f = StringExtension[n]
          string[n] = function(s) return f(s) end
        end
        """;

    /// <summary>Backslash-n becomes a line feed, then backslash-t a tab.</summary>
    [LuaExport]
    public static string DecodeSlashChar(string str) => str.Replace("\\n", "\n", StringComparison.Ordinal).Replace("\\t", "\t", StringComparison.Ordinal);

    /// <summary>True when no character is an upper-case letter.</summary>
    [LuaExport]
    public static bool IsLower(string value)
    {
        foreach (char c in value)
        {
            if (char.IsUpper(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>True when no character is a lower-case letter.</summary>
    [LuaExport]
    public static bool IsUpper(string value)
    {
        foreach (char c in value)
        {
            if (char.IsLower(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The value itself when it has no upper-case letter; otherwise a copy with only A to Z lowered.</summary>
    [LuaExport]
    public static string ToLowerFast(string value)
    {
        if (IsLower(value))
        {
            return value;
        }
        var sb = new StringBuilder(value.Length);
        foreach (char c in value)
        {
            sb.Append(c is >= 'A' and <= 'Z' ? (char)(c + 32) : c);
        }
        return sb.ToString();
    }
}
