using Engine;

/// <summary>
/// The start-up driver on the login scene's "Main Camera": it requests the server list, handles the reply and
/// creates the persistent "Main" object. Main thread.
/// </summary>
public sealed partial class GameStart : Behaviour
{
    /// <summary>The name of the persistent object created after a successful reply.</summary>
    [Engine.Lua.LuaExport]
    public const string MainGOName = "Main";

    /// <summary>The name scripts use for the analytics object.</summary>
    [Engine.Lua.LuaExport]
    public const string GATrackerName = "GATracker";

    /// <summary>The push service's sender id stored with the offline-notice address (a deployment value).</summary>
    public const string PushSenderId = "100000000001";

    /// <summary>Failed server-list attempts in the current round; reset once a reply has been handled to the end.</summary>
    public int retryCount;

    // Why the last reply of this round that arrived could not be used; null when none did.
    private string? unusableReply;

    /// <summary>The last server-list request address (it carries credentials: log it only through <see cref="HttpServerApis.ForLog"/>).</summary>
    public string? url;

    /// <summary>The loading screen, set in the login scene; shown at every connection attempt. May be unset.</summary>
    public MyDownloadingUI? downloadingUI;

    static GameStart() => ResetRegistry.Register("GameStart", () =>
    {
        ShowBox = DefaultShowBox;
        ReleaseErrorCapture();
    });

    /// <summary>
    /// Where the start-up's message boxes go: by default a dialog box with the localized texts (logged as a warning
    /// when the box template is missing); tests put their own recorder here. Main thread.
    /// </summary>
    public static Action<ServerListBox> ShowBox { get; set; } = DefaultShowBox;

    /// <summary>The connectivity-probe addresses of the last reply, in order, for the probes to take.</summary>
    public List<string> CheckUrls { get; } = new();

    private static void DefaultShowBox(ServerListBox box)
    {
        static MorvaneHot.Callback<MessageBox> Press(ServerListBox.Button b) => shown =>
        {
            if (b.Closes)
            {
                shown.Close();
            }
            b.OnClick();
        };
        MessageBox? opened = UICommon.ShowMessageBox(
            box.Detail == null ? LocalizationManager.GetString(box.Text) : LocalizationManager.GetString(box.Text) + "\n" + box.Detail,
            LocalizationManager.GetString(box.Button1.Text), Press(box.Button1),
            box.Button2 == null ? null : LocalizationManager.GetString(box.Button2.Text), box.Button2 == null ? null : Press(box.Button2),
            box.ShowContactOfficial, box.TimeDuration, box.FeedbackTag);
        if (opened == null)
        {
            Logger.LogWarning("[startup] The message box '" + box.Text + "' could not be shown: no box template is loaded.");
        }
    }
}
