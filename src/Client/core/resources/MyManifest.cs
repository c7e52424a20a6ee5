using System.Globalization;
using System.Text;
using MorvaneHot.AssetsRes;

/// <summary>
/// The compact manifest of the server-list reply: bundle, priority, size and hash of every bundle (names
/// compared with case) and the patch table (source hash to patch size in KiB). It tells the start-up update
/// what to fetch and how. Items with a bundle name that is not a plain file name or a hash that is not 32
/// hexadecimal digits are refused. Main thread only.
/// </summary>
public sealed class MyManifest
{
    /// <summary>The patch table's record begins with this.</summary>
    public const string PatchPrefix = "P:";

    /// <summary>The items by bundle name, compared with case.</summary>
    public readonly Dictionary<string, Item> bundleHashMap = new(StringComparer.Ordinal);

    /// <summary>Source hash to patch size in KiB, or null when the text had no patch table.</summary>
    public Dictionary<string, uint>? patches;

    /// <summary>Puts the item under its bundle name, replacing an earlier one.</summary>
    public void Add(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        bundleHashMap[item.bundle] = item;
    }

    /// <summary>Adds an item with the record's bundle, priority, size and hash.</summary>
    public void Add(AB ab)
    {
        ArgumentNullException.ThrowIfNull(ab);
        Add(Item.FromAB(ab));
    }

    /// <summary>
    /// Parses and adds one item text. Fewer than four fields log "[MyManifest] Add line : " with the text; a bad
    /// number throws <see cref="FormatException"/>; a hostile name or a bad hash is refused with a log.
    /// </summary>
    public void Add(string str)
    {
        var item = new Item();
        if (!item.FromString(str))
        {
            Logger.LogFormat("[MyManifest] Add line : {0}", MorvaneHot.LogText.Printable(str));
            return;
        }
        if (!BundleNames.IsPlain(item.bundle))
        {
            Logger.LogError("[resources] Refused bundle '" + BundleNames.Shown(item.bundle) + "': the name is not a plain file name. The item is skipped.");
            return;
        }
        if (!BundleNames.IsHash(item.hash))
        {
            Logger.LogError("[resources] Refused bundle '" + item.bundle + "': its hash '" + BundleNames.Shown(item.hash) + "' is not 32 hexadecimal digits. The item is skipped.");
            return;
        }
        Add(item);
    }

    /// <summary>Removes the item of that bundle when there is one.</summary>
    public void Remove(string bundle) => bundleHashMap.Remove(bundle);

    /// <summary>The patch size for that source hash; 0 when there is no table or no entry.</summary>
    public uint GetPatch(string hash) =>
        hash != null && patches != null && patches.TryGetValue(hash, out uint size) ? size : 0;

    /// <summary>A manifest read from the file, or null with a warning when the file is missing or null when it cannot be parsed.</summary>
    public static MyManifest? ReadFrom(string file)
    {
        if (!File.Exists(file))
        {
            Logger.LogWarning("MyManifest does not exist: " + file);
            return null;
        }
        try
        {
            using var reader = new StreamReader(file, Encoding.UTF8);
            return ReadFrom(reader);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(ex);
            return null;
        }
    }

    /// <summary>A manifest read from the text, or null (the error logged as an exception) when any number is not a decimal unsigned 32-bit number.</summary>
    public static MyManifest? ReadFrom(TextReader stream)
    {
        try
        {
            string text = FullManifest.ReadBounded(stream);
            var manifest = new MyManifest();
            foreach (string piece in text.Split('='))
            {
                if (piece.StartsWith(PatchPrefix, StringComparison.Ordinal))
                {
                    manifest.patches = ParsePatches(piece[PatchPrefix.Length..]);
                }
                else
                {
                    manifest.Add(piece);
                }
            }
            return manifest;
        }
        catch (Exception ex) when (ex is FormatException or IOException)
        {
            Logger.LogException(ex);
            return null;
        }
    }

    /// <summary>Writes every item followed by "=", then the patch table as "P:" + pairs + "=" when there is one. Errors are logged and swallowed.</summary>
    public void WriteTo(string file)
    {
        try
        {
            var sb = new StringBuilder();
            foreach (Item item in bundleHashMap.Values)
            {
                sb.Append(item).Append('=');
            }
            if (patches != null)
            {
                sb.Append(PatchPrefix).Append(ToString(patches)).Append('=');
            }
            Engine.Bundles.AtomicFile.WriteAllBytes(file, new UTF8Encoding(false).GetBytes(sb.ToString()));
        }
        catch (Exception ex)
        {
            Logger.LogException(ex);
        }
    }

    /// <summary>The pairs joined by "|": hash, size, hash, size, ...</summary>
    public static string ToString(IDictionary<string, uint> patches)
    {
        ArgumentNullException.ThrowIfNull(patches);
        return string.Join("|", patches.SelectMany(kv => new[] { kv.Key, kv.Value.ToString(CultureInfo.InvariantCulture) }));
    }

    private static Dictionary<string, uint> ParsePatches(string text)
    {
        string[] parts = text.Trim().Split('|');
        var table = new Dictionary<string, uint>(StringComparer.Ordinal);
        for (int i = 0; i + 1 < parts.Length; i += 2)
        {
            uint size = ParseNumber(parts[i + 1], "patch size");
            if (!BundleNames.IsHash(parts[i]))
            {
                Logger.LogError("[resources] Refused patch source '" + BundleNames.Shown(parts[i]) + "': not 32 hexadecimal digits. The entry is skipped.");
                continue;
            }
            // A size of 0 would read as "no patch"; the table says there is one.
            table[parts[i]] = size == 0 ? 1 : size;
        }
        return table;
    }

    private static uint ParseNumber(string text, string field) =>
        uint.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out uint value)
            ? value
            : throw new FormatException($"The {field} '{BundleNames.Shown(text)}' is not a decimal unsigned 32-bit number.");

    /// <summary>One bundle of the compact manifest: name, priority, size in KiB and hash.</summary>
    public sealed class Item
    {
        /// <summary>The bundle name.</summary>
        public string bundle = string.Empty;

        /// <summary>Update priority (see <see cref="AB.priority"/>).</summary>
        public uint priority;

        /// <summary>The bundle's size in KiB.</summary>
        public uint size;

        /// <summary>MD5 of the wanted bundle file as 32 uppercase hexadecimal digits; null until set.</summary>
        public string? hash;

        /// <summary>An empty item.</summary>
        public Item()
        {
        }

        /// <summary>An item without a hash.</summary>
        public Item(string bundle, uint priority, uint size)
        {
            this.bundle = bundle;
            this.priority = priority;
            this.size = size;
        }

        /// <summary>The item of a full-manifest record.</summary>
        public static Item FromAB(AB ab)
        {
            ArgumentNullException.ThrowIfNull(ab);
            return new Item(ab.bundle, ab.priority, ab.size) { hash = ab.hash };
        }

        /// <summary>
        /// Fills the item from "bundle,priority,size,hash" (further fields ignored, none trimmed): false for fewer
        /// than four fields, <see cref="FormatException"/> for a bad number.
        /// </summary>
        public bool FromString(string str)
        {
            if (str == null)
            {
                return false;
            }
            string[] f = str.Split(',');
            if (f.Length < 4)
            {
                return false;
            }
            bundle = f[0];
            priority = ParseNumber(f[1], "priority");
            size = ParseNumber(f[2], "size");
            hash = f[3];
            return true;
        }

        /// <summary>Bundle, priority, size and hash joined by ",".</summary>
        public override string ToString() =>
            bundle + "," + priority.ToString(CultureInfo.InvariantCulture) + "," + size.ToString(CultureInfo.InvariantCulture) + "," + hash;
    }
}
