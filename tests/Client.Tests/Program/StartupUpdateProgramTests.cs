using System.Security.Cryptography;
using BundleBuilder;
using Desktop;
using Engine;
using MorvaneHot.AssetsRes;
using StandIns;

namespace Client.Tests.Program;

/// <summary>
/// The headless program's start-up bundle update over the content build's server folder: what a first start copies,
/// patches and downloads, what a second start fetches (nothing), and a required bundle the server corrupts.
/// </summary>
public sealed class StartupUpdateProgramTests : IAsyncLifetime
{
    private readonly TempFolder work = new("startup-update");
    private readonly LogCapture log = new();
    private BuildResult built = null!;
    private StandInServices services = null!;

    private string Data => work.File("data");

    private string Cache => Path.Combine(Data, "res");

    public async Task InitializeAsync()
    {
        built = BuiltContent.Build(work.File("out"));
        services = await StandInServices.StartAsync(new StandInOptions { ContentRoot = built.ServerDir });
    }

    public async Task DisposeAsync()
    {
        log.Dispose();
        Application.NetworkReachabilityProbe = null;
        await services.DisposeAsync();
        work.Dispose();
    }

    [Fact]
    public void FirstStart_CopiesPatchesAndDownloads_RegistersTheScripts_AndASecondStartFetchesNothing()
    {
        Started first = Start(untilLoadingEnds: true);

        Assert.True(first.ScriptsStarted, string.Join("\n", log.Messages));
        Assert.True(log.Problems.Count == 0, string.Join("\n", log.Problems));
        // The loading screen followed the update to its end: the last text, and a full bar.
        Assert.Equal(LocalizationManager.GetString("login_game"), first.LoadingText);
        Assert.Equal(1f, first.LoadingBar);
        string[] requests = services.ContentRequests.ToArray();
        // Each way once at least: a package copy, a patch of the boot's copy, a copy then a patch, a whole download.
        Assert.Contains("Cache in streamingassets: lua", first.Messages);
        Assert.Contains(first.Messages, m => m.Contains("Patched:resinfo", StringComparison.Ordinal));
        Assert.Contains(first.Messages, m => m.Contains("Patched:demo", StringComparison.Ordinal));
        Assert.Contains("android/lualocale_10", requests);
        Assert.Contains("android/manifest2", requests);
        Assert.DoesNotContain("android/extras", requests);
        Assert.Equal(2, requests.Count(r => r.StartsWith("android/Patches/", StringComparison.Ordinal)));
        // The downloaded locale script reached the Lua host.
        Assert.Contains("Locale/Language", first.Scripts);
        // The overlay shows the version the update brought, not the one the bootstrap found.
        Assert.Equal("2", first.ResVersion);
        // Cache and stored manifest hold the server's versions of every bundle the start needs.
        FullManifest server = FullManifest.Read(Path.Combine(built.ServerDir, "android", "manifest2"))!;
        FullManifest stored = FullManifest.Read(Path.Combine(Cache, "manifest_"))!;
        foreach (AB ab in server.GetABs().Where(a => a.priority < 100))
        {
            Assert.Equal(ab.hash, Md5(Path.Combine(Cache, ab.bundle)));
            Assert.Equal(ab.hash, stored.GetHash(ab.bundle));
        }
        Assert.DoesNotContain(Directory.GetFiles(Cache), f => f.Contains("_raw", StringComparison.Ordinal) || f.Contains("_v2", StringComparison.Ordinal) || f.Contains("@temp@", StringComparison.Ordinal));

        log.Clear();
        Started second = Start();

        Assert.True(second.ScriptsStarted, string.Join("\n", log.Messages));
        Assert.Equal(requests.Length, services.ContentRequests.Count);
        Assert.DoesNotContain(second.Messages, m => m.StartsWith("Finished:", StringComparison.Ordinal));
        Assert.True(log.Problems.Count == 0, string.Join("\n", log.Problems));
    }

    [Fact]
    public void WrongBytesForARequiredBundle_RetryAndSwitchServers_ShowTheFailureBox_KeepTheCachedCopy_AndRetryRecovers()
    {
        services.ContentFault = new ContentFault(ContentFaultMode.WrongBytes, "resinfo");
        string packageHash = Md5(Path.Combine(built.PackageDir, "resinfo"))!;
        string? cachedAtBox = null;
        int failuresAtBox = 0;
        MessageBox? box = null;

        Started run = Start(() =>
        {
            if (box != null)
            {
                return;
            }
            box = UICommon.messageBoxStack.FirstOrDefault(b => b && b.titleLabel?.Text?.EndsWith("\nresinfo", StringComparison.Ordinal) == true);
            if (box != null)
            {
                cachedAtBox = Md5(Path.Combine(Cache, "resinfo"));
                failuresAtBox = log.Messages.Count(IsResinfoRetry);
                services.ContentFault = ContentFault.None;
                box.button2!.OnClick();
            }
        });

        Assert.True(box != null, "no failure box\n" + string.Join("\n", log.Messages));
        Assert.Equal(packageHash, cachedAtBox);
        // Five failed downloads are logged and retried; the sixth opens the box.
        Assert.Equal(5, failuresAtBox);
        Assert.True(run.ScriptsStarted, string.Join("\n", log.Messages));
        List<string> retries = run.Messages.Where(IsResinfoRetry).ToList();
        // Later tries went to the other content server.
        Assert.Equal(2, retries.Select(m => m.Split("android/")[0]).Distinct().Count());
        Assert.Equal(Md5(Path.Combine(built.ServerDir, "android", "resinfo")), Md5(Path.Combine(Cache, "resinfo")));
    }

    [Fact]
    public void AServerAnsweringWithoutEnd_StopsEachTryAtTheManifestsSize_AndLeavesNoTemporaryData()
    {
        services.ContentFault = new ContentFault(ContentFaultMode.Oversize, "lualocale_10");
        long bundleBytes = new FileInfo(Path.Combine(built.ServerDir, "android", "lualocale_10")).Length;
        long largestTemp = 0;

        Started run = Start(() =>
        {
            if (!Directory.Exists(Cache))
            {
                return;
            }
            largestTemp = Math.Max(largestTemp, LocaleTemps().Sum(SizeIfThere));
            // Two stopped tries are enough; then the server mends and the start goes on.
            if (log.Messages.Count(m => m.Contains("android/lualocale_10:The answer is more than", StringComparison.Ordinal)) >= 2)
            {
                services.ContentFault = ContentFault.None;
            }
        });

        Assert.True(run.ScriptsStarted, string.Join("\n", log.Messages));
        Assert.InRange(largestTemp, 0, bundleBytes + bundleBytes / 8 + 64 * 1024);
        Assert.Equal(Md5(Path.Combine(built.ServerDir, "android", "lualocale_10")), Md5(Path.Combine(Cache, "lualocale_10")));
        Assert.Empty(LocaleTemps().Select(Path.GetFileName));
    }

    [Fact]
    public async Task ATransferAboveTheLimit_WaitsForTheSizeQuestion_AndConfirmStartsIt()
    {
        // A server list whose limit is 0 MiB: every transfer is asked about.
        await services.DisposeAsync();
        services = await StandInServices.StartAsync(new StandInOptions { ContentRoot = built.ServerDir, BundleSizeMiB = 0 });
        string question = LocalizationManager.GetString("download_res").Split("{0}")[0];
        MessageBox? box = null;
        int requestsAtBox = -1;
        int framesWithBox = 0;

        Started run = Start(() =>
        {
            box ??= UICommon.messageBoxStack.FirstOrDefault(b => b && b.titleLabel?.Text?.StartsWith(question, StringComparison.Ordinal) == true);
            // The box stays a while: nothing may be fetched as long as it is open.
            if (box != null && ++framesWithBox == 30)
            {
                requestsAtBox = services.ContentRequests.Count;
                box.button2!.OnClick();
            }
        });

        Assert.True(box != null, "no size question\n" + string.Join("\n", log.Messages));
        Assert.Equal(0, requestsAtBox);
        Assert.True(run.ScriptsStarted, string.Join("\n", log.Messages));
        Assert.Contains("android/manifest2", services.ContentRequests);
    }

    // Everything the transfers of the locale bundle write besides the bundle itself.
    private string[] LocaleTemps() =>
        Directory.GetFiles(Cache, "lualocale_10*").Where(f => Path.GetFileName(f) != "lualocale_10").ToArray();

    // A transfer may delete its file between the listing and the look.
    private static long SizeIfThere(string file)
    {
        try
        {
            return new FileInfo(file).Length;
        }
        catch (FileNotFoundException)
        {
            return 0;
        }
    }

    private static bool IsResinfoRetry(string message) =>
        message.StartsWith("Download:", StringComparison.Ordinal) && message.Contains("android/resinfo Retry :", StringComparison.Ordinal);

    private static string? Md5(string file) => File.Exists(file) ? Convert.ToHexString(MD5.HashData(File.ReadAllBytes(file))) : null;

    /// <summary>Runs the program against the test's stand-ins until the scripts have started (at most 90 s of frames).</summary>
    private Started Start(Action? eachFrame = null, bool untilLoadingEnds = false)
    {
        var started = new Started();
        // The stand-ins are on loopback: whether the machine has an outside route does not matter.
        Application.NetworkReachabilityProbe = static () => NetworkReachability.ReachableViaLocalAreaNetwork;
        var errors = new StringWriter();
        int code = DesktopProgram.Run(
            new[] { "--headless", "--frames", "5400", "--data-dir", Data, "--servers", services.ServerListUrl.ToString() },
            TextWriter.Null,
            errors,
            work.File("out"),
            _ =>
            {
                started.Scripts = LuaManager.Instance.luaByteses?.Keys.ToArray() ?? Array.Empty<string>();
                started.ScriptsStarted = GameObject.Find("DontDestroyGo")?.GetComponents<LuaBehaviour>().Any(b => b.lua == ResManager.GameRoot) == true;
                started.ResVersion = GameUI.Instance?.resVersion;
            },
            _ =>
            {
                eachFrame?.Invoke();
                MyDownloadingUI? loading = GameObject.Find(ResManager.LoadingScreenName)?.GetComponent<MyDownloadingUI>();
                if (loading != null)
                {
                    started.LoadingText = loading.infoLabel?.Text;
                    LoginProcess? bar = loading.loginProcess;
                    started.LoadingBar = bar != null && bar.maxWidth > 0 ? bar.processWidth / bar.maxWidth : -1f;
                }
                bool loadingOver = !untilLoadingEnds || loading == null
                    || (loading.phase == DownloadOpenningBundles.Phase.DownloadSuccess && loading.phaseTime > 4f);
                if (loadingOver && GameObject.Find("DontDestroyGo")?.GetComponents<LuaBehaviour>().Any(b => b.lua == ResManager.GameRoot) == true)
                {
                    Application.Quit();
                }
            });
        Assert.True(code == DesktopProgram.ExitOk, "exit " + code + ": " + errors + "\n" + string.Join("\n", log.Messages.TakeLast(20)));
        started.Messages = log.Messages.ToList();
        return started;
    }

    private sealed class Started
    {
        public bool ScriptsStarted { get; set; }

        public string[] Scripts { get; set; } = Array.Empty<string>();

        public List<string> Messages { get; set; } = new();

        public string? LoadingText { get; set; }

        public float LoadingBar { get; set; } = -1f;

        public string? ResVersion { get; set; }
    }
}
