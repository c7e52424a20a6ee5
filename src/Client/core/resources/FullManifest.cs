using System.Text;

namespace MorvaneHot.AssetsRes;

/// <summary>
/// The full bundle manifest ("manifest_" in the cache, "manifest_in" in the app package, "manifest2" on the
/// content server): every bundle record by name (any case, in first-seen order) and the image line. Records
/// whose bundle name is not a plain file name or whose hash is not 32 hexadecimal digits are refused when
/// read. Main thread only.
/// </summary>
public sealed class FullManifest : ABFetcher
{
    /// <summary>The image line begins with this.</summary>
    public const string ImagePrefix = "I:";

    /// <summary>Longest text a reader accepts; real manifests are a small fraction of it.</summary>
    public const int MaxChars = 32 << 20;

    /// <summary>The image line, whole with its "I:", or null.</summary>
    public string? imageString;

    /// <summary>The records by bundle name, keys compared without case; a replaced record keeps its place.</summary>
    public readonly OrderedDictionary<string, AB> abs = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The asset index by asset file name (any case), built on first look-up; null after every change of <see cref="abs"/>.</summary>
    public Dictionary<string, AB.ABIndexer>? assetsMap;

    /// <summary>True when the records are in simplified form.</summary>
    public bool simplified;

    /// <summary>True when the records are in simplified form.</summary>
    public bool IsSimplified => simplified;

    /// <summary>True for the script bundles, whose names begin with "lua".</summary>
    public static bool IsLuaBundle(string bundle) => bundle != null && bundle.StartsWith("lua", StringComparison.Ordinal);

    /// <summary>The record of that bundle (any case), or null; the name must not be null.</summary>
    public AB? Get(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        return abs.TryGetValue(bundleName, out AB? ab) ? ab : null;
    }

    /// <inheritdoc/>
    public AB? GetAbByBundle(string bundle) => Get(bundle);

    /// <summary>The record's hash, or null when there is no record.</summary>
    public string? GetHash(string bundle) => Get(bundle)?.hash;

    /// <inheritdoc/>
    public void AddAB(AB ab)
    {
        ArgumentNullException.ThrowIfNull(ab);
        abs[ab.bundle] = ab;
        assetsMap = null;
    }

    /// <summary>Removes the record of that bundle when there is one.</summary>
    public void Remove(string bundle)
    {
        if (abs.Remove(bundle))
        {
            assetsMap = null;
        }
    }

    /// <inheritdoc/>
    public void BundleFailed(string bundle) => Remove(bundle);

    /// <inheritdoc/>
    public AB.ABIndexer? GetABIndexer(string name)
    {
        if (name == null)
        {
            return null;
        }
        if (assetsMap == null)
        {
            BuildIndex();
        }
        return assetsMap!.TryGetValue(name, out AB.ABIndexer? entry) ? entry : null;
    }

    /// <summary>True when this manifest has the item's bundle with exactly the item's hash.</summary>
    public bool IsCached(MyManifest.Item item) => item != null && Get(item.bundle) is { } ab && ab.hash == item.hash;

    /// <summary>True when this manifest has the record's bundle with exactly the record's hash.</summary>
    public bool IsCached(AB item) => item != null && Get(item.bundle) is { } ab && ab.hash == item.hash;

    /// <summary>The records in order.</summary>
    public IEnumerable<AB> GetABs() => abs.Values;

    /// <summary>The record map itself.</summary>
    public OrderedDictionary<string, AB> GetABMap() => abs;

    /// <summary>The image records of the image line (unparsable entries skipped), or null without an image line.</summary>
    public TexInfo[]? GetTexInfos() => imageString == null ? null : TexInfo.Parse(imageString[ImagePrefix.Length..]);

    /// <summary>Sets the image line to "I:" and the records' text.</summary>
    public void SetTexInfos(IEnumerable<TexInfo> infos) => imageString = ImagePrefix + TexInfo.ToString(infos);

    /// <summary>Takes over the other manifest's image line unchanged.</summary>
    public void SetImageString(FullManifest other) => imageString = other?.imageString;

    /// <summary>Brings every record into simplified form, once per manifest.</summary>
    public void Simplify()
    {
        if (simplified)
        {
            return;
        }
        Logger.Log("Simplified manifest");
        foreach (AB ab in abs.Values)
        {
            ab.Simplify();
        }
        simplified = true;
        assetsMap = null;
    }

    /// <summary>Simplifies a non-empty manifest, then drops every record whose bundle file is missing from the local bundle cache.</summary>
    public void Validate()
    {
        if (abs.Count == 0)
        {
            return;
        }
        if (!simplified)
        {
            Simplify();
        }
        string[] missing = abs.Values.Where(ab => !File.Exists(ResManager.BundleToLocalFile(ab.bundle))).Select(ab => ab.bundle).ToArray();
        foreach (string bundle in missing)
        {
            abs.Remove(bundle);
        }
        if (missing.Length > 0)
        {
            assetsMap = null;
        }
    }

    /// <summary>
    /// Reads a file into this manifest; a missing file leaves it as it was and logs a warning naming the file.
    /// A malformed record line throws <see cref="FormatException"/> once the file is closed.
    /// </summary>
    public void ReadFrom(string file)
    {
        if (!File.Exists(file))
        {
            Logger.LogWarning("Cannot find file: " + file);
            return;
        }
        using var reader = new StreamReader(file, Encoding.UTF8);
        ReadFrom(reader);
    }

    /// <summary>
    /// Replaces this manifest's content with the text read. A malformed record line (five to seven fields, a
    /// bad number) or a text past <see cref="MaxChars"/> throws <see cref="FormatException"/>; the records
    /// read before it stay.
    /// </summary>
    public void ReadFrom(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        Clear();
        string text = ReadBounded(reader);
        foreach (string line in text.Split('\n'))
        {
            if (line.StartsWith(ImagePrefix, StringComparison.Ordinal))
            {
                imageString = line;
                continue;
            }
            AB? ab = AB.Parse(line);
            if (ab == null)
            {
                Logger.LogFormat("[FullManifest] error line: {0}", LogText.Printable(line));
                continue;
            }
            if (Accept(ab))
            {
                AddAB(ab);
                simplified |= !string.IsNullOrEmpty(ab.prefix);
            }
        }
    }

    /// <summary>A new manifest read from the file, or null with the log "Cannot find file: " when it is missing; malformed text throws as <see cref="ReadFrom(TextReader)"/>.</summary>
    public static FullManifest? Read(string file)
    {
        if (!File.Exists(file))
        {
            Logger.Log("Cannot find file: " + file);
            return null;
        }
        var manifest = new FullManifest();
        manifest.ReadFrom(file);
        return manifest;
    }

    /// <summary>A new manifest from text; unparsable lines are skipped.</summary>
    public static FullManifest ReadFromString(string content) => ReadFromString2(content);

    /// <summary>Like <see cref="ReadFrom(TextReader)"/>, but logs the line count and the text first and skips unparsable lines silently.</summary>
    public static FullManifest ReadFromString2(string content)
    {
        var manifest = new FullManifest();
        if (content == null || content.Length > MaxChars)
        {
            return manifest;
        }
        string[] lines = content.Split('\n');
        Logger.Log("ReadFromString2   lins:" + lines.Length);
        Logger.Log("ReadFromString2   content:" + content);
        foreach (string line in lines)
        {
            if (line.StartsWith(ImagePrefix, StringComparison.Ordinal))
            {
                manifest.imageString = line;
                continue;
            }
            AB? ab;
            try
            {
                ab = AB.Parse(line);
            }
            catch (FormatException)
            {
                continue;
            }
            if (ab != null && manifest.Accept(ab))
            {
                manifest.AddAB(ab);
                manifest.simplified |= !string.IsNullOrEmpty(ab.prefix);
            }
        }
        return manifest;
    }

    /// <summary>
    /// Reads text without throwing: the manifest, or null with the reason. For readers of server input that
    /// must not let a malformed line escape as an exception.
    /// </summary>
    public static FullManifest? TryRead(TextReader reader, out string? error)
    {
        var manifest = new FullManifest();
        try
        {
            manifest.ReadFrom(reader);
            error = null;
            return manifest;
        }
        catch (FormatException ex)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>Writes every record line and then the image line, each followed by "\n".</summary>
    public void WriteTo(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        foreach (AB ab in abs.Values)
        {
            writer.Write(ab.ToString());
            writer.Write('\n');
        }
        if (imageString != null)
        {
            writer.Write(imageString);
            writer.Write('\n');
        }
    }

    /// <summary>
    /// Writes the manifest to <paramref name="path"/>, creating or replacing it. The text goes to a temporary
    /// file first, so a failed write leaves the old file whole; file errors reach the caller.
    /// </summary>
    public void WriteTo(string path)
    {
        var sw = new StringWriter();
        WriteTo(sw);
        Engine.Bundles.AtomicFile.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(sw.ToString()));
    }

    /// <summary>A new manifest with the same image line and a copy of every record.</summary>
    public FullManifest Copy()
    {
        var copy = new FullManifest { imageString = imageString, simplified = simplified };
        foreach (AB ab in abs.Values)
        {
            copy.AddAB(ab.Copy());
        }
        return copy;
    }

    /// <summary>
    /// True when this manifest holds exactly the other's bundles with the same hashes. The counts are compared
    /// first; then each record needs an item of the same name (with case) and hash.
    /// </summary>
    public bool MatchTo(MyManifest other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (abs.Count != other.bundleHashMap.Count)
        {
            Logger.LogFormat("[FullManifest] MatchTo Count : {0}-{1}", abs.Count, other.bundleHashMap.Count);
            return false;
        }
        foreach (AB ab in abs.Values)
        {
            if (!other.bundleHashMap.TryGetValue(ab.bundle, out MyManifest.Item? item))
            {
                Logger.LogFormat("[FullManifest] MatchTo not ContatinsKey : {0}", ab.bundle);
                return false;
            }
            if (ab.hash != item.hash)
            {
                Logger.LogFormat("[FullManifest] MatchTo Bundle : {0}  Hash:{1}-{2}", ab.bundle, ab.hash, item.hash);
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Keeps only the bundles that <paramref name="newManifest"/> has with the same hash (taking its record
    /// objects), takes over its image line and writes the result to the stored-manifest path.
    /// </summary>
    public void RefrshSave(FullManifest newManifest)
    {
        ArgumentNullException.ThrowIfNull(newManifest);
        string[] kept = abs.Values.Where(ab => newManifest.Get(ab.bundle) is { } n && n.hash == ab.hash).Select(ab => ab.bundle).ToArray();
        abs.Clear();
        assetsMap = null;
        foreach (string bundle in kept)
        {
            AddAB(newManifest.Get(bundle)!);
        }
        SetImageString(newManifest);
        WriteTo(ResManager.ManifestPath());
    }

    private void Clear()
    {
        simplified = false;
        assetsMap = null;
        imageString = null;
        abs.Clear();
    }

    private bool Accept(AB ab)
    {
        if (!BundleNames.IsPlain(ab.bundle))
        {
            Logger.LogError("[resources] Refused bundle '" + BundleNames.Shown(ab.bundle) + "': the name is not a plain file name. The record is skipped.");
            return false;
        }
        if (!BundleNames.IsHash(ab.hash))
        {
            Logger.LogError("[resources] Refused bundle '" + ab.bundle + "': its hash '" + BundleNames.Shown(ab.hash) + "' is not 32 hexadecimal digits. The record is skipped.");
            return false;
        }
        return true;
    }

    private void BuildIndex()
    {
        var map = new Dictionary<string, AB.ABIndexer>(StringComparer.OrdinalIgnoreCase);
        foreach (AB ab in abs.Values)
        {
            foreach (string asset in ab.assets)
            {
                var entry = new AB.ABIndexer(asset, ab);
                if (map.TryGetValue(entry.name, out AB.ABIndexer? first))
                {
                    Logger.LogError("FullManifest has dup " + entry.name + ". The bundles: " + first.ab.bundle + " and " + ab.bundle);
                    continue;
                }
                map[entry.name] = entry;
            }
        }
        assetsMap = map;
    }

    internal static string ReadBounded(TextReader reader)
    {
        var buffer = new char[81920];
        var sb = new StringBuilder();
        int n;
        while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (sb.Length + n > MaxChars)
            {
                throw new FormatException($"The manifest text is longer than {MaxChars} characters.");
            }
            sb.Append(buffer, 0, n);
        }
        return sb.ToString();
    }
}
