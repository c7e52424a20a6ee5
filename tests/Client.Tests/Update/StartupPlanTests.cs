using System.Text;
using Client.Tests.Resources;
using Engine;
using MorvaneHot;
using MorvaneHot.AssetsRes;

namespace Client.Tests.Update;

/// <summary>
/// The start-up update's plan over small manifest fixtures, and its size question. Manifests are written as short
/// texts: a hash is one character repeated 32 times, so "login:A" is the bundle login with hash AAAA...A.
/// </summary>
public sealed class StartupPlanTests : ResFixture
{
    private readonly DownloadOpenningBundles updater;
    private readonly FullManifest registered = new();

    public StartupPlanTests()
    {
        updater = new GameObject("Main").AddComponent<DownloadOpenningBundles>();
        updater.Registry = registered;
        BaseDefine.AppVersionMatching = true;
        PlayerPrefs.SetInt("language", 10);
    }

    public static TheoryData<string, string, string, string, string> Plans => new()
    {
        // stored, in the package, compact manifest (bundle,priority,hash), patch table (hash:KiB), expected plan (bundle:way:KiB:priority) | registered
        // Current in the cache: registered at once, nothing planned, not even "manifest2".
        { "map:A", "", "map,1,A", "", "| map" },
        // A cached version with a patch is patched; without a patch it is fetched whole, even when the package holds the wanted version.
        { "map:A art:C", "art:B", "map,1,B art,1,B", "A:30", "map:Patch:30:1 art:Download:50:1 |" },
        // Nothing cached: the package's own version is copied, an older one is copied and patched, none is downloaded.
        { "", "map:B art:C", "map,1,B art,1,B new,2,B", "C:12", "map:Decompress:0:1 art:DecompressThenPatch:12:1 new:Download:50:2 |" },
        // Optional bundles are never fetched at start, but a current one is registered.
        { "old:A", "", "old,100,A far,150,B", "", "| old" },
        // Background bundles are planned with their own priority.
        { "", "", "bg,20,B", "", "bg:Download:50:20 |" },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void Plan_ChoosesTheWayForEachBundle_AndRegistersTheCurrentOnes(string stored, string inpack, string compact, string patches, string expected)
    {
        Assert.Equal(expected, Describe(Plan(stored, inpack, compact, patches)));
    }

    [Fact]
    public void AnotherAppVersion_DropsTheStoredVersionOfARequiredNonDefaultBundle_SoItIsNotPatchedFromIt()
    {
        BaseDefine.AppVersionMatching = false;
        BundleManager.Instance.initBundles = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "login" };

        List<DownloadInfo> plan = Plan("map:A art:A login:A bg:A", "map:B art:C", "map,1,B art,1,D login,1,B bg,20,B", "A:30 C:12");

        // map comes from the package, art is patched from the package's version, login (a default bundle) and the
        // background bundle are patched from the stored version.
        Assert.Equal("map:Decompress:0:1 art:DecompressThenPatch:12:1 login:Patch:30:1 bg:Patch:30:20 |", Describe(plan));
        Assert.Contains("remove appVersion not match bundle map", Messages);
        FullManifest written = FullManifest.Read(ResManager.ManifestPath())!;
        Assert.Equal(new[] { "login", "bg" }, written.GetABs().Select(a => a.bundle));
    }

    [Fact]
    public void HeldBackBundles_AreFetchedInTheBackground_UnlessCurrent()
    {
        BaseDefine.ModifyBundles = new List<string> { "map", "art", "bg" };
        BaseDefine.NeedModifyBundle = true;

        List<DownloadInfo> plan = Plan("art:B", "", "map,1,B art,1,B bg,20,B", "");

        Assert.Equal("map:Download:50:11 bg:Download:50:20 | art", Describe(plan));
        Assert.Contains("modify bundle priority map", Messages);
    }

    [Theory]
    [InlineData(40, "lualocale_40 lualocale_10", "lualocale_40")]
    [InlineData(40, "lualocale_10", "lualocale_10")]
    [InlineData(1, "lualocale_40", null)]
    public void TheLocaleBundle_IsRequiredFirst_FallingBackToLanguageTen(int language, string bundles, string? first)
    {
        PlayerPrefs.SetInt("language", language);
        MyManifest compact = Compact(string.Join(" ", bundles.Split(' ').Select(b => b + ",30,B")), "");

        DownloadOpenningBundles.AdjustLocaleBundle(compact);

        Assert.Equal(first, compact.bundleHashMap.Values.Where(i => i.priority == 0).Select(i => i.bundle).SingleOrDefault());
        Assert.Equal(first == null, Errors.Contains("The locale bundle does not exist: lualocale_10"));
    }

    [Theory]
    [InlineData(20_479u, 20, NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(20_480u, 20, NetworkReachability.ReachableViaCarrierDataNetwork, false)]
    [InlineData(20_480u, 20, NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData(40_959u, 20, NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData(40_960u, 20, NetworkReachability.ReachableViaLocalAreaNetwork, false)]
    [InlineData(100u, 0, NetworkReachability.ReachableViaLocalAreaNetwork, false)]
    [InlineData(100u, -5, NetworkReachability.ReachableViaLocalAreaNetwork, false)]
    [InlineData(uint.MaxValue, int.MaxValue, NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(uint.MaxValue, (1 << 22) - 1, NetworkReachability.ReachableViaCarrierDataNetwork, false)]
    public void SilentStart_BelowTheLimit_OrBelowTwiceItOnALocalNetwork(uint sizeKiB, int bundleSizeMiB, NetworkReachability reachability, bool silent)
    {
        Assert.Equal(silent, DownloadOpenningBundles.IsSilentStart(sizeKiB, bundleSizeMiB, reachability));
    }

    [Theory]
    [InlineData("Download {0}?", 12_345u, false, "Download 12.06M?")]
    [InlineData("Download {0}?", 512u, false, "Download .50M?")]
    [InlineData("{0}", 2_048u, true, " 2.00 M")]
    [InlineData("{x} {1} {0}", 1_024u, false, "{x} {1} 1.00M")]
    public void SizeQuestion_PutsTheMebibytesIntoThePlaceholder(string template, uint sizeKiB, bool rightToLeft, string expected)
    {
        Assert.Equal(expected, DownloadOpenningBundles.SizeQuestion(template, sizeKiB, rightToLeft));
    }

    private static string H(char c) => new(c, 32);

    private static IEnumerable<string[]> Fields(string text, char separator) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => t.Split(separator));

    private static FullManifest Full(string text)
    {
        var m = new FullManifest();
        foreach (string[] f in Fields(text, ':'))
        {
            m.AddAB(new AB { bundle = f[0], priority = 1, size = 40, hash = H(f[1][0]), assets = Array.Empty<string>(), dependencies = Array.Empty<string>() });
        }
        return m;
    }

    private static MyManifest Compact(string items, string patches)
    {
        var text = new StringBuilder();
        foreach (string[] f in Fields(items, ','))
        {
            text.Append(f[0]).Append(',').Append(f[1]).Append(",50,").Append(H(f[2][0])).Append('=');
        }
        string table = string.Join("|", Fields(patches, ':').Select(f => H(f[0][0]) + "|" + f[1]));
        if (table.Length > 0)
        {
            text.Append("P:").Append(table).Append('=');
        }
        return MyManifest.ReadFrom(new StringReader(text.ToString()))!;
    }

    private List<DownloadInfo> Plan(string stored, string inpack, string compact, string patches)
    {
        updater.manifest = Full(stored);
        ResManager.SetInpackManifest(Full(inpack));
        return updater.ComputeNeedDownload(Compact(compact, patches));
    }

    private string Describe(List<DownloadInfo> plan) =>
        string.Join(" ", plan.Select(p => $"{p.item.bundle}:{p.type}:{p.estimatedSize}:{p.item.priority}"))
        + (plan.Count > 0 ? " " : string.Empty) + "|"
        + string.Concat(registered.GetABs().Select(a => " " + a.bundle));
}
