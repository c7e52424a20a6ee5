using Engine;
using Engine.Bundles;

namespace MorvaneHot;

/// <summary>
/// What the program starts once a host exists: applies the start options, makes bundle scenes
/// loadable, opens the demo bundle from the app package and loads its scene. Main thread only.
/// Failures are logged and leave an empty scene; they never stop the frame loop.
/// </summary>
public sealed class ClientApp
{
    /// <summary>The bundle in the app package that holds the demo scene.</summary>
    public const string DemoBundleName = "demo";

    /// <summary>The scene the client shows at start.</summary>
    public const string DemoSceneName = "Demo";

    /// <summary>Creates the client with its start options; nothing happens until <see cref="Start"/>.</summary>
    public ClientApp(ClientOptions options)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
    }

    /// <summary>The options the client was started with.</summary>
    public ClientOptions Options { get; }

    /// <summary>The opened demo bundle, or null when it could not be opened.</summary>
    public AssetBundle? DemoBundle { get; private set; }

    /// <summary>The server-list base address the start-up will ask, or null.</summary>
    public Uri? ServerListUrl => Options.ServerListUrl;

    /// <summary>
    /// Applies the options and loads the demo scene; returns false (after logging why) when the scene could
    /// not be shown. Call once, on the main thread, after the host was created.
    /// </summary>
    public bool Start()
    {
        ApplyOptions();
        BundleSceneSource.EnsureRegistered();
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
            return SceneManager.LoadScene(DemoSceneName, LoadSceneMode.Single);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"[client] Failed to load the scene '{DemoSceneName}' from '{path}': {ex.Message}. Showing an empty scene.");
            return false;
        }
    }

    /// <summary>Saves the preferences and lets go of the demo bundle; call once, after the last frame.</summary>
    public void Shutdown()
    {
        PlayerPrefs.Save();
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
        if (Options.ServicesAreLocal)
        {
            // The stand-ins are on loopback: whether the machine has an outside route does not matter.
            Application.NetworkReachabilityProbe = static () => NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }
}
