using System.Collections.Concurrent;
using System.Security.Cryptography;
using Client.Tests.Resources;
using Engine;
using Engine.Bundles.Rendering;
using MorvaneHot;
using MorvaneHot.AssetsRes;

namespace Client.Tests.Update;

/// <summary>
/// A bundle cache, an app package and two content servers ("a" and "b", both one loopback listener) whose files
/// the test puts in <see cref="Served"/>; every request is recorded, and a path in <see cref="Held"/> answers only
/// when its gate is released. Reachability is whatever <see cref="Reach"/> says. Every "Connect " line is kept with
/// the frame time it was written at.
/// </summary>
public abstract class UpdateFixture : ResFixture
{
    private readonly LoopbackHttp http;
    private readonly Action<string, string, LogType> connectSink;

    protected UpdateFixture()
    {
        http = new LoopbackHttp(Serve);
        Application.NetworkReachabilityProbe = () => Reach;
        BaseDefine.SetCDNPath(Server("a") + ";" + Server("b"));
        connectSink = (m, _, _) =>
        {
            if (m.StartsWith("Connect ", StringComparison.Ordinal))
            {
                lock (Connects)
                {
                    Connects.Add((Time.ScaledTimeAsDouble, m["Connect ".Length..]));
                }
            }
        };
        EngineLog.MessageReceivedThreaded += connectSink;
    }

    /// <summary>Files of the content servers by path after the platform folder ("login", "Patches/&lt;hash&gt;").</summary>
    protected ConcurrentDictionary<string, byte[]> Served { get; } = new();

    /// <summary>Paths whose answer waits for one release of their gate per request.</summary>
    protected ConcurrentDictionary<string, SemaphoreSlim> Held { get; } = new();

    /// <summary>Requests in arrival order, as server letter and path ("a/login").</summary>
    protected ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Addresses the transfers were made for, with the frame time of each.</summary>
    protected List<(double Time, string Url)> Connects { get; } = new();

    private volatile NetworkReachability reach = NetworkReachability.ReachableViaLocalAreaNetwork;

    protected NetworkReachability Reach
    {
        get => reach;
        set => reach = value;
    }

    protected string Cache => ResManager.LocalResPath;

    protected string Server(string letter) => http.Url("/" + letter + "/");

    public override void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= connectSink;
        foreach (SemaphoreSlim gate in Held.Values)
        {
            gate.Release(100);
        }
        http.Dispose();
        base.Dispose();
    }

    protected static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    /// <summary>A plan for <paramref name="name"/> whose wanted version is <paramref name="wanted"/>.</summary>
    protected static DownloadInfo Plan(string name, byte[]? wanted, DownloadInfo.Type type, uint priority = 0, string? currentHash = null, string? inpackHash = null) =>
        new(new MyManifest.Item(name, priority, 10) { hash = wanted == null ? null : Md5(wanted) })
        {
            type = type,
            currentHash = currentHash,
            inpackHash = inpackHash,
        };

    /// <summary>A patch that turns <paramref name="from"/> into <paramref name="to"/> (same length) in one step.</summary>
    protected static byte[] PatchOf(byte[] from, byte[] to)
    {
        byte[] diff = new byte[to.Length];
        for (int i = 0; i < to.Length; i++)
        {
            diff[i] = (byte)(to[i] - from[i]);
        }
        return PatchBuilder.Patch(to.Length, PatchBuilder.Control((to.Length, 0, 0)), diff, Array.Empty<byte>());
    }

    /// <summary>The scheduler on a fresh "Main", woken with the current reachability.</summary>
    protected static DownloadBehaviour NewScheduler() => new GameObject("Main").AddComponent<DownloadBehaviour>();

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    protected void Frames(int frames, double seconds = 0.25)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrame(seconds);
        }
    }

    /// <summary>Runs frames of <paramref name="seconds"/> until the condition holds, at most <paramref name="limit"/>; returns whether it held.</summary>
    protected bool FramesUntil(Func<bool> condition, int limit, double seconds = 0.25)
    {
        for (int i = 0; i < limit && !condition(); i++)
        {
            Host.RunFrame(seconds);
        }
        return condition();
    }

    /// <summary>
    /// Runs frames of 1/60 s until the condition holds, giving worker threads up to 2 ms of wall time before each
    /// frame, so a loopback answer arrives long before a transfer's frame-time limit; false after 20 s of wall time.
    /// </summary>
    protected bool Settle(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (SpinWait.SpinUntil(condition, TimeSpan.FromMilliseconds(2)))
            {
                return true;
            }
            Host.RunFrame();
        }
        return condition();
    }

    /// <summary>The dialog templates and the English texts, for tests that look at boxes and toasts.</summary>
    protected void UseDialogs() => UI.DialogFixture.InstallDialogResources(Path.Combine(Root, "resources"));

    private async Task Serve(string path, Stream s)
    {
        string[] parts = path.TrimStart('/').Split('/', 3);
        string file = parts.Length == 3 ? parts[2] : path;
        Requests.Enqueue(parts[0] + "/" + file);
        if (Held.TryGetValue(file, out SemaphoreSlim? gate))
        {
            await gate.WaitAsync();
        }
        if (Served.TryGetValue(file, out byte[]? body))
        {
            await s.WriteAsync(LoopbackHttp.Head(200, "OK", body.Length));
            await s.WriteAsync(body);
            await s.FlushAsync();
        }
        else
        {
            await LoopbackHttp.Answer(s, 404, "Not Found", "no such file");
        }
    }
}
