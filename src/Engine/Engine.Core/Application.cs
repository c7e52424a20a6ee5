namespace Engine;

/// <summary>
/// The running application: quitting, pause and focus. Hosts report pause and focus changes through
/// <see cref="SetPaused"/> and <see cref="SetFocused"/>; the hooks reach every awake behaviour on an active object.
/// Scripts read a few harmless facts (language, platform, version, reachability) and nothing that moves a folder,
/// opens a page or quits.
/// </summary>
[Engine.Lua.LuaCamelCase]
public static partial class Application
{
    static Application()
    {
        // The life cycle (quit, pause, focus, frame rate) is reset by the frame loop itself, before everything else.
        // The folders stay: they are configuration (the command line's, or a test's), set before any host starts.
        ResetRegistry.Register("Application.NetworkReachabilityProbe", () => reachabilityProbe = null);
        ResetRegistry.Register("Application.Identifier", () => identifier = DefaultIdentifier);
    }

    /// <summary>True once <see cref="Quit"/> was called.</summary>
    public static bool IsQuitting { get; private set; }

    /// <summary>True once the quit sequence ran (OnApplicationQuit sent and every object destroyed); the host then stops.</summary>
    public static bool HasQuit { get; private set; }

    /// <summary>True while the host reports the application as paused (in the background).</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>True while the application has input focus.</summary>
    public static bool IsFocused { get; private set; } = true;

    /// <summary>Always true: the engine only runs in play mode.</summary>
    public static bool IsPlaying => true;

    /// <summary>Frames per second the window host aims for; -1 leaves it to the host (no cap headless).</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Raised once during the quit sequence, after OnApplicationQuit and before objects are destroyed.</summary>
    public static event Action? Quitting;

    /// <summary>Asks the host to stop after the current frame; OnApplicationQuit reaches every behaviour then.</summary>
    public static void Quit() => IsQuitting = true;

    /// <summary>Reports a pause change (hosts call this); sends OnApplicationPause when the state changes.</summary>
    public static void SetPaused(bool paused)
    {
        MainThread.CheckAccess("Application.SetPaused");
        if (IsPaused == paused)
        {
            return;
        }
        IsPaused = paused;
        foreach (Behaviour b in LiveBehaviours())
        {
            b.CallOnApplicationPause(paused);
        }
    }

    /// <summary>Reports a focus change (hosts call this); sends OnApplicationFocus when the state changes.</summary>
    public static void SetFocused(bool focused)
    {
        MainThread.CheckAccess("Application.SetFocused");
        if (IsFocused == focused)
        {
            return;
        }
        IsFocused = focused;
        foreach (Behaviour b in LiveBehaviours())
        {
            b.CallOnApplicationFocus(focused);
        }
    }

    /// <summary>Runs the quit sequence once: OnApplicationQuit, <see cref="Quitting"/>, then every object is destroyed.</summary>
    internal static void RunQuitSequence()
    {
        if (HasQuit)
        {
            return;
        }
        IsQuitting = true;
        foreach (Behaviour b in LiveBehaviours())
        {
            b.CallOnApplicationQuit();
        }
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, null, "raising Application.Quitting");
        }
        SceneManager.UnloadEverything();
        HasQuit = true;
    }

    internal static void ResetLifecycle()
    {
        IsQuitting = false;
        HasQuit = false;
        IsPaused = false;
        IsFocused = true;
        TargetFrameRate = -1;
        Quitting = null;
    }

    private static Behaviour[] LiveBehaviours() =>
        SceneRuntime.EnumerateComponents<Behaviour>(includeInactive: false).Where(b => b.awakened).ToArray();
}
