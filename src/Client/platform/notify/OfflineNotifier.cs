using Engine;
using Engine.Lua;

/// <summary>
/// Hands the platform the offline-notice address while the game is in the background or has quit, so notices reach
/// the player meanwhile, and clears the request when the game comes back. It sits on an object that lives while the
/// game runs ("Main"). Main thread.
/// </summary>
public sealed class OfflineNotifier : Behaviour
{
    /// <summary>The push connector's Java class; nothing uses it in this client.</summary>
    public const string GoogleConnector = "com.varezudevedi.googleplatform.GoogleConnector";

    /// <summary>An offline request is outstanding.</summary>
    public bool notifyStart;

    /// <summary>A token the scripts may keep here; the client does not use it.</summary>
    [LuaExport]
    public string DeviceToken { get; set; } = string.Empty;

    /// <summary>Nothing: the request a quit left stays with the platform.</summary>
    protected override void OnDestroy()
    {
    }

    /// <summary>Clears any request left from before.</summary>
    protected override void Awake()
    {
        notifyStart = false;
        Guard(() => NotificationManager.Instance.CleanNotification());
    }

    /// <summary>Paused: sends the offline request once; resumed: clears it.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        Logger.Log("OnApplicationPause " + (paused ? "True" : "False"));
        if (paused)
        {
            if (notifyStart)
            {
                return;
            }
            Guard(StartOfflineRequest);
            notifyStart = true;
            return;
        }
        Guard(() => NotificationManager.Instance.CleanNotification());
        notifyStart = false;
    }

    /// <summary>Quitting: the offline request goes out.</summary>
    protected override void OnApplicationQuit() => Guard(StartOfflineRequest);

    // A life-cycle hook is the edge of the platform services: a failing bridge is logged and the game goes on.
    private static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (AndroidJavaException ex)
        {
            Logger.LogWarning("[notify] The notification bridge failed: " + ex.Message);
        }
    }

    private static void StartOfflineRequest()
    {
        string url = BaseDefine.GetOfflineUrl();
        if (string.IsNullOrEmpty(url))
        {
            return;
        }
        DateTime now = DateTime.Now;
        NotificationManager.Instance.NotificationMessage(string.Empty, url, now, false, 0);
    }
}
