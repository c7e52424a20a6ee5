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
public sealed class StandInServices : IAsyncDisposable
{
    /// <summary>The path under which the server-list service answers, as the client's base addresses end.</summary>
    public const string ServerListBasePath = "/api2/";

    /// <summary>The server-list API the sign-on stand-in answers under <see cref="ServerListBasePath"/>.</summary>
    public const string SignOnApi = "ssoGetServerList";

    /// <summary>The platform folder the client puts before every content path; files may sit in it or straight in the content folder.</summary>
    public const string PlatformFolder = "android/";

    private readonly WebApplication serverList;
    private readonly WebApplication content;
    private readonly TcpListener gameListener;
    private readonly CancellationTokenSource stopping = new();
    private readonly List<Task> connectionTasks = new();
    private readonly StandInOptions options;
    private Task? acceptLoop;
    private int acceptedConnections;
    private int openConnections;
    private int refusedConnections;
    private bool stopped;

    private StandInServices(StandInOptions options, string contentRoot)
    {
        this.options = options;
        ContentRoot = contentRoot;
        serverList = BuildApp(app => app.Map(ServerListBasePath + "{**api}", (HttpContext c, string api) => ServeServerList(c, api)));
        content = BuildApp(app => app.MapMethods("/{**path}", new[] { "GET", "HEAD" }, ServeContent));
        gameListener = new TcpListener(IPAddress.Loopback, 0);
    }

    /// <summary>The full path of the folder the content server serves.</summary>
    public string ContentRoot { get; }

    /// <summary>The server-list base address, e.g. "http://127.0.0.1:40123/api2/"; the client appends the API name.</summary>
    public Uri ServerListUrl { get; private set; } = null!;

    /// <summary>The content server's base address, ending in "/".</summary>
    public Uri ContentUrl { get; private set; } = null!;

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

    /// <summary>Starts all services; throws when one cannot bind (nothing is left running then).</summary>
    public static async Task<StandInServices> StartAsync(StandInOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new StandInOptions();
        string root = Path.GetFullPath(options.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "package"));
        var services = new StandInServices(options, root);
        try
        {
            await services.serverList.StartAsync(cancellationToken).ConfigureAwait(false);
            await services.content.StartAsync(cancellationToken).ConfigureAwait(false);
            services.ServerListUrl = new Uri(BoundAddress(services.serverList), ServerListBasePath);
            services.ContentUrl = new Uri(BoundAddress(services.content), "/");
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

    /// <summary>
    /// Maps a request path onto a file under <paramref name="root"/>, or null when the path could
    /// leave the folder or name something odd (parent or current segments, empty segments, rooted
    /// or drive paths, backslashes, control characters), or passes through a symbolic link that
    /// leads out of the folder. Only plain relative names pass.
    /// </summary>
    public static string? ResolveContentPath(string root, string requestPath)
    {
        string relative = requestPath.StartsWith('/') ? requestPath[1..] : requestPath;
        if (relative.Length == 0 || relative.Contains('\\') || relative.Contains(':') || relative.Any(char.IsControl))
        {
            return null;
        }
        string[] segments = relative.Split('/');
        if (segments.Any(s => s.Length == 0 || s == "." || s == ".."))
        {
            return null;
        }
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string candidate = Path.GetFullPath(Path.Combine(fullRoot, Path.Combine(segments)));
        // The segment rules above already keep the path inside; this guards against anything they missed.
        if (!candidate.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }
        return LinksStayInside(fullRoot, segments) ? candidate : null;
    }

    /// <summary>Whether every symbolic link on the way from <paramref name="root"/> through <paramref name="segments"/> ends inside the root.</summary>
    private static bool LinksStayInside(string root, string[] segments)
    {
        string realRoot;
        try
        {
            // The root itself may be a link (a package folder linked into place); what it points at is the folder.
            realRoot = Path.TrimEndingDirectorySeparator(new DirectoryInfo(root).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? root);
            string at = root;
            foreach (string segment in segments)
            {
                at = Path.Combine(at, segment);
                var info = new FileInfo(at);
                if (!info.Exists && !Directory.Exists(at))
                {
                    return true;
                }
                if (info.LinkTarget == null)
                {
                    continue;
                }
                string? target = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
                if (target == null || !(target == realRoot || target.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                    || target.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
                {
                    return false;
                }
            }
            return true;
        }
        catch (IOException)
        {
            // A link loop or an unreadable link: not something to serve.
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static WebApplication BuildApp(Action<WebApplication> map)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, 0);
            // Local stand-ins serve one client; a flood of connections must not starve the process of handles.
            k.Limits.MaxConcurrentConnections = 256;
        });
        WebApplication app = builder.Build();
        map(app);
        return app;
    }

    private static Uri BoundAddress(WebApplication app)
    {
        IServerAddressesFeature? feature = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        string address = feature?.Addresses.FirstOrDefault() ?? throw new InvalidOperationException("Kestrel reported no bound address.");
        return new Uri(address);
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
        string? body = SignOnReply.Build(options.SignOn, ContentUrl, GameServerAddress, ContentRoot, options.OpenLog);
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

    private IResult ServeContent(HttpContext context)
    {
        string requested = context.Request.Path.Value ?? string.Empty;
        string? path = ResolveContentPath(ContentRoot, requested);
        if (path == null)
        {
            return Results.BadRequest();
        }
        if (!File.Exists(path) && requested.StartsWith("/" + PlatformFolder, StringComparison.Ordinal))
        {
            // The app package keeps its bundles without the platform folder: serve those too.
            path = ResolveContentPath(ContentRoot, requested[(PlatformFolder.Length + 1)..]);
            if (path == null)
            {
                return Results.BadRequest();
            }
        }
        if (!File.Exists(path))
        {
            return Results.NotFound();
        }
        return Results.File(path, "application/octet-stream", enableRangeProcessing: true);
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
                Interlocked.Increment(ref refusedConnections);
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
