using System.Security.Cryptography;
using System.Text;

namespace MorvaneHot;

/// <summary>
/// What of a text from outside may go into a log line: readable text as it is, and anything else (spoiled or
/// compressed bytes, control characters, a line too long to read) as its length, a short hex prefix and a hash,
/// so the line stays one readable line and two spoiled inputs can still be told apart. Any thread.
/// </summary>
internal static class LogText
{
    /// <summary>Longest text written as it is.</summary>
    public const int MaxReadable = 200;

    private const int HexPrefixBytes = 8;

    /// <summary><paramref name="text"/> when it is short and readable; otherwise "&lt;N bytes, starts HEX…, SHA-256 HEX&gt;".</summary>
    public static string Printable(string? text)
    {
        if (text == null)
        {
            return string.Empty;
        }
        if (text.Length <= MaxReadable && !text.Any(c => char.IsControl(c) || c == '\uFFFD' || char.IsSurrogate(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.OtherNotAssigned))
        {
            return text;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        string prefix = Convert.ToHexString(bytes, 0, Math.Min(HexPrefixBytes, bytes.Length)).ToLowerInvariant();
        string hash = Convert.ToHexString(SHA256.HashData(bytes), 0, 8).ToLowerInvariant();
        return "<" + bytes.Length + " bytes, starts " + prefix + (bytes.Length > HexPrefixBytes ? "…" : string.Empty) + ", SHA-256 " + hash + "…>";
    }
}
