using Engine;
using Engine.Bundles;
using MorvaneHot.Platform.Desktop;

namespace MorvaneHot;

/// <summary>
/// The client's start-up, once a host exists: applies the start options and makes bundle scenes and the bootstrap
/// scene loadable (<see cref="Prepare"/>), then loads the bootstrap scene (<see cref="Start"/>), from which the start
/// runs on its own. Main thread only. Failures are logged and leave the scene that was there; they never stop the
/// frame loop.
/// </summary>
public sealed class ClientApp
{
    /// <summary>The client's own first scene, loaded from the default bundle "login".</summary>
    public const string LoginSceneName = "Login";

    private bool prepared;

    /// <summary>Creates the client with its start options; nothing happens until <see cref="Start"/>.</summary>
    public ClientApp(ClientOptions options)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
    }

    /// <summary>The options the client was started with.</summary>
    public ClientOptions Options { get; }

    /// <summary>The server-list base address the start-up will ask, or null.</summary>
    public Uri? ServerListUrl => Options.ServerListUrl;

    /// <summary>
    /// Applies the options and registers the client's subsystems (<see cref="ClientSubsystems.Register"/>); runs once
    /// (later calls do nothing). <see cref="Start"/> calls it; a sample scene shown instead of the start calls it itself.
    /// </summary>
    public void Prepare()
    {
        if (prepared)
        {
            return;
        }
        prepared = true;
        ApplyOptions();
        ClientSubsystems.Register();
    }

    /// <summary>
    /// Prepares the engine and loads the bootstrap scene, whose <see cref="Initial"/> resolves the default bundles and
    /// enters "Login"; its <see cref="GameStart"/> signs in, asks for the server list and creates "Main". Call once,
    /// on the main thread, after the host was created.
    /// </summary>
    public void Start()
    {
        Prepare();
        StartupLog.Step("loading the bootstrap scene '" + Initial.SceneName + "'");
        SceneManager.LoadScene(Initial.SceneName);
    }

    /// <summary>Saves the preferences, drops the Lua host with its state and globals, and unloads the bundles; call once, after the last frame.</summary>
    public void Shutdown()
    {
        PlayerPrefs.Save();
        // The whole manager goes, not only its state: its global strings (device id, country) belong to this run.
        LuaManager.ClearInstance();
        BundleManager.Instance.Clear(true);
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
        Engine.ScriptObjectBudget.Limit = Options.Settings.MaxScriptObjects;
        ScriptFrameBudget.Budget = TimeSpan.FromMilliseconds(Options.Settings.FrameScriptMs);
        DesktopAndroidLayer.Install(Options.Settings);
        DesktopAndroidLayer.InstallSignOutKey();
        if (Options.Settings.Network is NetworkReachability network)
        {
            // The desktop's stand-in for the phone's radio: the paths of a carrier network and of no network can be run.
            Application.NetworkReachabilityProbe = () => network;
        }
        else if (Options.ServicesAreLocal)
        {
            // The stand-ins are on loopback: whether the machine has an outside route does not matter.
            Application.NetworkReachabilityProbe = static () => NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }
}
