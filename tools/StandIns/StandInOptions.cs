namespace StandIns;

/// <summary>What the local stand-in services serve. Every service binds 127.0.0.1 on a free port.</summary>
public sealed class StandInOptions
{
    /// <summary>
    /// The folder whose files the content server serves; null means the content server's folder of the content build
    /// next to the program ("server" in the program folder, see content/README.md). It need not exist: then every
    /// file is missing.
    /// </summary>
    public string? ContentRoot { get; set; }

    /// <summary>
    /// Makes the server list's reply from the request's query keys and values; null gives a
    /// placeholder reply. Called on a request thread.
    /// </summary>
    public Func<IReadOnlyDictionary<string, string>, string>? ServerListReply { get; set; }

    /// <summary>
    /// Serves one accepted game-server connection until it ends or the token is cancelled; null
    /// answers with the echo protocol of <see cref="GameServerProtocol"/>. Called on a worker thread; the
    /// services close the connection afterwards.
    /// </summary>
    public Func<System.Net.Sockets.TcpClient, CancellationToken, Task>? GameConnectionHandler { get; set; }

    /// <summary>
    /// Most game-server connections open at once; a connection beyond it is closed as soon as it is accepted, so
    /// a flood of idle peers cannot use up the process's file handles (which the HTTP services need too).
    /// </summary>
    public int MaxGameConnections { get; set; } = 256;

    /// <summary>Where the services say what the client cannot see (a connection refused past the limit); the error stream unless set.</summary>
    public Action<string> Log { get; set; } = static line => Console.Error.WriteLine(line);

    /// <summary>
    /// How long the game server keeps a connection that sends nothing (with the default handler, which answers
    /// with the echo protocol); then it closes it.
    /// </summary>
    public TimeSpan GameIdleTimeout { get; set; } = TimeSpan.FromSeconds(120);

    /// <summary>How the sign-on stand-in answers the server-list request when <see cref="ServerListReply"/> is null.</summary>
    public SignOnAnswer SignOn { get; set; } = SignOnAnswer.Succeed;

    /// <summary>Whether the successful server list turns the client's logging on ("open_log"); on by default, so a run logs its steps.</summary>
    public bool OpenLog { get; set; } = true;

    /// <summary>How long a silent sign-on stand-in holds a request before it drops the connection unanswered.</summary>
    public TimeSpan SilentHold { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The content server's fault at start (healthy by default); <see cref="StandInServices.ContentFault"/> changes it
    /// while the services run.
    /// </summary>
    public ContentFault ContentFault { get; set; } = ContentFault.None;

    /// <summary>
    /// How long a stalled content transfer is held before the connection is dropped; longer than the client's own
    /// transfer time-outs by default, so the client is the one that gives up.
    /// </summary>
    public TimeSpan StallHold { get; set; } = TimeSpan.FromSeconds(120);

    /// <summary>
    /// How many loopback ports the content server listens on (1 to <see cref="StandInServices.MaxContentAddresses"/>);
    /// the server list names each as a content server, so the client's switch to the next one shows in its log.
    /// </summary>
    public int ContentAddresses { get; set; } = 2;

    /// <summary>
    /// The silent-download threshold in MiB the successful server list sends ("bundle_size"): a start whose required
    /// transfers are smaller asks no question. Large enough by default for the local content to start silently.
    /// </summary>
    public int BundleSizeMiB { get; set; } = 50;

    /// <summary>Where the head-icon stand-in keeps uploaded icons, so a later run can download them; null keeps them in memory.</summary>
    public string? IconFolder { get; set; }

    /// <summary>The client's local analytics record that the sample game's read-out shows; null shows nothing.</summary>
    public string? AnalyticsLog { get; set; }
}
