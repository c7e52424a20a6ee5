using System.Globalization;
using System.Text;

namespace BundleBuilder;

/// <summary>
/// The content server's folder, built next to the app package: every bundle in its newest version, binary-diff
/// patches from the app package's version to the newer one, the full manifest of the newest versions and the compact
/// manifest the server list hands out. The newer versions come from content/server/bundles/&lt;name&gt;/: files there
/// replace or add to the app package's files of the bundle of that name (its bundle.json, when present, replaces the
/// package's settings as a whole), and a folder without a package bundle is a bundle only the server has.
/// </summary>
public static class ServerContent
{
    /// <summary>The folder of the content build's output that the content server serves.</summary>
    public const string OutputFolder = "server";

    /// <summary>The folder of the content sources holding the newer bundle versions (bundles/ under it).</summary>
    public const string SourceFolder = "server";

    /// <summary>The platform folder the client puts before every content path.</summary>
    public const string PlatformFolder = "android";

    /// <summary>The folder, under the platform folder, of the patches; each is named by the MD5 of the version it starts from.</summary>
    public const string PatchFolder = "Patches";

    /// <summary>The full manifest of the server's bundles, under the platform folder.</summary>
    public const string FullManifestName = "manifest2";

    /// <summary>The compact manifest text (not Base64) the server list carries, at the top of the server folder.</summary>
    public const string CompactManifestName = "mf_d";

    /// <summary>Which bundle each patch produces ("source hash=bundle" lines), at the top of the server folder.</summary>
    public const string PatchTargetsName = "patch_targets";

    /// <summary>
    /// Plans the server's bundles from the package bundles and the overlays under <paramref name="contentDir"/>, and
    /// makes the patches; errors are added to <paramref name="errors"/> and nothing is written.
    /// </summary>
    internal static ServerPlan Plan(string contentDir, IReadOnlyList<(BuiltBundle Info, byte[] Bytes)> package,
        Func<string, IReadOnlyList<(string Relative, string Source)>> packageFiles, List<string> errors)
    {
        var bundles = package.ToDictionary(p => p.Info.Name, p => p, StringComparer.Ordinal);
        string overlayRoot = Path.Combine(contentDir, SourceFolder, "bundles");
        if (Directory.Exists(overlayRoot))
        {
            foreach (string folder in Directory.GetDirectories(overlayRoot).Order(StringComparer.Ordinal))
            {
                string name = Path.GetFileName(folder);
                if (!ContentBuilder.CheckBundleName(name, errors))
                {
                    continue;
                }
                // Package files first, then the overlay's under the same relative paths replace them.
                var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
                if (bundles.ContainsKey(name))
                {
                    foreach ((string relative, string source) in packageFiles(name))
                    {
                        files[relative] = source;
                    }
                }
                else if (bundles.Keys.Any(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase)))
                {
                    errors.Add($"Server bundle folder '{name}': another bundle has this name in another case; bundle names are looked up without regard to case.");
                    continue;
                }
                foreach ((string relative, string source) in ContentBuilder.ListFiles(folder))
                {
                    files[relative] = source;
                }
                (BuiltBundle, byte[])? planned = ContentBuilder.PlanBundle(name, files.Select(f => (f.Key, f.Value)).ToList(), errors);
                if (planned != null)
                {
                    bundles[name] = planned.Value;
                }
            }
        }
        List<(BuiltBundle Info, byte[] Bytes)> server = bundles.Values.OrderBy(b => b.Info.Name, StringComparer.Ordinal).ToList();
        int before = errors.Count;
        ContentBuilder.CheckDependencies(server.Select(b => b.Info).ToList(), errors);
        if (errors.Count > before)
        {
            for (int i = before; i < errors.Count; i++)
            {
                errors[i] = "Server content: " + errors[i];
            }
        }

        var patches = new List<(BuiltPatch Info, byte[] Bytes)>();
        if (errors.Count > 0)
        {
            return new ServerPlan(server, patches);
        }
        foreach ((BuiltBundle info, byte[] bytes) in server)
        {
            (BuiltBundle Info, byte[] Bytes) old = package.FirstOrDefault(p => p.Info.Name == info.Name);
            if (old.Info == null || old.Info.Hash == info.Hash)
            {
                continue;
            }
            if (patches.Any(p => p.Info.SourceHash == old.Info.Hash))
            {
                // Two package bundles with the same bytes: one patch per source version is all the table can name.
                errors.Add($"Server content: the package bundles '{patches.First(p => p.Info.SourceHash == old.Info.Hash).Info.Bundle}' and '{info.Name}' have the same bytes, so their patches would share one name.");
                continue;
            }
            byte[]? patch = PatchTool.Make(old.Bytes, bytes, out string? error);
            if (patch == null)
            {
                errors.Add($"Server content: cannot make the patch of '{info.Name}': {error}");
                continue;
            }
            patches.Add((new BuiltPatch(old.Info.Hash, info.Name, (uint)((patch.LongLength + 1023) / 1024)), patch));
        }
        return new ServerPlan(server, patches);
    }

    /// <summary>
    /// Writes the server folder of <paramref name="plan"/> into <paramref name="serverDir"/>; files whose bytes did not
    /// change are left untouched, and files of the platform folder that the plan no longer holds are removed.
    /// </summary>
    internal static void Write(ServerPlan plan, string serverDir)
    {
        string platform = Path.Combine(serverDir, PlatformFolder);
        string patchDir = Path.Combine(platform, PatchFolder);
        var written = new HashSet<string>(StringComparer.Ordinal);
        void Put(string path, byte[] bytes)
        {
            ContentBuilder.WriteIfChanged(path, bytes);
            written.Add(Path.GetFullPath(path));
        }

        foreach ((BuiltBundle info, byte[] bytes) in plan.Bundles)
        {
            Put(Path.Combine(platform, info.Name), bytes);
        }
        foreach ((BuiltPatch info, byte[] bytes) in plan.Patches)
        {
            Put(Path.Combine(patchDir, info.SourceHash), bytes);
        }
        List<BuiltBundle> bundles = plan.Bundles.Select(b => b.Info).ToList();
        List<BuiltPatch> patches = plan.Patches.Select(p => p.Info).ToList();
        Put(Path.Combine(platform, FullManifestName), Encoding.UTF8.GetBytes(InpackManifest.Write(bundles)));
        ContentBuilder.WriteIfChanged(Path.Combine(serverDir, CompactManifestName), Encoding.UTF8.GetBytes(CompactManifest(bundles, patches)));
        ContentBuilder.WriteIfChanged(Path.Combine(serverDir, PatchTargetsName), Encoding.UTF8.GetBytes(PatchTargets(patches)));

        // Left over from an earlier build (a bundle or patch since removed): the server must not offer it.
        foreach (string file in Directory.EnumerateFiles(platform, "*", SearchOption.AllDirectories))
        {
            if (!written.Contains(Path.GetFullPath(file)))
            {
                File.Delete(file);
            }
        }
    }

    /// <summary>
    /// The compact manifest text: "bundle,priority,size KiB,MD5=" per bundle in the order given, then, when there are
    /// patches, "P:" and the pairs "source hash|size KiB" (ordered by hash) joined by "|", followed by "=".
    /// </summary>
    public static string CompactManifest(IEnumerable<BuiltBundle> bundles, IReadOnlyCollection<BuiltPatch> patches)
    {
        var text = new StringBuilder();
        foreach (BuiltBundle b in bundles)
        {
            text.Append(b.Name).Append(',').Append(b.Priority.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(b.SizeKiB.ToString(CultureInfo.InvariantCulture)).Append(',').Append(b.Hash).Append('=');
        }
        if (patches.Count > 0)
        {
            text.Append("P:").AppendJoin('|', patches.OrderBy(p => p.SourceHash, StringComparer.Ordinal).Select(p => p.SourceHash + "|" + p.SizeKiB.ToString(CultureInfo.InvariantCulture))).Append('=');
        }
        return text.ToString();
    }

    private static string PatchTargets(IEnumerable<BuiltPatch> patches)
    {
        var text = new StringBuilder();
        foreach (BuiltPatch p in patches)
        {
            text.Append(p.SourceHash).Append('=').Append(p.Bundle).Append('\n');
        }
        return text.ToString();
    }
}

/// <summary>The server's bundles (ordered by name) and patches, with their bytes, before anything is written.</summary>
internal sealed record ServerPlan(
    IReadOnlyList<(BuiltBundle Info, byte[] Bytes)> Bundles,
    IReadOnlyList<(BuiltPatch Info, byte[] Bytes)> Patches);
