using System.Globalization;
using System.Text;
using MorvaneHot.AssetsRes;

namespace Fuzz.Manifests;

/// <summary>
/// Mutated compact manifests (the text of the server-list reply's "mf_d" after Base64 decoding), made from the items of
/// the real "manifest_in" of content/ with a patch table, fed through what the start-up update does with one: read it,
/// plan every item against the cache and the app package, look patches up, match a full manifest, write it and read it back.
/// </summary>
public sealed class CompactManifestTarget : IFuzzTarget
{
    private string seed = string.Empty;
    private FullManifest package = new();

    /// <inheritdoc/>
    public string Name => "compact";

    /// <inheritdoc/>
    public string Description => "mutated compact manifests with patch tables: read, plan downloads, patches, match, write and read back";

    /// <inheritdoc/>
    public void Setup(FuzzSettings settings)
    {
        ManifestChecks.Setup(settings, Name);
        package = FullManifest.ReadFromString(ManifestChecks.PackageManifest(settings, Name));
        ResManager.SetInpackManifest(package);
        var text = new StringBuilder();
        foreach (AB ab in package.GetABs())
        {
            text.Append(MyManifest.Item.FromAB(ab)).Append('=');
        }
        text.Append("P:").Append(string.Join("|", package.GetABs().Select((ab, i) => ab.hash + "|" + (i * 7).ToString(CultureInfo.InvariantCulture)))).Append('=');
        seed = text.ToString();
    }

    /// <inheritdoc/>
    public byte[] Generate(Random random) => Encoding.UTF8.GetBytes(ManifestMutator.Mutate(seed, random));

    /// <inheritdoc/>
    public string Run(byte[] input)
    {
        string text = Encoding.UTF8.GetString(input);
        MyManifest? compact = ManifestChecks.Call("MyManifest.ReadFrom", () => MyManifest.ReadFrom(new StringReader(text)));
        if (compact == null)
        {
            return "refused";
        }
        foreach (MyManifest.Item item in compact.bundleHashMap.Values)
        {
            ManifestChecks.InCache(item.bundle);
            ManifestChecks.Call("DownloadInfo", () => new DownloadInfo(compact, item, package.GetHash(item.bundle)).type);
            ManifestChecks.Call("MyManifest.GetPatch", () => compact.GetPatch(item.hash!));
        }
        if (compact.patches != null && compact.patches.Keys.FirstOrDefault(k => !BundleNamesLike.IsHash(k)) is { } bad)
        {
            throw new EscapeException("MyManifest.patches", new InvalidOperationException("a patch source '" + bad + "' is not 32 hexadecimal digits"));
        }
        ManifestChecks.Call("FullManifest.MatchTo", () => package.MatchTo(compact));
        string written = ManifestChecks.Call("MyManifest.ToString", () =>
            string.Concat(compact.bundleHashMap.Values.Select(i => i + "=")) + (compact.patches == null ? "" : "P:" + MyManifest.ToString(compact.patches) + "="));
        MyManifest? back = ManifestChecks.Call("MyManifest.ReadFrom (written)", () => MyManifest.ReadFrom(new StringReader(written)));
        if (back == null || back.bundleHashMap.Count != compact.bundleHashMap.Count)
        {
            throw new EscapeException("MyManifest round trip", new InvalidOperationException("what was written does not read back to the same items"));
        }
        return compact.bundleHashMap.Count > 0 ? "read" : "empty";
    }

    private static class BundleNamesLike
    {
        public static bool IsHash(string s) => s.Length == 32 && s.All(char.IsAsciiHexDigit);
    }
}
