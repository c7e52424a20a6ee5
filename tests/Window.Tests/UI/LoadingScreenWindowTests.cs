using BundleBuilder;
using Engine;
using Engine.Bundles.Rendering;
using Engine.Rendering;
using MorvaneHot.AssetsRes;
using Window.Tests.Rendering;

namespace Window.Tests.UI;

/// <summary>Real window: the login scene's loading screen, built from the shipped content, draws its bar and the glow on the bar's end.</summary>
public sealed class LoadingScreenWindowTests : WindowTestBase
{
    private const int Width = 640, Height = 360;
    private readonly string data = Path.Combine(Path.GetTempPath(), "loading-window-" + Guid.NewGuid().ToString("N"));

    public LoadingScreenWindowTests()
        : base("loading-shots-")
    {
    }

    [Fact]
    public void Bar_GrowsWithProgress_AndTheGlowRidesOnItsEnd()
    {
        using var host = new WindowHost(new WindowOptions { Title = "loading", Width = Width, Height = Height, TargetFrameRate = 0 });
        Assert.True(host.Open());
        try
        {
            MyDownloadingUI screen = LoadLoginScene(host);
            screen.Show(true);
            screen.OnPhaseStep(DownloadOpenningBundles.Phase.ManifestSuccess, string.Empty);
            var shares = new[] { 0.375f, 0.725f };
            var bars = new List<(int Amber, float GlowX)>();
            foreach (float share in shares)
            {
                // Package copies of k of 4 bundles put the bar at 0.2 + 0.7 k / 4.
                screen.OnDownloading((int)Math.Round((share - 0.2f) / 0.7f * 4), 4, "global_p");
                bars.Add(Measure(Screenshot(host)));
            }

            // The bar's amber grows with its width (the glow covers about the same share of it each time).
            Assert.True(bars[0].Amber > 300, $"only {bars[0].Amber} amber pixels at {shares[0]}");
            Assert.True(bars[1].Amber > bars[0].Amber * 1.6f, $"amber pixels {bars[0].Amber} -> {bars[1].Amber}");
            for (int i = 0; i < shares.Length; i++)
            {
                // The frame is 800 UI units wide around the centre; the window shows 720 UI units in 360 pixels.
                float endX = Width / 2f + (-400f + 800f * shares[i]) * Height / 720f;
                Assert.True(Math.Abs(bars[i].GlowX - endX) < 8f, $"glow at x {bars[i].GlowX}, bar end at {endX}");
            }
            Assert.Empty(Problems);
        }
        finally
        {
            BundleManager.Instance.abFetcher = null;
            Application.ResetPaths();
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    /// <summary>Builds the content, puts its bundles in the cache and loads "Login" as the client does (with "Main" there, so nothing connects).</summary>
    private MyDownloadingUI LoadLoginScene(WindowHost host)
    {
        BuildResult built = ContentBuilder.Build(RepoPaths.Of("content"), Path.Combine(data, "build"));
        Assert.True(built.Succeeded, string.Join("\n", built.Errors));
        Application.PersistentDataPath = data;
        Engine.Bundles.Resources.Root = built.ResourcesDir;
        MorvaneHot.ClientSubsystems.Register();
        PlayerPrefs.SetInt("language", 10);
        Directory.CreateDirectory(ResManager.LocalResPath);
        foreach (string file in Directory.GetFiles(built.PackageDir))
        {
            File.Copy(file, ResManager.BundleToLocalFile(Path.GetFileName(file)));
        }
        BundleManager.Instance.abFetcher = FullManifest.Read(Path.Combine(built.PackageDir, "manifest_in"));
        var main = new GameObject(GameStart.MainGOName);
        EngineObject.DontDestroyOnLoad(main);
        TaskHandle load = BundleManager.Instance.LoadScene(main.AddComponent<MorvaneHot.LuaBoot.BootRunner>(), "Login", null);
        // The scene is read on the load worker: on a busy machine that takes a number of frames no one can fix.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!load.IsDone && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Assert.True(host.RunFrame());
        }
        Assert.True(load.IsDone, "the login scene did not load within 30 s");
        MyDownloadingUI? screen = GameObject.Find("Openning")?.GetComponent<MyDownloadingUI>();
        Assert.NotNull(screen);
        Assert.Same(screen, GameObject.Find("Main Camera")?.GetComponent<GameStart>()?.downloadingUI);
        return screen!;
    }

    /// <summary>Amber bar pixels in the bar's rows, and the mean x of the pixels brighter than the bar (the glow) along its middle.</summary>
    private static (int Amber, float GlowX) Measure(Texture2D shot)
    {
        // The bar stands 250 UI units below the centre, 20 high.
        int barY = (int)MathF.Round(Height / 2f - 250f * Height / 720f);
        int amber = 0, glow = 0;
        float glowX = 0;
        for (int y = barY - 4; y <= barY + 4; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Color32 c = shot.GetPixel(x, y);
                if (c.r > 200 && c.g is > 120 and < 200 && c.b < 90)
                {
                    amber++;
                }
                else if (Math.Abs(y - barY) <= 1 && c.r + c.g + c.b > 500)
                {
                    glow++;
                    glowX += x;
                }
            }
        }
        return (amber, glow > 0 ? glowX / glow : -1f);
    }
}
