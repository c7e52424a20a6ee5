using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Assets.Plugins;
using Engine;
using MorvaneHot.Network;

public sealed partial class GameStart
{
    /// <summary>How long one server-list request may take, in scaled frame time.</summary>
    public const float ServerListTimeout = 15f;

    /// <summary>How long the CN platform sign-in may stay silent, in scaled frame time.</summary>
    public const float SignInTimeout = 180f;

    /// <summary>The most worker-pool threads the client lets the process use.</summary>
    public const int MaxWorkerThreads = 16;

    /// <summary>The most completion-port threads the client lets the process use.</summary>
    public const int MaxCompletionThreads = 16;

    /// <summary>
    /// How the cap on the worker pool is applied (worker threads, completion-port threads). A process-wide policy of
    /// the host, not state of a run, so no reset puts it back: a test process that shares the pool with its own
    /// servers sets its own.
    /// </summary>
    public static Action<int, int> LimitWorkerPool { get; set; } = CapThreadPool;

    /// <summary>
    /// The platform sign-in each server-list request waits on, given its time-out in seconds; the online subsystem's
    /// registration sets the CN platform's. Null asks for the server list without a sign-in.
    /// </summary>
    public static Func<float, AwaitableStep>? SignIn { get; set; }

    /// <summary>
    /// Raised when the login scene is entered again while "Main" exists (the scripts came back to it): subsystems let
    /// go of what the game left running (the sound service of everything playing).
    /// </summary>
    public static event Action? LoginSceneReentered;

    /// <summary>Raised with the probe addresses of a server-list reply handled to the end; the online subsystem probes them.</summary>
    public static event Action<IReadOnlyList<string>>? CheckUrlsReceived;

    /// <summary>Set once the server-list host was found to resolve to an IPv6 address; never cleared.</summary>
    public bool isIPV6;

    // Written by the host look-up's completion (a worker thread) after isIPV6; read and cleared by the late update.
    private volatile bool checkIPV6;
    private volatile bool lookedUpIpv6;

    /// <summary>
    /// One connection attempt: starts a fresh Lua state (the one before is closed), checks the network and looks up
    /// the server-list host; the late update then starts the sign-in and the request. Main thread.
    /// </summary>
    public void ConnectSSO()
    {
        Logger.Log("ConnectSSO");
        LuaManager.ClearInstance();
        LuaManager.Instance.StartInit();
        if (downloadingUI != null && downloadingUI)
        {
            downloadingUI.Show(true);
        }
        StartupLog.Step("connection attempt: a fresh Lua state" + (downloadingUI != null && downloadingUI ? ", the loading screen shown" : string.Empty));
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            ShowBox(new ServerListBox(
                "connect_not_reachable",
                new ServerListBox.Button("retry", ConnectSSO, Closes: true),
                ServerListBox.Button.Leave,
                ShowContactOfficial: true, TimeDuration: 0, FeedbackTag: "NotReachable"));
            return;
        }
        string host = new Uri(BaseDefine.SERVER_SSO_URL).Host;
        _ = LookUpAsync(host);
    }

    /// <summary>
    /// After a failed attempt: counts it and moves to the next server-list address; the seventh failure in a row
    /// shows the "connect_fail" box, whose "retry" starts a new round. Main thread.
    /// </summary>
    public void ReConnectSSO()
    {
        retryCount++;
        BaseDefine.ChangeSSOPath();
        if (retryCount < BaseDefine.SERVER_SSO_COUNT)
        {
            ConnectSSO();
            return;
        }
        retryCount = 0;
        Logger.LogFormat("Failed connect for {0} times!", BaseDefine.SERVER_SSO_COUNT);
        string? problem = unusableReply;
        unusableReply = null;
        if (problem != null)
        {
            // A server answered, so this is no connection failure: the player reads that the update check failed, and why.
            StartupLog.Step("every server list failed, the last readable answer unusable: the \"ManifestFail\" box asks to retry or leave");
            ShowBox(new ServerListBox(
                "ManifestFail",
                new ServerListBox.Button("retry", ConnectSSO, Closes: true),
                ServerListBox.Button.Leave,
                ShowContactOfficial: true, TimeDuration: 0, FeedbackTag: "SSOConnectFailed")
            { Detail = problem });
            return;
        }
        StartupLog.Step("every server list failed: the \"connect_fail\" box asks to retry or leave");
        ShowBox(new ServerListBox(
            "connect_fail",
            new ServerListBox.Button("retry", ConnectSSO, Closes: true),
            ServerListBox.Button.Leave,
            ShowContactOfficial: true, TimeDuration: 0, FeedbackTag: "SSOConnectFailed"));
    }

    /// <summary>Starts the attempt's sign-in and request in the frame after the host look-up answered.</summary>
    protected override void LateUpdate()
    {
        if (!checkIPV6)
        {
            return;
        }
        checkIPV6 = false;
        isIPV6 |= lookedUpIpv6;
        StartTask(Connect());
    }

    /// <summary>
    /// Caps the worker pool, then starts the first attempt, unless "Main" exists (the scripts came back to the login
    /// scene): then nothing connects and <see cref="LoginSceneReentered"/> lets the subsystems clear up. The login
    /// music (an audio source on this object) plays when the "MusicOn" preference is 1.
    /// </summary>
    protected override void Awake()
    {
        LimitWorkerPool(MaxWorkerThreads, MaxCompletionThreads);
        if (GameObject.Find(MainGOName) == null)
        {
            StartupLog.Step("the login scene starts the connection");
            ConnectSSO();
        }
        else
        {
            StartupLog.Step("the login scene was entered again while \"" + MainGOName + "\" exists: the sound is cleared, nothing connects");
            LoginSceneReentered?.Invoke();
        }
        if (PlayerPrefs.GetInt("MusicOn", 1) == 1 && GetComponent<Engine.Audio.AudioSource>() is { } music)
        {
            music.Enabled = true;
            music.Play();
        }
    }

    private IEnumerator Connect()
    {
        if (SignIn is { } signIn)
        {
            StartupLog.Step("waiting for the CN platform sign-in");
            yield return signIn(SignInTimeout);
        }
        StartupLog.Step("signed in; asking server list " + (BaseDefine.SSOUrlIndex + 1) + " of " + BaseDefine.SERVER_SSO_COUNT
            + " (" + HttpServerApis.ForLog(BaseDefine.SERVER_SSO_URL) + "), attempt " + (retryCount + 1) + " of this round");
        url = HttpServerApis.SSOGetServerList(BaseDefine.GetAuthKey(), GameConfig.Version, BaseDefine.GetChannelName(), isIPV6);
        Logger.LogFormat("SSO {0}", HttpServerApis.ForLog(url));
        var fetch = new WebClientTimer(url, null, ServerListTimeout);
        yield return fetch;
        if (fetch.error != null)
        {
            StartupLog.Step("the server list did not answer: " + fetch.error.Split('\n')[0].Trim());
            ReConnectSSO();
            yield break;
        }
        ReplyOutcome outcome;
        try
        {
            outcome = OnHttpRequestResponed(fetch.DownloadString ?? string.Empty);
        }
        catch (Exception ex)
        {
            unusableReply = WhyUnusable(ex);
            StartupLog.Step("the server list's reply cannot be used (" + unusableReply + "); trying the next address");
            Logger.LogException(ex);
            ReConnectSSO();
            yield break;
        }
        StartupLog.Step("the server list answered: " + outcome + outcome switch
        {
            ReplyOutcome.Started => " (the start goes on)",
            ReplyOutcome.Stopped => " (a refusal whose box ends the attempts)",
            _ => " (a refusal; trying the next address)",
        });
        if (outcome == ReplyOutcome.Failed)
        {
            ReConnectSSO();
        }
    }

    // What the player and the log are told of a reply that arrived but cannot be used.
    private static string WhyUnusable(Exception ex) => ex switch
    {
        JsonException { Path: { Length: > 1 } path } => "The server list's reply cannot be used: its field '" + path.TrimStart('$', '.') + "' holds a value the client cannot take.",
        JsonException => "The server list's reply cannot be used: it is not a JSON object.",
        _ => "The server list's reply cannot be used: " + ex.Message,
    };

    // The pool refuses a maximum below its minimum, which is the processor count: on a larger machine lower that first.
    private static void CapThreadPool(int workers, int completions)
    {
        ThreadPool.GetMinThreads(out int minWorkers, out int minCompletions);
        if (minWorkers > workers || minCompletions > completions)
        {
            ThreadPool.SetMinThreads(Math.Min(minWorkers, workers), Math.Min(minCompletions, completions));
        }
        if (!ThreadPool.SetMaxThreads(workers, completions))
        {
            Logger.LogWarning("[startup] The worker pool kept its own limits: it refused " + workers + " worker and " + completions + " completion threads.");
        }
    }

    private async Task LookUpAsync(string host)
    {
        try
        {
            IPAddress[] addresses = await Dns.GetHostAddressesAsync(host).ConfigureAwait(false);
            if (addresses.Length > 0 && addresses[0].AddressFamily == AddressFamily.InterNetworkV6)
            {
                lookedUpIpv6 = true;
            }
        }
        catch (Exception ex)
        {
            Logger.LogException(ex);
        }
        checkIPV6 = true;
    }
}
