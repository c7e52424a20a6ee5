using System.Collections;
using Engine;
using Engine.Bundles;
using Engine.Bundles.Rendering;
using MorvaneHot.Platform.Desktop;

namespace MorvaneHot;

/// <summary>
/// What the program starts once a host exists: applies the start options and makes bundle scenes loadable.
/// By default it then runs the client's own start: the default bundles are copied out of the app package when
/// the cache lacks them, "Login" is loaded from its bundle and the Lua host starts over the bundle manager. A
/// sample scene instead opens the demo bundle, shows its scene at once and starts the Lua host, which shows the
/// chosen sample when its scripts are loaded. Main thread only. Failures are logged and leave the scene that
/// was there; they never stop the frame loop.
/// </summary>
public sealed class ClientApp
{
    /// <summary>The bundle in the app package that holds the demo scene.</summary>
    public const string DemoBundleName = "demo";

    /// <summary>The scene the client shows at start.</summary>
    public const string DemoSceneName = "Demo";

    /// <summary>The sample scene whose cube is spun by its script's "Update".</summary>
    public const string ScriptedSceneName = "Scripted";

    /// <summary>The sample scene of 10,000 quads of one mesh, some moving, drawn by the batching render path.</summary>
    public const string QuadsSceneName = "Quads";

    /// <summary>The client's own first scene, loaded from the default bundle "login".</summary>
    public const string LoginSceneName = BundleBoot.LoginScene;

    /// <summary>The scenes a person can ask for by name: the client's own start ("Login") and the samples.</summary>
    public static readonly IReadOnlyList<string> SampleScenes = new[] { LoginSceneName, ScriptedSceneName, DemoSceneName, QuadsSceneName };

    /// <summary>Creates the client with its start options; nothing happens until <see cref="Start"/>.</summary>
    public ClientApp(ClientOptions options)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
    }

    /// <summary>The options the client was started with.</summary>
    public ClientOptions Options { get; }

    /// <summary>The demo bundle as opened (unloaded again once its scene is built), or null when it could not be opened.</summary>
    public AssetBundle? DemoBundle { get; private set; }

    /// <summary>The server-list base address the start-up will ask, or null.</summary>
    public Uri? ServerListUrl => Options.ServerListUrl;

    /// <summary>
    /// Applies the options, loads the demo scene and starts the Lua host; returns false (after logging why)
    /// when the demo scene could not be shown. Call once, on the main thread, after the host was created.
    /// </summary>
    public bool Start()
    {
        ApplyOptions();
        BundleSceneSource.EnsureRegistered();
        RenderAssets.Register();
        LuaBoot.RegisterComponentTypes();
        ResTypes.Register();
        if (Options.StartScene == LoginSceneName)
        {
            StartLogin();
            return true;
        }
        // The samples' scripts come straight from the app package; the client's own start uses the bundle manager.
        LuaManager.BundleSource = new PackageLuaBundleSource();
        bool shown = ShowDemoScene();
        string? scene = Options.StartScene is { } name && name != DemoSceneName ? name : null;
        // Scenes of the sample content live in the bundle of the same name in lower case.
        LuaBoot.Start(scene?.ToLowerInvariant(), scene);
        return shown;
    }

    private bool ShowDemoScene()
    {
        string path = Path.Combine(Application.StreamingAssetsPath, DemoBundleName);
        try
        {
            DemoBundle = AssetBundle.LoadFromFile(path);
            if (DemoBundle == null)
            {
                EngineLog.Error($"[client] Failed to open the demo bundle '{path}'. Showing an empty scene.");
                return false;
            }
            // The scene manager logs the reason itself when no source has the scene.
            bool loaded = SceneManager.LoadScene(DemoSceneName, LoadSceneMode.Single);
            // The built scene keeps what it loaded; an open bundle would only block the next one of its name.
            DemoBundle.Unload(false);
            return loaded;
        }
        catch (Exception ex)
        {
            EngineLog.Error($"[client] Failed to load the scene '{DemoSceneName}' from '{path}': {ex.Message}. Showing an empty scene.");
            return false;
        }
    }

    private static void StartLogin()
    {
        var go = new GameObject("Initial");
        EngineObject.DontDestroyOnLoad(go);
        var runner = go.AddComponent<LuaBoot.BootRunner>();
        runner.StartTask(Login(runner));
    }

    private static IEnumerator Login(Behaviour runner)
    {
        yield return BundleBoot.Run(runner);
        if (BundleBoot.LoginLoaded)
        {
            yield return LuaBoot.Run(null, null);
        }
    }

    /// <summary>Saves the preferences, drops the Lua host with its state and globals, and unloads the bundles; call once, after the last frame.</summary>
    public void Shutdown()
    {
        PlayerPrefs.Save();
        // The whole manager goes, not only its state: its global strings (device id, country) belong to this run.
        LuaManager.ClearInstance();
        BundleManager.Instance.Clear(true);
        DemoBundle?.Unload(false);
        DemoBundle = null;
    }

    private void ApplyOptions()
    {
        if (Options.DataDirectory != null)
        {
            try
            {
                Application.PersistentDataPath = Options.DataDirectory;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                EngineLog.Error($"[client] Failed to use the data folder '{Options.DataDirectory}': {ex.Message}. Using '{Application.PersistentDataPath}' instead.");
            }
        }
        if (Options.PackageFolder != null)
        {
            Application.StreamingAssetsPath = Options.PackageFolder;
        }
        if (Options.ResourcesFolder != null)
        {
            Resources.Root = Options.ResourcesFolder;
        }
        DecodeCoroutine.RunInline = Options.FileCopiesInline;
        BaseDefine.Configure(Options.Settings);
        DesktopAndroidLayer.Install(Options.Settings);
        if (Options.ServicesAreLocal)
        {
            // The stand-ins are on loopback: whether the machine has an outside route does not matter.
            Application.NetworkReachabilityProbe = static () => NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }
}
