using BundleBuilder;
using Client.Tests.Resources;
using Engine;
using Engine.Bundles;
using Engine.Rendering;
using MorvaneHot;

namespace Client.Tests.Startup;

/// <summary>The client's start from the bootstrap scene over the real content, up to the login scene and its start-up driver.</summary>
public sealed class InitialTests : ResFixture
{
    private readonly List<ServerListBox> boxes = new();

    public override void Dispose()
    {
        Application.NetworkReachabilityProbe = null;
        base.Dispose();
    }

    private string Data => Path.Combine(Root, "data");

    private void UseBuiltContent()
    {
        string output = Path.Combine(Root, "out");
        BuildResult result = BuiltContent.Build(output);
        Application.StreamingAssetsPath = Path.Combine(output, "package");
        Engine.Bundles.Resources.Root = Path.Combine(output, "resources");
    }

    // The program's start over this fixture's folders; the network reads as absent, so the login scene's first
    // connection attempt stops at its box and nothing leaves the machine.
    private void Boot()
    {
        new ClientApp(new ClientOptions
        {
            DataDirectory = Data,
            PackageFolder = Application.StreamingAssetsPath,
            ResourcesFolder = Engine.Bundles.Resources.Root,
            Settings = new ClientSettings().WithServerList(new Uri("http://127.0.0.1:1/api2/")),
            FileCopiesInline = true,
        }).Start();
        GameStart.ShowBox = boxes.Add;
        Application.NetworkReachabilityProbe = static () => NetworkReachability.NotReachable;
        Assert.True(RunUntil(() => GameObject.Find(Initial.SceneName) == null), "the bootstrap never ended");
    }

    [Fact]
    public void EmptyWritableFolder_CopiesTheDefaultBundles_EntersLoginFromItsBundle_AndItsDriverConnects()
    {
        UseBuiltContent();

        Boot();

        Assert.True(Initial.LoginLoaded, Initial.Failure);
        Assert.Equal("Login", SceneManager.GetActiveScene().Name);
        Material? backdrop = GameObject.Find("LoginBackdrop")?.GetComponent<MeshRenderer>()?.SharedMaterial;
        Assert.NotNull(backdrop?.MainTexture);
        foreach (string bundle in new[] { "login", "global_p", "text", "resinfo" })
        {
            Assert.True(File.Exists(ResManager.BundleToLocalFile(bundle)), bundle + " was not copied");
        }
        Assert.DoesNotContain("login", BundleManager.Instance.bundles.Keys);
        // The status overlay exists and read the resource version once the default bundles were there.
        Assert.Equal("1", GameUI.Instance?.resVersion);
        Assert.NotNull(GameObject.Find("Main Camera")?.GetComponent<GameStart>());
        Assert.Equal("connect_not_reachable", Assert.Single(boxes).Text);
        Assert.True(Errors.Count() == 0, string.Join("\n", Errors));
    }

    [Fact]
    public void DefaultBundles_CarryTheResourceVersion_TheEnglishTable_TheShadersAndTheMainTemplate()
    {
        UseBuiltContent();
        Boot();
        BundleManager bm = BundleManager.Instance;

        Assert.Equal("1", (bm.GetAsset("ResInfo.asset", typeof(ResInfo)) as ResInfo)?.Version);
        Assert.StartsWith("[[\"", (bm.GetAsset("string_en.txt", typeof(TextAsset)) as TextAsset)?.Text);
        Assert.NotNull((bm.GetAsset("Main.prefab", typeof(GameObject)) as GameObject)?.GetComponent<ResManager>());
        Assert.NotNull(ResManager.GetInpackManifest()!.Get("shaders"));
    }

    [Fact]
    public void FullRestart_RunsTheWholeStartAgain_FromTheBootstrapScene()
    {
        UseBuiltContent();
        Boot();
        _ = new GameObject(GameStart.MainGOName);
        GameMessageBox repair = new GameObject("GameMessageBox").AddComponent<GameMessageBox>();
        var torn = new List<string>();
        RestartHooks.Add("test.repair", () => torn.Add("soft"), () => torn.Add("repair, Main " + (GameObject.Find(GameStart.MainGOName) != null)));

        try
        {
            repair.RestartGame();
        }
        finally
        {
            RestartHooks.Add("test.repair", null, null);
        }
        // The subsystems' teardown runs before anything of the old run goes.
        Assert.Equal(new[] { "repair, Main True" }, torn);
        Assert.True(RunUntil(() => Messages.Count(m => m == "[startup] the scene 'Login' is loaded") == 2), "the login scene was not entered again");

        // Without "Main" the driver of the new login scene connects again.
        Assert.Equal(2, boxes.Count);
        Assert.Null(GameObject.Find(GameStart.MainGOName));
        Assert.Equal("Login", SceneManager.GetActiveScene().Name);
        Assert.True(Errors.Count() == 0, string.Join("\n", Errors));
    }

    [Fact]
    public void PackageWithoutTheDefaultBundles_TriesOnceMore_ThenStopsWithAReason()
    {
        Boot();

        Assert.False(Initial.LoginLoaded);
        Assert.NotNull(Initial.Failure);
        Assert.Equal(2, Messages.Count(m => m == "BundleManager Initiate"));
        Assert.Empty(boxes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MarkerFile_DropsTheStoredManifest_AndTheStartGoesOn(bool stored)
    {
        UseBuiltContent();
        Boot();
        Assert.True(Initial.LoginLoaded, Initial.Failure);
        string manifest = ResManager.ManifestPath();
        if (stored)
        {
            // A stored manifest that accounts for the cached default bundles: without the marker it would be used.
            ResManager.GetManifest().WriteTo(manifest);
        }
        File.WriteAllText(Path.Combine(Data, Initial.MarkerFile), string.Empty);

        Log.Clear();
        SceneManager.LoadScene(Initial.SceneName);
        Assert.True(RunUntil(() => GameObject.Find(Initial.SceneName) == null), "the bootstrap never ended");

        Assert.True(Initial.LoginLoaded, Initial.Failure);
        Assert.Equal(stored, Messages.Contains("[startup] Deleted the stored manifest \"manifest_\" for the marker " + Initial.MarkerFile));
        Assert.False(File.Exists(manifest));
        // Without a stored manifest the default bundles are resolved over the app package again.
        Assert.Contains("Faled to load default bundles from in-storage.Switch to inpack.", Messages);
        Assert.True(Errors.Count() == 0, string.Join("\n", Errors));
    }
}
