using Client.Tests.Resources;
using Engine;
using MorvaneHot;
using MorvaneHot.AssetsRes;

namespace Client.Tests.Update;

/// <summary>How the start-up update takes its tasks' completions: "manifest2" first, the end of the required part, and a mismatch.</summary>
public sealed class StartupUpdateTests : ResFixture
{
    private const string HashA = "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", HashB = "BBBBBBBBBBBBBBBBBBBBBBBBBBBBBBBB", HashC = "CCCCCCCCCCCCCCCCCCCCCCCCCCCCCCCC";

    private readonly DownloadOpenningBundles updater;
    private readonly FullManifest registered = new();
    private readonly List<string> reports = new();
    private TexInfo[]? finished;

    public StartupUpdateTests()
    {
        BaseDefine.AppVersionMatching = true;
        updater = new GameObject("Main").AddComponent<DownloadOpenningBundles>();
        updater.Registry = registered;
        updater.onFinished = infos => finished = infos;
        updater.PhaseStep += (phase, _) => reports.Add(phase.ToString());
        updater.DownloadingProcess += (done, total, _) => reports.Add(done + "/" + total);
        // The stored manifest names the versions the cache held before this update.
        updater.manifest = Manifest(("a", HashA), ("b", HashA));
        updater.manifest.WriteTo(ResManager.ManifestPath());
        updater.ssoManifest = new MyManifest();
        updater.ssoManifest.Add(new MyManifest.Item("a", 1, 50) { hash = HashB });
        updater.ssoManifest.Add(new MyManifest.Item("b", 1, 50) { hash = HashB });
        updater.requireCount = updater.totalCount = 3;
    }

    [Fact]
    public void Success_RegistersFromManifest2_EndsTheBarAtTheTotal_AndRefreshesTheStoredManifest()
    {
        updater.totalDownloadSize = 107;
        DownLoadTask m2 = Task(ResManager.SimpleManifestName, 7), a = Task("a", 50), b = Task("b", 50);
        ServeManifest2(("a", HashB), ("b", HashB));

        updater.OnProgressChanged(100, m2);
        updater.OnBundleDownloaded("a", 1);
        Assert.Empty(registered.GetABs());
        updater.OnBundleDownloaded(ResManager.SimpleManifestName, 0);
        Assert.Equal(new[] { "a" }, registered.GetABs().Select(r => r.bundle));
        // The last transfer reports 40 % and then finishes without a report of 100 %.
        updater.OnProgressChanged(100, a);
        updater.OnProgressChanged(40, b);
        updater.OnBundleDownloaded("b", 1);

        Assert.Equal(new[] { "7/107", "57/107", "77/107", "107/107", "DownloadSuccess" }, reports);
        Assert.Equal("x.png", Assert.Single(finished!).resName);
        FullManifest stored = FullManifest.Read(ResManager.ManifestPath())!;
        Assert.Equal(new[] { HashB, HashB }, stored.GetABs().Select(r => r.hash));
        Assert.NotNull(stored.imageString);
        Assert.True(updater.IsEnding);
        Assert.False(File.Exists(Manifest2Temp));
    }

    [Fact]
    public void Manifest2Mismatch_StopsTheUpdate_IgnoresLaterCompletions_AndKeepsTheStoredManifestFromARefresh()
    {
        ServeManifest2(("a", HashB), ("b", HashC));

        updater.OnBundleDownloaded("a", 1);
        updater.OnBundleDownloaded(ResManager.SimpleManifestName, 0);
        updater.OnBundleDownloaded("b", 1);

        Assert.True(updater.IsStopped);
        Assert.Null(updater.newManifest);
        Assert.Empty(registered.GetABs());
        Assert.DoesNotContain("DownloadSuccess", reports);
        Assert.Null(finished);
        Assert.False(updater.IsEnding);
        Assert.False(updater.GetComponent<DownloadBehaviour>()!.Enabled);
        // Both files were replaced by the workers, so neither stored record describes them any more: the next start plans both again.
        Assert.Empty(FullManifest.Read(ResManager.ManifestPath())!.GetABs());
        Assert.False(File.Exists(Manifest2Temp));
    }

    [Fact]
    public void EachUpdate_TimesItselfFromItsOwnStart()
    {
        updater.downloadStartTime = 0f;
        for (int i = 0; i < 30; i++)
        {
            Host.RunFrame(0.5);
        }

        updater.Load();

        Assert.Equal(Time.RealtimeSinceStartup, updater.downloadStartTime);
        Assert.True(updater.downloadStartTime > 0f);
    }

    [Fact]
    public void UnreadableManifest2_IsAMismatch()
    {
        Directory.CreateDirectory(ResManager.LocalResPath);
        File.WriteAllText(Manifest2Temp, "a==1=x=y=z=" + HashB + "=\n");

        updater.OnBundleDownloaded(ResManager.SimpleManifestName, 0);

        Assert.True(updater.IsStopped);
        Assert.False(File.Exists(Manifest2Temp));
    }

    [Theory]
    [InlineData(100u, 100u, true)]
    [InlineData(4_294_967_000u, 500u, false)]
    public void RequiredSizes_AddUpWithoutWrapping_SoAHugeTransferIsAskedAbout(uint first, uint second, bool silent)
    {
        BaseDefine.BundleSize = 50;
        var plan = new List<DownloadInfo>
        {
            new(new MyManifest.Item("a", 1, first) { hash = HashB }),
            new(new MyManifest.Item("b", 1, second) { hash = HashB }),
        };

        updater.Download(plan);

        Assert.Equal(silent, updater.GetComponent<DownloadBehaviour>()!.Enabled);
        Assert.Equal(silent ? 7u + first + second : uint.MaxValue, updater.totalDownloadSize);
        Assert.Equal(3, updater.requireCount);
    }

    private static string Manifest2Temp => ResManager.BundleToLocalFile(ResManager.SimpleManifestName) + DownLoadTask.ManifestTempSuffix;

    private static FullManifest Manifest(params (string Bundle, string Hash)[] records)
    {
        var m = new FullManifest();
        foreach ((string bundle, string hash) in records)
        {
            m.AddAB(new AB { bundle = bundle, priority = 1, size = 50, hash = hash, assets = new[] { "Assets/HotRes/" + bundle + ".txt" }, dependencies = Array.Empty<string>() });
        }
        return m;
    }

    private static void ServeManifest2(params (string Bundle, string Hash)[] records)
    {
        FullManifest m = Manifest(records);
        m.SetTexInfos(new[] { new TexInfo("x.png,8,8,2,0") });
        m.WriteTo(Manifest2Temp);
    }

    private static DownLoadTask Task(string bundle, uint size) =>
        new(null, null, new DownloadInfo(new MyManifest.Item(bundle, 1, size)), true);
}
