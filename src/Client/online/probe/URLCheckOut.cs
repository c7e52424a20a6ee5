using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine;
using MorvaneHot.Network;
using MorvaneHot.Platform;

/// <summary>
/// Measures how well one server address can be reached: a ping, a TCP connect and a web fetch run side by side and
/// each result that succeeds goes to analytics ("UrlCheckOut"). The object destroys itself once all three parts are
/// finished. It has no effect on the game. Main thread; the look-up and connect completions run on worker threads and
/// only set fields that the next frame reads.
/// </summary>
public sealed class URLCheckOut : Behaviour
{
    /// <summary>The analytics event the reports go to.</summary>
    public const string EventName = "UrlCheckOut";

    /// <summary>Seconds of frame time the web fetch may take.</summary>
    public const float WebTimeout = 15f;

    /// <summary>How many 0.1 s checks the ping waits for its answer.</summary>
    public const int PingChecks = 22;

    /// <summary>The probed address, as given.</summary>
    public string url = string.Empty;

    /// <summary>The connect probe's socket, or null.</summary>
    public Socket? clientSocket;

    /// <summary>Frame time summed while the socket exists and is not connected; 0 after a failed connect.</summary>
    public float connectTime;

    /// <summary>Real time since start when the web fetch began.</summary>
    public float connectTime2;

    /// <summary>The port of the address (the scheme's default when it names none).</summary>
    public int port;

    /// <summary>Ping result waiting to be reported, in milliseconds; -1 when none.</summary>
    public float pingTime = -1f;

    private IPAddress? ipAddress;

    /// <summary>Makes the echo of the ping part (tests put one that never answers here).</summary>
    internal static Func<string, IcmpEcho> NewEcho { get; set; } = address => new IcmpEcho(address);
    private volatile bool done;
    private volatile bool done2;
    private volatile bool done3;
    private volatile bool socketConnectSuccess;
    private volatile bool wwwConnectSuccess;
    private bool destroyed;
    private IcmpEcho? echo;

    /// <summary>The looked-up address, handed from the look-up thread to the next frame; null once taken.</summary>
    public IPAddress? IpAddress => Volatile.Read(ref ipAddress);

    /// <summary>The ping part has finished.</summary>
    public bool Done => done;

    /// <summary>The socket part has finished.</summary>
    public bool Done2 => done2;

    /// <summary>The web part has finished.</summary>
    public bool Done3 => done3;

    /// <summary>
    /// Starts probing <paramref name="address"/>: the host look-up (then ping and connect) and the web fetch. An
    /// address that is not an absolute URI throws <see cref="UriFormatException"/> before anything starts.
    /// </summary>
    public void SetData(string address)
    {
        Logger.LogYellow(string.Format(CultureInfo.InvariantCulture, "[URLCheckOut] Url {0}", address));
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || string.IsNullOrEmpty(uri.Host))
        {
            throw new UriFormatException("'" + address + "' is not an absolute address.");
        }
        url = address;
        port = uri.Port;
        _ = LookUpAsync(uri.DnsSafeHost);
        StartTask(WebFetch());
    }

    /// <summary>
    /// Makes one probe object "URLCheckOut" per address, kept across scene loads; an address that is not valid is
    /// logged and its object destroyed, and the others are still probed. Main thread.
    /// </summary>
    public static void StartAll(IEnumerable<string> addresses)
    {
        foreach (string address in addresses)
        {
            var go = new GameObject("URLCheckOut");
            DontDestroyOnLoad(go);
            try
            {
                go.AddComponent<URLCheckOut>().SetData(address);
            }
            catch (UriFormatException ex)
            {
                Logger.LogWarning("[URLCheckOut] " + ex.Message + " Not probed.");
                Destroy(go);
            }
        }
    }

    /// <summary>Advances the probe: counts connect time, starts ping and connect once the address is known, reports results.</summary>
    protected override void Update()
    {
        Socket? socket = Volatile.Read(ref clientSocket);
        if (socket != null && !SafeConnected(socket))
        {
            connectTime += Time.DeltaTime;
        }
        IPAddress? address = Interlocked.Exchange(ref ipAddress, null);
        if (address != null)
        {
            Connect(address, port);
            StartTask(PingTask(address.ToString()));
        }
        // A loopback echo answers in 0 ms: a real answer, so it is reported too (-1 means none).
        if (pingTime >= 0f)
        {
            Report(string.Format(CultureInfo.InvariantCulture, "url,{0},ping,{1}", url, pingTime));
            pingTime = -1f;
        }
        if (socketConnectSuccess)
        {
            socketConnectSuccess = false;
            Report(string.Format(CultureInfo.InvariantCulture, "url,{0},socket,{1}", url, connectTime));
        }
        if (wwwConnectSuccess)
        {
            wwwConnectSuccess = false;
            float elapsed = Time.RealtimeSinceStartup - connectTime2;
            Logger.Log(string.Format(CultureInfo.InvariantCulture, "[URLCheckOut] www success {0}", elapsed));
            Report("url," + url + ",www," + elapsed.ToString(CultureInfo.InvariantCulture));
        }
        if (done && done2 && done3)
        {
            done = false;
            Destroy(GameObject);
        }
    }

    /// <summary>Closes the connect probe's socket and the echo, so a probe gone early leaves nothing open.</summary>
    protected override void OnDestroy()
    {
        destroyed = true;
        CloseSocket(Interlocked.Exchange(ref clientSocket, null));
        echo?.Dispose();
        echo = null;
    }

    private static void Report(string text) => Tracker.PostAppsFlyerData3(EventName, text);

    private static bool SafeConnected(Socket socket)
    {
        try
        {
            return socket.Connected;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
    }

    private async Task LookUpAsync(string host)
    {
        try
        {
            IPAddress[] found = await Dns.GetHostAddressesAsync(host).ConfigureAwait(false);
            if (found.Length > 0)
            {
                Volatile.Write(ref ipAddress, found[0]);
                return;
            }
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException)
        {
            // An unknown host: neither ping nor connect can run.
        }
        done = true;
        done2 = true;
    }

    private void Connect(IPAddress address, int portNumber)
    {
        Logger.LogYellow(string.Format(CultureInfo.InvariantCulture, "[URLCheckOut] ipAddress {0} -- portNumber {1}", address, portNumber));
        CloseSocket(Interlocked.Exchange(ref clientSocket, null));
        if (address.AddressFamily != AddressFamily.InterNetwork)
        {
            done2 = true;
            return;
        }
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        Volatile.Write(ref clientSocket, socket);
        _ = ConnectAsync(socket, new IPEndPoint(address, portNumber));
    }

    private async Task ConnectAsync(Socket socket, IPEndPoint endPoint)
    {
        bool connected = false;
        try
        {
            await socket.ConnectAsync(endPoint).ConfigureAwait(false);
            connected = socket.Connected;
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
        {
        }
        if (connected)
        {
            Logger.Log(string.Format(CultureInfo.InvariantCulture, "[URLCheckOut] Socket success {0}", connectTime));
            socketConnectSuccess = true;
        }
        else
        {
            Logger.Log("[URLCheckOut] Socket failed");
            connectTime = 0f;
        }
        done2 = true;
    }

    private IEnumerator PingTask(string address)
    {
        Logger.LogYellow(string.Format(CultureInfo.InvariantCulture, "[URLCheckOut] ping {0}", address));
        echo?.Dispose();
        echo = NewEcho(address);
        for (int checks = 0; checks < PingChecks; checks++)
        {
            if (echo.isDone && echo.time >= 0)
            {
                Logger.Log(string.Format(CultureInfo.InvariantCulture, "[URLCheckOut] ping success {0}", echo.time));
                pingTime = echo.time;
                yield return null;
                done = true;
                yield break;
            }
            if (echo.isDone)
            {
                break;
            }
            yield return new WaitForSeconds(0.1f);
        }
        // A ping without an answer still finishes its part, so the probe object does not stay for the whole process.
        Logger.Log(string.Format(CultureInfo.InvariantCulture, "[URLCheckOut] ping failed {0}", address));
        done = true;
    }

    private IEnumerator WebFetch()
    {
        connectTime2 = Time.RealtimeSinceStartup;
        var fetch = new WebClientTimer(url, null, WebTimeout);
        yield return fetch;
        if (fetch.error == null && !destroyed)
        {
            wwwConnectSuccess = true;
        }
        done3 = true;
    }

    private static void CloseSocket(Socket? socket)
    {
        if (socket == null)
        {
            return;
        }
        try
        {
            if (socket.Connected)
            {
                socket.Shutdown(SocketShutdown.Both);
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            Logger.LogWarning("[URLCheckOut] Closing the earlier socket: " + ex.Message);
        }
        finally
        {
            socket.Dispose();
        }
    }
}
