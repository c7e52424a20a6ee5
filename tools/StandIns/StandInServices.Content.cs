using Microsoft.AspNetCore.Http;

namespace StandIns;

/// <summary>The content server: files of one folder, safely resolved, answered as the current fault says.</summary>
public sealed partial class StandInServices
{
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

    /// <summary>
    /// The file the content server answers <paramref name="requested"/> with: the path as it stands, else, for a path
    /// in the platform folder, the same name straight in the content folder (the app package keeps its bundles without
    /// the platform folder). Null when there is none; <paramref name="refused"/> when the path may not be served at all.
    /// </summary>
    internal static string? FindContentFile(string root, string requested, out bool refused)
    {
        string relative = requested.StartsWith('/') ? requested[1..] : requested;
        string? path = ResolveContentPath(root, relative);
        if (path != null && !File.Exists(path) && relative.StartsWith(PlatformFolder, StringComparison.Ordinal))
        {
            path = ResolveContentPath(root, relative[PlatformFolder.Length..]);
        }
        refused = path == null;
        return path != null && File.Exists(path) ? path : null;
    }

    // The content server's folder of the content build next to the program, else (an older layout) the app package.
    private static string DefaultContentRoot()
    {
        string server = Path.Combine(AppContext.BaseDirectory, "server");
        return Directory.Exists(server) ? server : Path.Combine(AppContext.BaseDirectory, "package");
    }

    private async Task ServeContentAsync(HttpContext context)
    {
        string requested = context.Request.Path.Value ?? string.Empty;
        lock (contentRequests)
        {
            if (contentRequests.Count < MaxLoggedRequests)
            {
                contentRequests.Add(requested.TrimStart('/'));
            }
        }
        string? path = FindContentFile(ContentRoot, requested, out bool refused);
        if (refused)
        {
            await Results.BadRequest().ExecuteAsync(context).ConfigureAwait(false);
            return;
        }
        if (path == null)
        {
            await Results.NotFound().ExecuteAsync(context).ConfigureAwait(false);
            return;
        }
        ContentFaultMode mode = TakeFault(requested.TrimStart('/'));
        if (mode == ContentFaultMode.Healthy)
        {
            await Results.File(path, "application/octet-stream", enableRangeProcessing: true).ExecuteAsync(context).ConfigureAwait(false);
            return;
        }
        Interlocked.Increment(ref faultedRequests);
        await ServeFaultAsync(context, path, mode).ConfigureAwait(false);
    }

    // Whether the current fault hits this request (and, for a counted fault, uses up one of its times).
    private ContentFaultMode TakeFault(string relative)
    {
        FaultState state = Volatile.Read(ref fault);
        ContentFault f = state.Fault;
        if (f.Mode == ContentFaultMode.Healthy || !FaultHits(f.Target, relative))
        {
            return ContentFaultMode.Healthy;
        }
        if (f.Times > 0 && Interlocked.Increment(ref state.Hits) > f.Times)
        {
            return ContentFaultMode.Healthy;
        }
        return f.Mode;
    }

    private bool FaultHits(string? target, string relative)
    {
        if (target == null)
        {
            return true;
        }
        string name = relative.StartsWith(PlatformFolder, StringComparison.Ordinal) ? relative[PlatformFolder.Length..] : relative;
        if (string.Equals(name, target, StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        string patchPrefix = SignOnReply.PatchFolder + "/";
        if (!name.StartsWith(patchPrefix, StringComparison.Ordinal))
        {
            return false;
        }
        string hash = name[patchPrefix.Length..];
        return string.Equals(hash, target, StringComparison.OrdinalIgnoreCase)
            || string.Equals(PatchTarget(hash), target, StringComparison.OrdinalIgnoreCase);
    }

    // The bundle a patch produces, from the content build's "patch_targets" lines ("source hash=bundle"); null when unknown.
    private string? PatchTarget(string hash)
    {
        string file = Path.Combine(ContentRoot, PatchTargetsFile);
        if (!File.Exists(file) || new FileInfo(file).Length > MaxPatchTargetsBytes)
        {
            return null;
        }
        foreach (string line in File.ReadLines(file))
        {
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && string.Equals(line[..eq], hash, StringComparison.Ordinal))
            {
                return line[(eq + 1)..];
            }
        }
        return null;
    }

    private async Task ServeFaultAsync(HttpContext context, string path, ContentFaultMode mode)
    {
        HttpResponse response = context.Response;
        if (mode == ContentFaultMode.Error)
        {
            response.StatusCode = StatusCodes.Status500InternalServerError;
            return;
        }
        if (mode == ContentFaultMode.Oversize)
        {
            await ServeOversizeAsync(context, path).ConfigureAwait(false);
            return;
        }
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous);
        long length = file.Length;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/octet-stream";
        response.ContentLength = length;
        if (HttpMethods.IsHead(context.Request.Method))
        {
            return;
        }
        CancellationToken aborted = context.RequestAborted;
        try
        {
            // Wrong bytes go out whole; the other two send the first half and then stop.
            long send = mode == ContentFaultMode.WrongBytes ? length : length / 2;
            var buffer = new byte[64 * 1024];
            while (send > 0)
            {
                int n = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, send)), aborted).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }
                if (mode == ContentFaultMode.WrongBytes)
                {
                    for (int i = 0; i < n; i++)
                    {
                        buffer[i] = (byte)~buffer[i];
                    }
                }
                await response.Body.WriteAsync(buffer.AsMemory(0, n), aborted).ConfigureAwait(false);
                send -= n;
            }
            await response.Body.FlushAsync(aborted).ConfigureAwait(false);
            if (mode == ContentFaultMode.WrongBytes)
            {
                return;
            }
            // A flush hands the bytes to the transport, not yet to the socket: dropping the connection at once could
            // take the half already sent with it. A cut waits a moment, a stall until the client gives up.
            using var hold = CancellationTokenSource.CreateLinkedTokenSource(aborted, stopping.Token);
            hold.CancelAfter(mode == ContentFaultMode.Stall ? options.StallHold : cutDelay);
            await Task.Delay(Timeout.InfiniteTimeSpan, hold.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException)
        {
            // The client gave up, or the services are stopping: the connection goes below either way.
        }
        context.Abort();
    }

    // No length is given, so the client learns only by counting that the answer outgrows what the manifest says.
    private static async Task ServeOversizeAsync(HttpContext context, string path)
    {
        HttpResponse response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/octet-stream";
        if (HttpMethods.IsHead(context.Request.Method))
        {
            return;
        }
        CancellationToken aborted = context.RequestAborted;
        try
        {
            await response.Body.WriteAsync(await File.ReadAllBytesAsync(path, aborted).ConfigureAwait(false), aborted).ConfigureAwait(false);
            var padding = new byte[256 * 1024];
            for (long sent = 0; sent < OversizeBytes; sent += padding.Length)
            {
                await response.Body.WriteAsync(padding, aborted).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException)
        {
            // The client stopped reading: what it was meant to do.
        }
        context.Abort();
    }

    // The fault and how many matching requests it has answered; replaced whole, so a new fault counts from 0.
    private sealed class FaultState(ContentFault fault)
    {
        public readonly ContentFault Fault = fault;
        public int Hits;
    }
}
