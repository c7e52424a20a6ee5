using System.Text;

namespace Fuzz.Manifests;

/// <summary>
/// Mutations of manifest text: token insertions (the formats' separators, prefixes, path pieces, out-of-range
/// numbers, control characters), deletions, character swaps and copied stretches, or a whole text of tokens and
/// noise. Every choice comes from the given random source.
/// </summary>
internal static class ManifestMutator
{
    private static readonly string[] tokens =
    [
        "=", ",", "\n", "\r", "\r\n", "|", "P:", "I:", "..", "/", "\\", "../", "../../etc/passwd", "/etc/passwd", "C:", "\0", "\u0007",
        "4294967295", "4294967296", "-1", "+1", " 1", "99999999999999999999", "0", "Assets/HotRes/", "Assets/Other/", ".png", ".tar.gz",
        "manifest_", "manifest_in", "temp", "lua", " ", "", "0123456789ABCDEF0123456789ABCDEF", "0123456789abcdef0123456789abcdef",
        "\u00ff", "\ud800", "login", "LOGIN", "global_p",
    ];

    /// <summary>One mutated copy of <paramref name="seed"/> (or, now and then, a text made from scratch).</summary>
    public static string Mutate(string seed, Random random)
    {
        if (random.Next(10) == 0)
        {
            var fresh = new StringBuilder();
            int length = random.Next(0, 400);
            for (int i = 0; i < length; i++)
            {
                fresh.Append(random.Next(3) == 0 ? tokens[random.Next(tokens.Length)] : ((char)random.Next(0x20, 0x300)).ToString());
            }
            return fresh.ToString();
        }
        var s = new StringBuilder(seed);
        int edits = 1 + random.Next(8);
        for (int e = 0; e < edits; e++)
        {
            int at = s.Length == 0 ? 0 : random.Next(s.Length);
            switch (random.Next(5))
            {
                case 0 when s.Length > 0:
                    s.Remove(at, Math.Min(1 + random.Next(8), s.Length - at));
                    break;
                case 1 when s.Length > 0:
                    s[at] = (char)random.Next(0, 0x300);
                    break;
                case 2 when s.Length > 0:
                    int from = random.Next(s.Length);
                    s.Insert(at, s.ToString(from, Math.Min(1 + random.Next(60), s.Length - from)));
                    break;
                case 3:
                    // A long run of one token: many fields, lines or list elements at once.
                    s.Insert(at, string.Concat(Enumerable.Repeat(tokens[random.Next(tokens.Length)], 1 + random.Next(2000))));
                    break;
                default:
                    s.Insert(at, tokens[random.Next(tokens.Length)]);
                    break;
            }
        }
        return s.ToString();
    }
}
