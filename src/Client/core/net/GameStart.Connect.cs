using System.Collections;
using System.Net;
using System.Net.Sockets;
using Assets.Plugins;
using Engine;
using MorvaneHot.Network;

public sealed partial class GameStart
{
    /// <summary>How long one server-list request may take, in scaled frame time.</summary>
    public const float ServerListTimeout = 15f;

    /// <summary>How long the CN platform sign-in may stay silent, in scaled frame time.</summary>
    public const float SignInTimeout = 180f;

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
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            ShowBox(new ServerListBox(
                "connect_not_reachable",
                new ServerListBox.Button("retry", ConnectSSO, Closes: true),
                new ServerListBox.Button("leave_game", Lua.QuitGame, Closes: false),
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
        ShowBox(new ServerListBox(
            "connect_fail",
            new ServerListBox.Button("retry", ConnectSSO, Closes: true),
            new ServerListBox.Button("leave_game", Lua.QuitGame, Closes: false),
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
    /// Starts the first attempt, unless "Main" exists (the scripts came back to the login scene): then nothing
    /// connects and the sound service lets go of everything the game left playing.
    /// </summary>
    protected override void Awake()
    {
        if (GameObject.Find(MainGOName) == null)
        {
            ConnectSSO();
        }
        else
        {
            SoundManager.Instance?.Clear();
        }
    }

    private IEnumerator Connect()
    {
        yield return new OriloLogin(SignInTimeout);
        url = HttpServerApis.SSOGetServerList(BaseDefine.GetAuthKey(), GameConfig.Version, BaseDefine.GetChannelName(), isIPV6);
        Logger.LogFormat("SSO {0}", HttpServerApis.ForLog(url));
        var fetch = new WebClientTimer(url, null, ServerListTimeout);
        yield return fetch;
        if (fetch.error != null)
        {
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
            Logger.LogException(ex);
            ReConnectSSO();
            yield break;
        }
        if (outcome == ReplyOutcome.Failed)
        {
            ReConnectSSO();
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
