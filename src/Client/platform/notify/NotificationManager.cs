using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;
using MorvaneHot.Platform;

/// <summary>
/// The client's one entry to the platform's local-notification bridge: schedules one notification as a small JSON
/// request, or clears the pending one. The stored preference "gcm" set to a non-zero number turns both off. Main thread.
/// </summary>
public sealed class NotificationManager
{
    /// <summary>The Android class of the notification bridge.</summary>
    public static readonly string androidNotifyClass = AndroidClassNames.DesktopNotifyBridge;

    /// <summary>The bridge's method, given the request's JSON text or null to clear.</summary>
    public static readonly string androidNotifyMethod = "activeNotification";

    /// <summary>The preference that turns local notifications off when it holds a non-zero number.</summary>
    public const string SwitchPreference = "gcm";

    private static readonly JsonWriterOptions writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static NotificationManager? instance;

    static NotificationManager()
    {
        ResetRegistry.Register("NotificationManager", () => instance = null);
    }

    private NotificationManager()
    {
    }

    /// <summary>The one manager, made on first use.</summary>
    public static NotificationManager Instance => instance ??= new NotificationManager();

    /// <summary>True while "gcm" holds a non-zero number.</summary>
    public static bool SwitchedOff => PlayerPrefs.GetInt(SwitchPreference, 0) != 0;

    /// <summary>
    /// Schedules <paramref name="message"/> (id <paramref name="msgId"/>, daily when <paramref name="isRepeatDay"/>) due at
    /// <paramref name="newDate"/>, with the offline-notice address <paramref name="serverUrl"/>; nothing while switched off.
    /// </summary>
    public void NotificationMessage(string message, string serverUrl, DateTime newDate, bool isRepeatDay, int msgId)
    {
        if (SwitchedOff)
        {
            return;
        }
        string json = RequestJson(message, serverUrl, newDate, isRepeatDay, msgId, DateTime.Now);
        MorvaneHot.Utils.ExecutionAndroidApi(androidNotifyClass, androidNotifyMethod, json);
    }

    /// <summary>Clears the pending request; nothing while switched off.</summary>
    public void CleanNotification()
    {
        if (SwitchedOff)
        {
            return;
        }
        MorvaneHot.Utils.ExecutionAndroidApi(androidNotifyClass, androidNotifyMethod, (object?)null);
    }

    /// <summary>
    /// Registers with the push service, whose device token then reaches the scripts as the global "CnNotifyToken".
    /// Nothing in this client calls it.
    /// </summary>
    public void InitGeTuiNotifaction()
    {
        using var bridge = new AndroidJavaObject(AndroidClassNames.SlgNotifyBridge);
        var adapter = new ListenerAdapter();
        adapter.SetAction(NotifyCallback);
        MorvaneHot.Utils.ExecutionAndroidApi(AndroidClassNames.SlgNotifyBridge, "InitNotify", adapter);
    }

    /// <summary>Stores the push token as the global value "CnNotifyToken" for the scripts (never logged). Main thread.</summary>
    public void NotifyCallback(string token) => LuaManager.Instance.AddGlobalValue("CnNotifyToken", token ?? string.Empty);

    /// <summary>
    /// The request as compact JSON, keys in the order "id", "day", "con", "tm", "url": "tm" is the whole seconds from
    /// <paramref name="now"/> to <paramref name="due"/>, truncated toward zero.
    /// </summary>
    internal static string RequestJson(string? message, string? serverUrl, DateTime due, bool isRepeatDay, int msgId, DateTime now)
    {
        var request = new JsonObject
        {
            id = msgId,
            day = isRepeatDay,
            con = message ?? string.Empty,
            tm = (int)Math.Clamp(Math.Truncate((due - now).TotalSeconds), int.MinValue, int.MaxValue),
            url = string.IsNullOrEmpty(serverUrl) ? string.Empty : serverUrl,
        };
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, writerOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("id", request.id);
            w.WriteBoolean("day", request.day);
            w.WriteString("con", request.con);
            w.WriteNumber("tm", request.tm);
            w.WriteString("url", request.url);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>One notification request.</summary>
    public sealed class JsonObject
    {
        /// <summary>The message id.</summary>
        public int id;

        /// <summary>Repeat every day.</summary>
        public bool day;

        /// <summary>The notification's text.</summary>
        public string con = string.Empty;

        /// <summary>Seconds from now until it is due (0 or less: now).</summary>
        public int tm;

        /// <summary>The offline-notice address, or the empty text.</summary>
        public string url = string.Empty;
    }
}
