using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace StandIns;

/// <summary>
/// The local stand-ins for the client's outside services, run in-process: the server-list service
/// (HTTP), the content server (HTTP, files of one folder) and the game server (TCP). Each binds
/// 127.0.0.1 on a port the system picks; the addresses are known once <see cref="StartAsync"/> returns.
/// </summary>
public sealed partial class StandInServices : IAsyncDisposable
{
    /// <summary>The path under which the server-list service answers, as the client's base addresses end.</summary>
    public const string ServerListBasePath = "/api2/";

    /// <summary>The server-list API the sign-on stand-in answers under <see cref="ServerListBasePath"/>.</summary>
    public const string SignOnApi = "ssoGetServerList";

    /// <summary>The platform folder the client puts before every content path; files may sit in it or straight in the content folder.</summary>
    public const string PlatformFolder = "android/";

    /// <summary>The content build's list of which bundle each patch produces ("source hash=bundle" lines), at the top of the content folder.</summary>
    public const string PatchTargetsFile = "patch_targets";

    /// <summary>Most base addresses the content server takes (as many as a server list may name).</summary>
    public const int MaxContentAddresses = 7;

    private const int MaxLoggedRequests = 10_000;
    private static readonly TimeSpan cutDelay = TimeSpan.FromMilliseconds(250);
    private const long MaxPatchTargetsBytes = 1 << 20;
    private const long OversizeBytes = 4L << 30;

    private readonly WebApplication serverList;
    private readonly WebApplication content;
    private readonly TcpListener gameListener;
    private readonly CancellationTokenSource stopping = new();
    private readonly List<Task> connectionTasks = new();
    private readonly StandInOptions options;
    private readonly PlatformStandIn platform;
    private readonly List<string> contentRequests = new();
    private FaultState fault;
    private Task? acceptLoop;
    private int faultedRequests;
    private int acceptedConnections;
    private int openConnections;
    private int refusedConnections;
    private bool stopped;

    private StandInServices(StandInOptions options, string contentRoot)
    {
        this.options = options;
        ContentRoot = contentRoot;
        fault = new FaultState(options.ContentFault ?? ContentFault.None);
        platform = new PlatformStandIn(options.IconFolder, options.AnalyticsLog);
        serverList = BuildApp(app =>
        {
            app.Map(ServerListBasePath + "{**api}", (HttpContext c, string api) => ServeServerList(c, api));
            platform.Map(app);
        });
        ArgumentOutOfRangeException.ThrowIfLessThan(options.ContentAddresses, 1, nameof(options.ContentAddresses));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.ContentAddresses, MaxContentAddresses, nameof(options.ContentAddresses));
        content = BuildApp(app => app.MapMethods("/{**path}", new[] { "GET", "HEAD" }, (RequestDelegate)ServeContentAsync), options.ContentAddresses);
        gameListener = new TcpListener(IPAddress.Loopback, 0);
    }

    /// <summary>The full path of the folder the content server serves.</summary>
    public string ContentRoot { get; }

    /// <summary>The server-list base address, e.g. "http://127.0.0.1:40123/api2/"; the client appends the API name.</summary>
    public Uri ServerListUrl { get; private set; } = null!;

    /// <summary>The content server's first base address, ending in "/".</summary>
    public Uri ContentUrl => ContentUrls[0];

    /// <summary>
    /// Every base address of the content server (ending in "/"), in the order the server list names them: one server
    /// on several ports, so a client switching content servers can be watched moving to the next one.
    /// </summary>
    public IReadOnlyList<Uri> ContentUrls { get; private set; } = null!;

    /// <summary>The game server's loopback end point.</summary>
    public IPEndPoint GameServerEndPoint { get; private set; } = null!;

    /// <summary>The game server's address as the client keeps it: host and port joined by ":".</summary>
    public string GameServerAddress => $"{GameServerEndPoint.Address}:{GameServerEndPoint.Port}";

    /// <summary>How many game-server connections have been accepted so far. Any thread.</summary>
    public int AcceptedConnections => Volatile.Read(ref acceptedConnections);

    /// <summary>How many game-server connections are open now. Any thread.</summary>
    public int OpenConnections => Volatile.Read(ref openConnections);

    /// <summary>How many game-server connections were closed at once because <see cref="StandInOptions.MaxGameConnections"/> were open. Any thread.</summary>
    public int RefusedConnections => Volatile.Read(ref refusedConnections);

    /// <summary>
    /// The content server's fault now: set it at any time from any thread to make the server fail, stall, cut or
    /// corrupt its answers, or to make it healthy again. Setting it starts the count of <see cref="ContentFault.Times"/> anew.
    /// </summary>
    public ContentFault ContentFault
    {
        get => Volatile.Read(ref fault).Fault;
        set => Volatile.Write(ref fault, new FaultState(value ?? ContentFault.None));
    }

    /// <summary>The content paths requested so far (without the leading "/"), oldest first; the first 10,000 are kept. Any thread.</summary>
    public IReadOnlyList<string> ContentRequests
    {
        get
        {
            lock (contentRequests)
            {
                return contentRequests.ToArray();
            }
        }
    }

    /// <summary>How many content requests a fault has answered so far. Any thread.</summary>
    public int FaultedRequests => Volatile.Read(ref faultedRequests);

    /// <summary>Starts all services; throws when one cannot bind (nothing is left running then).</summary>
    public static async Task<StandInServices> StartAsync(StandInOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new StandInOptions();
        string root = Path.GetFullPath(options.ContentRoot ?? DefaultContentRoot());
        var services = new StandInServices(options, root);
        try
        {
            await services.serverList.StartAsync(cancellationToken).ConfigureAwait(false);
            await services.content.StartAsync(cancellationToken).ConfigureAwait(false);
            services.ServerListUrl = new Uri(BoundAddresses(services.serverList)[0], ServerListBasePath);
            services.ContentUrls = BoundAddresses(services.content).Select(a => new Uri(a, "/")).ToArray();
            services.gameListener.Start();
            services.GameServerEndPoint = (IPEndPoint)services.gameListener.LocalEndpoint;
            services.acceptLoop = Task.Run(services.AcceptLoopAsync, CancellationToken.None);
        }
        catch
        {
            await services.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return services;
    }

    /// <summary>Stops every service and closes the open game connections. Safe to call more than once.</summary>
    public async Task StopAsync()
    {
        if (stopped)
        {
            return;
        }
        stopped = true;
        stopping.Cancel();
        gameListener.Stop();
        await serverList.StopAsync().ConfigureAwait(false);
        await content.StopAsync().ConfigureAwait(false);
        Task[] pending;
        lock (connectionTasks)
        {
            pending = connectionTasks.ToArray();
        }
        if (acceptLoop != null)
        {
            await acceptLoop.ConfigureAwait(false);
        }
        await Task.WhenAll(pending).ConfigureAwait(false);
    }

    /// <summary>Stops the services and frees their resources.</summary>
    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await serverList.DisposeAsync().ConfigureAwait(false);
        await content.DisposeAsync().ConfigureAwait(false);
        stopping.Dispose();
    }

    private static WebApplication BuildApp(Action<WebApplication> map, int ports = 1)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            for (int i = 0; i < ports; i++)
            {
                k.Listen(IPAddress.Loopback, 0);
            }
            // Local stand-ins serve one client; a flood of connections must not starve the process of handles.
            k.Limits.MaxConcurrentConnections = 256;
        });
        WebApplication app = builder.Build();
        map(app);
        return app;
    }

    private static Uri[] BoundAddresses(WebApplication app)
    {
        IServerAddressesFeature? feature = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        Uri[] addresses = feature?.Addresses.Select(a => new Uri(a)).ToArray() ?? [];
        return addresses.Length > 0 ? addresses : throw new InvalidOperationException("Kestrel reported no bound address.");
    }

    private async Task<IResult> ServeServerList(HttpContext context, string api)
    {
        var query = context.Request.Query.ToDictionary(q => q.Key, q => q.Value.ToString(), StringComparer.Ordinal);
        if (options.ServerListReply != null)
        {
            return Results.Content(options.ServerListReply(query), "application/json");
        }
        if (api != SignOnApi)
        {
            return Results.NotFound();
        }
        string? body = SignOnReply.Build(options.SignOn, ContentUrls, GameServerAddress, ContentRoot, options.OpenLog, options.BundleSizeMiB,
            PlatformStandIn.ReplyFields(new Uri(ServerListUrl, "/")));
        if (body == null)
        {
            // Told to stay silent: hold the request until the client gives up (or the services stop), answer nothing.
            using var hold = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping.Token);
            hold.CancelAfter(options.SilentHold);
            try
            {
                await Task.Delay(Timeout.InfiniteTimeSpan, hold.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
            context.Abort();
            return Results.Empty;
        }
        return Results.Content(body, "application/json");
    }

    private async Task AcceptLoopAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await gameListener.AcceptTcpClientAsync(stopping.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or InvalidOperationException
                || (ex is SocketException && stopping.IsCancellationRequested))
            {
                // Stopping (the listener may even be stopped before the first accept began).
                return;
            }
            catch (SocketException)
            {
                // Out of handles, a peer that reset during the handshake...: transient. Pause briefly and go on,
                // so one bad moment does not end the game server for good.
                try
                {
                    await Task.Delay(50, stopping.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }
            Interlocked.Increment(ref acceptedConnections);
            if (Interlocked.Increment(ref openConnections) > options.MaxGameConnections)
            {
                Interlocked.Decrement(ref openConnections);
                long refused = Interlocked.Increment(ref refusedConnections);
                // The first refusal, and then one line per thousand: a flood must not flood the log too.
                if (refused == 1 || refused % 1000 == 0)
                {
                    string peer = client.Client.RemoteEndPoint?.ToString() ?? "?";
                    options.Log("Game server stand-in: closed the connection from " + peer + " at once: " + options.MaxGameConnections
                        + " connections are open, the most it keeps (" + refused + " refused so far).");
                }
                client.Dispose();
                continue;
            }
            lock (connectionTasks)
            {
                connectionTasks.RemoveAll(t => t.IsCompleted);
                connectionTasks.Add(Task.Run(() => ServeConnectionAsync(client)));
            }
        }
    }

    private async Task ServeConnectionAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                if (options.GameConnectionHandler != null)
                {
                    await options.GameConnectionHandler(client, stopping.Token).ConfigureAwait(false);
                    return;
                }
                await GameServerProtocol.ServeAsync(client.GetStream(), options.GameIdleTimeout, stopping.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
                // The peer went away, sent nothing for too long, or the services are stopping: this connection is done.
            }
            finally
            {
                Interlocked.Decrement(ref openConnections);
            }
        }
    }
}
