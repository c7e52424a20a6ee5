namespace MorvaneHot.AssetsRes;

/// <summary>
/// Checks on names and hashes that arrive in manifests from servers. A bundle name becomes a file name in
/// the local bundle cache, so anything that could reach another folder or clobber a manifest is refused.
/// </summary>
internal static class BundleNames
{
    /// <summary>Longest bundle name accepted; file systems refuse names much past this.</summary>
    public const int MaxLength = 200;

    // The cache holds these beside the bundles; a bundle of that name would overwrite them.
    private static readonly string[] reserved = { "manifest_", "manifest_in", "manifest2", "temp" };

    /// <summary>True when <paramref name="name"/> is a plain file name fit to sit in the bundle cache.</summary>
    public static bool IsPlain(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength || name == "." || name.Contains(".."))
        {
            return false;
        }
        foreach (char c in name)
        {
            if (c == '/' || c == '\\' || c == ':' || char.IsControl(c))
            {
                return false;
            }
        }
        if (Path.IsPathRooted(name))
        {
            return false;
        }
        foreach (string r in reserved)
        {
            if (string.Equals(r, name, StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>True when <paramref name="hash"/> is an MD5 digest written as 32 hexadecimal digits.</summary>
    public static bool IsHash(string? hash)
    {
        if (hash == null || hash.Length != 32)
        {
            return false;
        }
        foreach (char c in hash)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Shows a name from a manifest in a log line without letting its control characters through.</summary>
    public static string Shown(string? name)
    {
        if (name == null)
        {
            return "(null)";
        }
        string cut = name.Length > 80 ? name[..80] + "..." : name;
        return string.Concat(cut.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
    }
}
