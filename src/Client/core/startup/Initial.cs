using System.Collections;
using System.Reflection;
using Engine;
using Engine.Bundles;
using MorvaneHot;
using MorvaneHot.AssetsRes;

/// <summary>
/// The bootstrap scene's component: makes sure the status overlay exists, drops the stored full manifest when the
/// marker file asks for it, resolves the default bundles over the stored manifest (copying them out of the app
/// package when it cannot account for them) and enters the login scene from its bundle, trying once more after a
/// failure. Main thread only; failures are logged, never thrown.
/// </summary>
public sealed class Initial : Behaviour
{
    /// <summary>The name of the bootstrap scene, which the program and the full restart load.</summary>
    public const string SceneName = "Initial";

    /// <summary>The marker file in the writable folder whose presence drops the stored full manifest.</summary>
    public const string MarkerFile = "qiv14";

    /// <summary>The name of the status overlay's object.</summary>
    public const string GameUIName = "GameUI";

    /// <summary>The bundle and scene to enter.</summary>
    public string loginRes = "Login";

    static Initial() => ResetRegistry.Register("Initial", () =>
    {
        LoginLoaded = false;
        Failure = null;
        swept = false;
    });

    // Set once the leftovers of an earlier run were swept: a full restart must not sweep under its own live transfers.
    private static bool swept;

    /// <summary>True once the login scene has loaded.</summary>
    public static bool LoginLoaded { get; private set; }

    /// <summary>Why the bootstrap stopped before the login scene, or null while it runs and after it succeeded.</summary>
    public static string? Failure { get; private set; }

    /// <summary>The engine's version text, as its core assembly carries it.</summary>
    public static string EngineVersion
    {
        get
        {
            Assembly engine = typeof(GameObject).Assembly;
            string? text = engine.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? engine.GetName().Version?.ToString(3);
            int plus = text?.IndexOf('+', StringComparison.Ordinal) ?? -1;
            return string.IsNullOrEmpty(text) ? "0.0.0" : plus >= 0 ? text[..plus] : text;
        }
    }

    /// <summary>Logs the engine version and creates the status overlay unless an object of its name exists.</summary>
    protected override void Awake()
    {
        Logger.LogYellow("Engine version: " + EngineVersion);
        if (GameObject.Find(GameUIName) == null && GameUI.Create() == null)
        {
            Logger.LogWarning("[startup] The built-in resource '" + GameUIName + "' is missing: no status overlay.");
        }
    }

    /// <summary>Applies the marker file, then starts the bundle steps and the entry of the login scene.</summary>
    protected override void Start()
    {
        DeleteManifestOnMarker();
        // The task outlives the bootstrap scene it replaces; the object goes once the task is over.
        DontDestroyOnLoad(GameObject);
        StartTask(Run());
    }

    /// <summary>When the marker file exists in the writable folder, deletes the stored full manifest (if any), so the bundles are resolved afresh.</summary>
    public static void DeleteManifestOnMarker()
    {
        if (!File.Exists(Path.Combine(Application.PersistentDataPath, MarkerFile)))
        {
            return;
        }
        // The stored manifest lives in the bundle cache (the writable folder itself on phones).
        string manifest = ResManager.ManifestPath();
        try
        {
            if (File.Exists(manifest))
            {
                File.Delete(manifest);
                Logger.Log("[startup] Deleted the stored manifest \"manifest_\" for the marker " + MarkerFile);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("[startup] Failed to delete the stored manifest '" + manifest + "': " + ex.Message);
        }
    }

    private IEnumerator Run()
    {
        LoginLoaded = false;
        Failure = null;
        LuaManager.BundleSource = BundleManager.Instance;
        // A start reads the folders and manifests it finds now, not those of an earlier start in this process.
        ResManager.ForgetPaths();
        SweepLeftovers();
        DiskSpace.Take();
        StartupLog.Step("resolving the default bundles");
        yield return BundleManager.Instance.Initiate(this, ResManager.GetManifest());
        for (int attempt = 1; ; attempt++)
        {
            StartupLog.Step("entering the scene '" + loginRes + "'");
            var entry = new Entry();
            try
            {
                Enter(entry);
            }
            catch (Exception ex)
            {
                Logger.LogException(ex);
                entry.Fail(ex.GetType().Name + ": " + ex.Message);
            }
            while (!entry.Done)
            {
                yield return null;
            }
            if (entry.Failure == null)
            {
                LoginLoaded = true;
                StartupLog.Step("the scene '" + loginRes + "' is loaded");
                break;
            }
            if (attempt == 2 && DiskSpace.Take() && DiskFullBox.ShowOrFind() is { } diskFull)
            {
                EngineLog.Error("[startup] Cannot enter the scene '" + loginRes + "': the device is out of space. Asking the player to free some and retry.");
                yield return DiskFullBox.UntilClosed(diskFull);
                attempt = 0;
                ResManager.ForgetPaths();
                yield return BundleManager.Instance.Initiate(this, ResManager.GetManifest());
                continue;
            }
            if (attempt == 2)
            {
                Failure = entry.Failure;
                EngineLog.Error("[startup] Cannot enter the scene '" + loginRes + "': " + entry.Failure + ". The start stops here.");
                break;
            }
            Logger.LogWarning("[startup] Entering '" + loginRes + "' failed (" + entry.Failure + "); resolving the default bundles once more.");
            yield return BundleManager.Instance.Initiate(this, ResManager.GetManifest());
        }
        Destroy(GameObject);
    }

    // Before the update writes anything: what a killed or crashed run left half-written goes, bundles stay.
    private static void SweepLeftovers()
    {
        if (swept)
        {
            return;
        }
        swept = true;
        string cache = Path.TrimEndingDirectorySeparator(ResManager.LocalResPath);
        FullManifest stored = ResManager.GetManifest();
        FullManifest? inpack = ResManager.GetInpackManifest();
        TempFiles.Sweep(cache, name => stored.Get(name) != null || inpack?.Get(name) != null);
        string data = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.PersistentDataPath));
        if (data != Path.GetFullPath(cache))
        {
            // Preferences and identity files: only the sure temporary names, nothing there is a bundle.
            TempFiles.Sweep(data, _ => true);
        }
    }

    private void Enter(Entry entry)
    {
        if (BundleManager.Instance.GetBundle(loginRes) == null)
        {
            entry.Fail("the bundle '" + loginRes + "' cannot be opened");
            return;
        }
        GameUI.Instance?.LoadResVersion();
        BundleManager.Instance.LoadScene(this, loginRes, entry.Succeed, entry.Fail);
    }

    // One entry of the login scene: it ends once, with or without a failure.
    private sealed class Entry
    {
        public bool Done { get; private set; }

        public string? Failure { get; private set; }

        public void Succeed() => Done = true;

        public void Fail(string reason)
        {
            if (!Done)
            {
                Failure = reason;
                Done = true;
            }
        }
    }
}
