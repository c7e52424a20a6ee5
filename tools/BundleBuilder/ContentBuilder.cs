using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Bundles;

namespace BundleBuilder;

/// <summary>
/// Turns a content folder into the app package and the built-in resources folder.
/// content/bundles/&lt;name&gt;/... becomes the bundle file &lt;name&gt;, each file stored under
/// "Assets/HotRes/" + its path relative to the bundle folder; content/resources/... is copied as is.
/// </summary>
public static partial class ContentBuilder
{
    /// <summary>The folder every bundle asset path starts with.</summary>
    public const string AssetRoot = "Assets/HotRes/";

    /// <summary>A bundle's folder whose pictures the manifest's image line registers as images.</summary>
    public const string SpritesFolder = "sprites/";

    /// <summary>The optional per-bundle settings file at the top of a bundle folder; it is not stored as an asset.</summary>
    public const string SettingsFileName = "bundle.json";

    /// <summary>Priority of a bundle whose folder has no settings file: required at start-up.</summary>
    public const uint DefaultPriority = 1;

    private static readonly HashSet<string> reservedNames = new(StringComparer.OrdinalIgnoreCase)
    {
        InpackManifest.FileName, "manifest_", "manifest2",
        // The content server keeps its patches in a folder of this name beside the bundles.
        ServerContent.PatchFolder,
    };

    /// <summary>
    /// Builds <paramref name="contentDir"/> into &lt;outDir&gt;/package/ (bundles + "manifest_in"),
    /// &lt;outDir&gt;/resources/ and the content server's folder &lt;outDir&gt;/server/ (see <see cref="ServerContent"/>).
    /// Everything is checked, and every patch made, before anything is written; files whose bytes did not change
    /// are left untouched.
    /// </summary>
    public static BuildResult Build(string contentDir, string outDir)
    {
        string packageDir = Path.Combine(outDir, "package");
        string resourcesDir = Path.Combine(outDir, "resources");
        string serverDir = Path.Combine(outDir, ServerContent.OutputFolder);
        var errors = new List<string>();
        if (!Directory.Exists(contentDir))
        {
            errors.Add($"Content folder '{contentDir}' does not exist.");
            return new BuildResult([], errors, packageDir, resourcesDir, serverDir);
        }

        var planned = new List<(BuiltBundle Info, byte[] Bytes)>();
        string bundlesRoot = Path.Combine(contentDir, "bundles");
        if (Directory.Exists(bundlesRoot))
        {
            foreach (string folder in Directory.GetDirectories(bundlesRoot).Order(StringComparer.Ordinal))
            {
                (BuiltBundle Info, byte[] Bytes)? bundle = PlanBundle(folder, errors);
                if (bundle != null)
                {
                    planned.Add(bundle.Value);
                }
            }
        }
        CheckDependencies(planned.Select(p => p.Info).ToList(), errors);
        ServerPlan? server = errors.Count == 0
            ? ServerContent.Plan(contentDir, planned, name => ListFiles(Path.Combine(bundlesRoot, name)).ToList(), errors)
            : null;

        string resourcesRoot = Path.Combine(contentDir, "resources");
        List<(string Relative, string Source)> resources = Directory.Exists(resourcesRoot)
            ? ListFiles(resourcesRoot).ToList()
            : [];
        var clips = new List<(string Relative, OpeningClip.Description Description)>();
        foreach ((string relative, string source) in resources.Where(r => r.Relative.EndsWith(OpeningClip.SourceSuffix, StringComparison.Ordinal)))
        {
            try
            {
                clips.Add((relative[..^OpeningClip.SourceSuffix.Length] + ".avi", OpeningClip.Parse(File.ReadAllText(source))));
            }
            catch (FormatException ex)
            {
                errors.Add($"resources/{relative}: {ex.Message}");
            }
        }

        if (errors.Count > 0)
        {
            return new BuildResult([], errors, packageDir, resourcesDir, serverDir);
        }

        foreach ((BuiltBundle info, byte[] bytes) in planned)
        {
            WriteIfChanged(Path.Combine(packageDir, info.Name), bytes);
        }
        List<BuiltBundle> built = planned.Select(p => p.Info).ToList();
        WriteIfChanged(Path.Combine(packageDir, InpackManifest.FileName), Encoding.UTF8.GetBytes(InpackManifest.Write(built)));
        Directory.CreateDirectory(resourcesDir);
        foreach ((string relative, string source) in resources.Where(r => !r.Relative.EndsWith(OpeningClip.SourceSuffix, StringComparison.Ordinal)))
        {
            WriteIfChanged(Path.Combine(resourcesDir, relative), File.ReadAllBytes(source));
        }
        foreach ((string relative, OpeningClip.Description description) in clips)
        {
            WriteIfChanged(Path.Combine(resourcesDir, relative), madeClips.GetOrAdd(description, OpeningClip.Make));
        }
        ServerContent.Write(server!, serverDir);
        return new BuildResult(built, errors, packageDir, resourcesDir, serverDir)
        {
            ServerBundles = server!.Bundles.Select(b => b.Info).ToList(),
            Patches = server.Patches.Select(p => p.Info).ToList(),
        };
    }

    /// <summary>
    /// Builds the bytes of one bundle from an in-memory list of assets (for tests and tools);
    /// same format as <see cref="Build"/> writes. Throws <see cref="ArgumentException"/> on a bad list.
    /// </summary>
    public static byte[] BuildBundle(string bundleName, IEnumerable<BundleAssetSource> assets)
        => BundleWriter.Write(bundleName, assets);

    /// <summary>Builds one bundle from memory and writes it to <paramref name="path"/> (through a temporary file).</summary>
    public static void BuildBundleFile(string path, string bundleName, IEnumerable<BundleAssetSource> assets)
        => BundleWriter.WriteToFile(path, bundleName, assets);

    /// <summary>The MD5 of <paramref name="bytes"/> as 32 uppercase hexadecimal digits, as manifests store it.</summary>
    public static string Md5Hex(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    private static (BuiltBundle, byte[])? PlanBundle(string folder, List<string> errors)
    {
        string name = Path.GetFileName(folder);
        return CheckBundleName(name, errors) ? PlanBundle(name, ListFiles(folder).ToList(), errors) : null;
    }

    /// <summary>Whether <paramref name="name"/> may name a bundle folder; adds the error when not.</summary>
    internal static bool CheckBundleName(string name, List<string> errors)
    {
        if (!BundleNamePattern().IsMatch(name) || reservedNames.Contains(name))
        {
            errors.Add($"Bundle folder '{name}': a bundle name may hold only letters, digits, '_', '-' and '.', and may not be a manifest's name.");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Plans one bundle from its files (paths relative to the bundle folder, in ordinal order, each with the file
    /// that holds its bytes); the settings file among them is read, not stored.
    /// </summary>
    internal static (BuiltBundle, byte[])? PlanBundle(string name, IReadOnlyList<(string Relative, string Source)> files, List<string> errors)
    {
        uint priority = DefaultPriority;
        var dependencies = new List<string>();
        string? settingsPath = files.Where(f => f.Relative == SettingsFileName).Select(f => f.Source).FirstOrDefault();
        if (settingsPath != null && !TryReadSettings(name, settingsPath, ref priority, dependencies, errors))
        {
            return null;
        }

        var assets = new List<BundleAssetSource>();
        int errorCount = errors.Count;
        foreach ((string relative, string source) in files)
        {
            if (relative == SettingsFileName)
            {
                continue;
            }
            string assetPath = AssetRoot + relative;
            byte[] bytes = File.ReadAllBytes(source);
            if (relative.EndsWith(RoadNavigation.SourceSuffix, StringComparison.Ordinal))
            {
                assetPath = AssetRoot + relative[..^RoadNavigation.SourceSuffix.Length] + ".asset";
                try
                {
                    bytes = RoadNavigation.Make(bytes);
                }
                catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException)
                {
                    errors.Add($"Bundle '{name}': '{relative}' is not a road description ({ex.Message}).");
                    continue;
                }
            }
            if (assetPath.IndexOfAny(['=', ',', '\n', '\r']) >= 0)
            {
                errors.Add($"Bundle '{name}': the asset path '{assetPath}' holds '=', ',' or a line break, which the manifest cannot carry.");
                continue;
            }
            if (relative.EndsWith(BakedModel.SourceSuffix, StringComparison.Ordinal))
            {
                try
                {
                    (string modelName, byte[] baked) = BakedModel.Bake(File.ReadAllText(source));
                    string folder = Path.GetDirectoryName(relative)?.Replace('\\', '/') ?? "";
                    assetPath = AssetRoot + (folder.Length > 0 ? folder + "/" : "") + modelName + ".asset";
                    bytes = baked;
                }
                catch (FormatException ex)
                {
                    errors.Add($"Bundle '{name}': '{relative}' {ex.Message}");
                    continue;
                }
            }
            var asset = new BundleAssetSource(assetPath, bytes);
            if (asset.EffectiveKind is AssetKind.Template or AssetKind.Scene or AssetKind.Material or AssetKind.Data)
            {
                try
                {
                    using JsonDocument _ = JsonDocument.Parse(bytes);
                }
                catch (JsonException ex)
                {
                    errors.Add($"Bundle '{name}': '{relative}' is not valid JSON ({ex.Message}).");
                    continue;
                }
            }
            assets.Add(asset);
        }
        if (errors.Count > errorCount)
        {
            return null;
        }

        byte[] archive = BundleWriter.Write(name, assets);
        var info = new BuiltBundle(
            name,
            priority,
            assets.Select(a => a.Path).ToList(),
            dependencies,
            (uint)((archive.LongLength + 1023) / 1024),
            Md5Hex(archive))
        {
            Images = ImageRecords(assets),
        };
        return (info, archive);
    }

    /// <summary>
    /// The image records of a bundle's "sprites/" pictures (whole textures, registered by file name for the scripts'
    /// sprites): "name,width,height,flags,0" with flag 1 for a picture with an alpha channel.
    /// </summary>
    internal static List<string> ImageRecords(IEnumerable<BundleAssetSource> assets)
    {
        var records = new List<string>();
        foreach (BundleAssetSource asset in assets)
        {
            string relative = asset.Path.StartsWith(AssetRoot, StringComparison.Ordinal) ? asset.Path[AssetRoot.Length..] : asset.Path;
            if (!relative.StartsWith(SpritesFolder, StringComparison.Ordinal) || !relative.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            byte[] b = asset.Bytes;
            // The PNG header: width and height big-endian at 16 and 20, colour type at 25 (4 and 6 carry alpha).
            if (b.Length < 26)
            {
                continue;
            }
            int w = (b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19];
            int h = (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23];
            int alpha = b[25] is 4 or 6 ? 1 : 0;
            records.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Path.GetFileName(relative)},{w},{h},{alpha},0"));
        }
        return records;
    }

    private static bool TryReadSettings(string name, string path, ref uint priority, List<string> dependencies, List<string> errors)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"Bundle '{name}': {SettingsFileName} is not a JSON object.");
                return false;
            }
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                switch (property.Name)
                {
                    case "priority" when property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetUInt32(out uint value):
                        priority = value;
                        break;
                    case "dependencies" when property.Value.ValueKind == JsonValueKind.Array
                        && property.Value.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String):
                        dependencies.AddRange(property.Value.EnumerateArray().Select(e => e.GetString()!));
                        break;
                    case "priority":
                        errors.Add($"Bundle '{name}': {SettingsFileName} \"priority\" must be a whole number from 0 to {uint.MaxValue}.");
                        return false;
                    case "dependencies":
                        errors.Add($"Bundle '{name}': {SettingsFileName} \"dependencies\" must be a list of bundle names.");
                        return false;
                    default:
                        errors.Add($"Bundle '{name}': {SettingsFileName} has the unknown key \"{property.Name}\".");
                        return false;
                }
            }
            return true;
        }
        catch (JsonException ex)
        {
            errors.Add($"Bundle '{name}': {SettingsFileName} is not valid JSON ({ex.Message}).");
            return false;
        }
    }

    internal static void CheckDependencies(List<BuiltBundle> bundles, List<string> errors)
    {
        var byName = bundles.ToDictionary(b => b.Name, StringComparer.OrdinalIgnoreCase);
        foreach (BuiltBundle bundle in bundles)
        {
            foreach (string dependency in bundle.Dependencies)
            {
                if (!byName.ContainsKey(dependency))
                {
                    errors.Add($"Bundle '{bundle.Name}': the dependency '{dependency}' is not a bundle of this content.");
                }
            }
        }
        if (errors.Count > 0)
        {
            return;
        }

        // Depth-first search with three colours; a grey node reached again closes a cycle.
        var state = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        foreach (BuiltBundle bundle in bundles)
        {
            if (Visit(bundle.Name) is string cycle)
            {
                errors.Add($"Bundle dependencies form a cycle: {cycle}.");
                return;
            }
        }

        string? Visit(string name)
        {
            state.TryGetValue(name, out int colour);
            if (colour == 2)
            {
                return null;
            }
            if (colour == 1)
            {
                return name;
            }
            state[name] = 1;
            foreach (string dependency in byName[name].Dependencies)
            {
                if (Visit(dependency) is string cycle)
                {
                    return name + " -> " + cycle;
                }
            }
            state[name] = 2;
            return null;
        }
    }

    internal static IEnumerable<(string Relative, string Source)> ListFiles(string root)
    {
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(source => (Relative: Path.GetRelativePath(root, source).Replace('\\', '/'), Source: source))
            .Where(f => !f.Relative.Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(f => f.Relative, StringComparer.Ordinal);
    }

    // Many tests build the same content; a clip is made once per description and process.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<OpeningClip.Description, byte[]> madeClips = new();

    internal static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.LongLength && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            return;
        }
        AtomicFile.WriteAllBytes(path, bytes);
    }

    [GeneratedRegex("^[A-Za-z0-9_.-]+$")]
    private static partial Regex BundleNamePattern();
}
