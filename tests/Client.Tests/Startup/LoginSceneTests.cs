/*
 * Checks what a GameStart component does while it wakes, with and without an object named
 * GameStart.MainGOName, and what the real Login scene's music does under the stored preference.
 * The constructor routes message boxes and worker-pool caps into lists through static hooks, so
 * each test builds a driver or loads the scene and then reads those lists, the log and
 * LuaManager's state.
 */
using Client.Tests.Config;
using Engine;
using Engine.Audio;
using Engine.Bundles;
using MorvaneHot;

namespace Client.Tests.Startup;

/// <summary>What the start-up driver does when the login scene creates it.</summary>
public sealed class LoginSceneTests : PlatformFixture
{
    private readonly List<ServerListBox> boxes = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the hook as it was before
    /// the body replaces it, and Dispose can put it back.
    /// </summary>
    private readonly Action<int, int> limit = GameStart.LimitWorkerPool;
    private readonly List<(int Workers, int Completions)> caps = new();

    public LoginSceneTests()
    {
        GameStart.ShowBox = boxes.Add;
        GameStart.LimitWorkerPool = (w, c) => caps.Add((w, c));
        // No connection attempt may leave the machine: the network reads as absent.
        Application.NetworkReachabilityProbe = static () => NetworkReachability.NotReachable;
    }

    public override void Dispose()
    {
        GameStart.LimitWorkerPool = limit;
        Application.NetworkReachabilityProbe = null;
        LuaManager.ClearInstance();
        AssetBundle.UnloadAllAssetBundles(false);
        base.Dispose();
    }

    [Fact]
    public void WithoutMain_CapsTheWorkerPool_AndStartsTheFirstAttempt()
    {
        // No frame runs before the asserts, so the cap, the Lua manager and the first connection
        // attempt must all come from the wake-up itself.
        _ = NewDriver();

        Assert.Equal(new[] { (16, 16) }, caps);
        Assert.True(LuaManager.HasInstance);
        Assert.Equal("connect_not_reachable", Assert.Single(boxes).Text);
    }

    [Fact]
    public void WithMain_ConnectsNothing()
    {
        _ = new GameObject(GameStart.MainGOName);

        _ = NewDriver();
        // The frames give a delayed connection attempt the chance to show itself; the cap is still
        // expected, since it does not depend on the main object.
        Host.RunFrames(3);

        Assert.Equal(new[] { (16, 16) }, caps);
        Assert.False(LuaManager.HasInstance);
        Assert.Empty(boxes);
        Assert.DoesNotContain(Log, e => e.Message == "ConnectSSO");
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void MusicOnPreference_PlaysTheLoginScenesMusic(int? musicOn, bool playing)
    {
        // Null leaves the preference unset, which must count as on.
        if (musicOn is int value)
        {
            PlayerPrefs.SetInt("MusicOn", value);
        }
        var main = new GameObject(GameStart.MainGOName);
        // A Single load destroys the objects of the scene before it, and without this object a
        // waking driver would start connecting.
        EngineObject.DontDestroyOnLoad(main);
        OpenContentBundle("global_p");
        OpenContentBundle("login");

        Assert.True(SceneManager.LoadScene("Login", LoadSceneMode.Single));
        AudioSource music = GameObject.Find("Main Camera")!.GetComponent<AudioSource>()!;
        Host.RunFrames(3);

        Assert.Equal("LoginMusic", music.Clip?.Name);
        Assert.True(music.Loop);
        Assert.Equal((playing, playing), (music.Enabled, music.IsPlaying));
        // The scene file reads whole (the loading screen's own look-ups through the client's bundle manager may warn).
        Assert.DoesNotContain(Log, e => e.Type is LogType.Error or LogType.Exception || e.Message.StartsWith("[bundles]", StringComparison.Ordinal));
    }

    // A bundle of the repository's content, built and opened as the loaders open it.
    private void OpenContentBundle(string name)
    {
        // The path below the bundle's folder becomes the asset path: "bundles/login/a/b.png" is
        // stored as "Assets/HotRes/a/b.png". Separators are turned to slashes and the order is
        // ordinal, so the result is the same on each system.
        string dir = Path.Combine(RepoPaths.Content, "bundles", name);
        BundleAssetSource[] assets = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "bundle.json")
            .Select(f => new BundleAssetSource("Assets/HotRes/" + Path.GetRelativePath(dir, f).Replace('\\', '/'), File.ReadAllBytes(f)))
            .OrderBy(a => a.Path, StringComparer.Ordinal)
            .ToArray();
        string path = Path.Combine(PackageFolder, name);
        BundleBuilder.ContentBuilder.BuildBundleFile(path, name, assets);
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    // The driver as a scene builds it: its object's components are all there before it wakes.
    private static GameStart NewDriver()
    {
        var camera = new GameObject("Main Camera");
        // While the object is inactive, adding the component does not wake it; SetActive(true)
        // does, before this method returns.
        camera.SetActive(false);
        GameStart start = camera.AddComponent<GameStart>();
        camera.SetActive(true);
        return start;
    }
}
