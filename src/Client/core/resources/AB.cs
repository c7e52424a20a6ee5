using System.Globalization;
using System.Text;

/// <summary>
/// One bundle record of the full manifest: its name, the assets it holds, the bundles it needs, its size and
/// hash. In simplified form the assets' common folder sits in <see cref="prefix"/> and their common extension
/// in <see cref="postfix"/>. <see cref="ToString"/> gives the record's manifest line.
/// </summary>
public sealed class AB
{
    /// <summary>Only a prefix under this folder survives a read; see <see cref="Parse(string[])"/>.</summary>
    public const string HotRes = "Assets/HotRes/";

    /// <summary>The bundle name; also its file name in the local bundle cache and on the content server.</summary>
    public string bundle = string.Empty;

    /// <summary>The assets' common folder with its trailing "/" in simplified form; null otherwise.</summary>
    public string? prefix;

    /// <summary>The assets' common extension with its "." in simplified form; null or empty otherwise.</summary>
    public string? postfix;

    /// <summary>Update priority: below 10 required at start, 10 to 99 background, 100 and more never fetched at start.</summary>
    public uint priority;

    /// <summary>The bundle's size in KiB.</summary>
    public uint size;

    /// <summary>MD5 of the bundle file as 32 uppercase hexadecimal digits.</summary>
    public string? hash;

    /// <summary>Asset paths, or bare names in simplified form; never null.</summary>
    public string[] assets = Array.Empty<string>();

    /// <summary>Names of the bundles that must be open before this one; never null.</summary>
    public string[] dependencies = Array.Empty<string>();

    /// <summary>
    /// Parses one record line: null when it has fewer than five "=" fields; otherwise a record, or a
    /// <see cref="FormatException"/> when the line has fewer than eight fields or a bad number.
    /// </summary>
    public static AB? Parse(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        string[] segments = line.Split('=');
        if (segments.Length < 5)
        {
            return null;
        }
        var ab = new AB();
        ab.Parse(segments);
        return ab;
    }

    /// <summary>
    /// Fills the fields from the eight segments of a record line (later ones ignored). A prefix that does not
    /// begin with "Assets/HotRes/" is dropped. Throws <see cref="FormatException"/> for fewer than eight
    /// segments or a priority or size that is not a decimal unsigned 32-bit number.
    /// </summary>
    public void Parse(string[] segments)
    {
        ArgumentNullException.ThrowIfNull(segments);
        if (segments.Length < 8)
        {
            throw new FormatException($"A bundle record needs 8 fields, this one has {segments.Length}: '{BundleShown(segments)}'.");
        }
        bundle = segments[0];
        prefix = segments[1].StartsWith(HotRes, StringComparison.Ordinal) ? segments[1] : null;
        priority = ParseNumber(segments[2], "priority", segments[0]);
        assets = ParseStrs(segments[3]);
        dependencies = ParseStrs(segments[4]);
        size = ParseNumber(segments[5], "size", segments[0]);
        hash = segments[6];
        postfix = segments[7];
    }

    /// <summary>An empty array for a null or empty segment, else the segment split on "," (elements kept as they are).</summary>
    public static string[] ParseStrs(string? segment) =>
        string.IsNullOrEmpty(segment) ? Array.Empty<string>() : segment.Split(',');

    /// <summary>Appends the list joined by ","; nothing for null or empty.</summary>
    public static void AppendStrings(StringBuilder sb, string[]? strs)
    {
        ArgumentNullException.ThrowIfNull(sb);
        if (strs == null)
        {
            return;
        }
        for (int i = 0; i < strs.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }
            sb.Append(strs[i]);
        }
    }

    /// <summary>The record line: the eight fields joined by "=", null strings as empty fields.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(bundle).Append('=').Append(prefix).Append('=')
            .Append(priority.ToString(CultureInfo.InvariantCulture)).Append('=');
        AppendStrings(sb, assets);
        sb.Append('=');
        AppendStrings(sb, dependencies);
        sb.Append('=').Append(size.ToString(CultureInfo.InvariantCulture)).Append('=')
            .Append(hash).Append('=').Append(postfix);
        return sb.ToString();
    }

    /// <summary>A new record with the same field values; the arrays are shared, not copied.</summary>
    public AB Copy() => (AB)MemberwiseClone();

    /// <summary>
    /// Brings the record into simplified form: when every asset lies in one folder under "Assets/HotRes/", that
    /// folder becomes the prefix; when the bare names then share one extension, it becomes the postfix.
    /// Otherwise the record is left as it was.
    /// </summary>
    public void Simplify()
    {
        if (!string.IsNullOrEmpty(prefix))
        {
            Logger.LogError("The AB has already been simplified: " + bundle);
            return;
        }
        if (assets.Length == 0)
        {
            return;
        }
        prefix = null;
        postfix = null;
        string? folder = null;
        var names = new string[assets.Length];
        for (int i = 0; i < assets.Length; i++)
        {
            int slash = assets[i].LastIndexOf('/');
            if (slash < 0)
            {
                return;
            }
            string f = assets[i][..(slash + 1)];
            if (folder != null && f != folder)
            {
                return;
            }
            folder = f;
            names[i] = assets[i][(slash + 1)..];
        }
        // A prefix elsewhere would be dropped by the next read, leaving bare names that no longer load.
        if (folder == null || !folder.StartsWith(HotRes, StringComparison.Ordinal))
        {
            return;
        }
        prefix = folder;
        assets = names;
        string? extension = null;
        foreach (string name in names)
        {
            int dot = name.LastIndexOf('.');
            if (dot < 0)
            {
                return;
            }
            string e = name[dot..];
            if (extension != null && e != extension)
            {
                return;
            }
            extension = e;
        }
        if (extension == null)
        {
            return;
        }
        postfix = extension;
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = names[i][..^extension.Length];
        }
    }

    private static uint ParseNumber(string text, string field, string bundleName)
    {
        if (uint.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out uint value))
        {
            return value;
        }
        throw new FormatException($"The {field} of bundle '{MorvaneHot.AssetsRes.BundleNames.Shown(bundleName)}' is not a decimal unsigned 32-bit number: '{MorvaneHot.AssetsRes.BundleNames.Shown(text)}'.");
    }

    private static string BundleShown(string[] segments) =>
        MorvaneHot.AssetsRes.BundleNames.Shown(string.Join("=", segments));

    /// <summary>
    /// One entry of an asset index: the look-up key <see cref="name"/> (the asset's file name with its
    /// extension), the entry of <see cref="AB.assets"/> it came from and the record.
    /// </summary>
    public sealed class ABIndexer
    {
        /// <summary>The look-up key: the part of the asset after its last "/", plus the record's postfix.</summary>
        public readonly string name;

        /// <summary>The entry of the record's assets this index entry stands for.</summary>
        public readonly string asset;

        /// <summary>The record that holds the asset.</summary>
        public readonly AB ab;

        /// <summary>Makes the entry for one asset of <paramref name="ab"/>.</summary>
        public ABIndexer(string asset, AB ab)
        {
            this.asset = asset ?? throw new ArgumentNullException(nameof(asset));
            this.ab = ab ?? throw new ArgumentNullException(nameof(ab));
            int slash = asset.LastIndexOf('/');
            name = (slash < 0 ? asset : asset[(slash + 1)..]) + ab.postfix;
        }

        /// <summary>The key without its last extension (cut only when the "." is not the first character); scene loads use it as the scene name.</summary>
        public string ShortName
        {
            get
            {
                int dot = name.LastIndexOf('.');
                return dot > 0 ? name[..dot] : name;
            }
        }

        /// <summary>The full asset path, prefix + asset + postfix: the name under which it loads from the opened bundle.</summary>
        public string Asset => ab.prefix + asset + ab.postfix;
    }
}
