using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using BundleBuilder;
using Engine;
using Engine.Hosting;
using MorvaneHot;
using MorvaneHot.AssetsRes;

namespace Fuzz.Net;

/// <summary>
/// A content server on loopback that answers every request of one input with that input's answer: a status, a
/// stated length (right, short, long, huge or none) and a body made from the real bundle or patch the update
/// wants, mutated or not. The real update of one bundle (<see cref="DownLoadTask"/> on the scheduler, its patch
/// loop and its download loop with their retries) runs against it for a bounded stretch of frame time. Whatever the
/// server sends, the cached bundle must end as the old one or the wanted one, and a finished task must hold the
/// wanted one; temporary data stays within one body's limit.
/// </summary>
public sealed class HostileServerTarget : IFuzzTarget
{
    // Long frames: the retries' waits (2 to 8 s) pass in a frame or two, so a failing input runs its tries quickly.
    private const int FramesPerInput = 80;
    private const double FrameSeconds = 6.0;

    private static readonly TimeSpan quietSpan = TimeSpan.FromMilliseconds(0.3);
    private static readonly TimeSpan maxWaitPerFrame = TimeSpan.FromMilliseconds(25);

    private static readonly int[] statuses = [200, 200, 200, 200, 206, 301, 304, 404, 416, 500, 503];

    private readonly object answerLock = new();
    private TcpListener listener = null!;
    private HeadlessHost host = null!;
    private byte[] oldBundle = [];
    private byte[] newBundle = [];
    private byte[] patch = [];
    private string patchSource = string.Empty;
    private byte[] answer = [];
    private string cache = string.Empty;

    /// <inheritdoc/>
    public string Name => "server";

    /// <inheritdoc/>
    public string Description => "a hostile content server on loopback (statuses, lengths, mutated bundles and patches) against one bundle's real update";

    /// <inheritdoc/>
    public void Setup(FuzzSettings settings)
    {
        host = new HeadlessHost();
        string root = Path.Combine(settings.OutputFolder, Name + "-" + Environment.ProcessId);
        string built = Path.Combine(root, "content");
        BuildResult result = ContentBuilder.Build(settings.ContentFolder, built);
        if (!result.Succeeded)
        {
            throw new InvalidOperationException("content/ does not build: " + string.Join("; ", result.Errors));
        }
        Application.PersistentDataPath = Path.Combine(root, "data");
        Application.StreamingAssetsPath = Path.Combine(built, "package");
        Application.NetworkReachabilityProbe = static () => NetworkReachability.ReachableViaLocalAreaNetwork;
        Logger.DEBUG = false;
        string server = Path.Combine(built, ServerContent.OutputFolder);
        // The bundle the content build patches: its package version is the old one, the server's the wanted one.
        string[] target = File.ReadAllLines(Path.Combine(server, "patch_targets"))[0].Split('=');
        patchSource = target[0];
        oldBundle = File.ReadAllBytes(Path.Combine(built, "package", target[1]));
        newBundle = File.ReadAllBytes(Path.Combine(server, "android", target[1]));
        patch = File.ReadAllBytes(Path.Combine(server, "android", "Patches", patchSource));
        cache = ResManager.LocalResPath;

        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _ = AcceptLoop();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        BaseDefine.SetCDNPath("http://127.0.0.1:" + port + "/a/;http://127.0.0.1:" + port + "/b/");
    }

    /// <inheritdoc/>
    public byte[] Generate(Random random)
    {
        bool patchWay = random.Next(2) == 0;
        byte[] body = (patchWay ? patch : newBundle).ToArray();
        switch (random.Next(6))
        {
            case 0:
                break;
            case 1:
                body = body[..random.Next(body.Length + 1)];
                break;
            case 2:
                for (int i = 0, n = 1 + random.Next(8); i < n && body.Length > 0; i++)
                {
                    body[random.Next(body.Length)] ^= (byte)(1 << random.Next(8));
                }
                break;
            case 3:
                body = [.. body, .. RandomBytes(random, random.Next(1, 1 << random.Next(1, 22)))];
                break;
            case 4:
                body = RandomBytes(random, random.Next(0, 4096));
                break;
            default:
                body = [.. body, .. body];
                break;
        }
        int status = statuses[random.Next(statuses.Length)];
        string length = random.Next(6) switch
        {
            0 => string.Empty,
            1 => "Content-Length: " + Math.Max(0, body.Length - random.Next(1, 100)) + "\r\n",
            2 => "Content-Length: " + (body.Length + random.Next(1, 100)) + "\r\n",
            3 => "Content-Length: " + (random.Next(2) == 0 ? "99999999999" : "-1") + "\r\n",
            _ => "Content-Length: " + body.Length + "\r\n",
        };
        string extra = random.Next(8) switch
        {
            0 => "Location: /a/android/x\r\n",
            1 => "Content-Encoding: gzip\r\n",
            2 => "Transfer-Encoding: chunked\r\n",
            _ => string.Empty,
        };
        byte[] head = Encoding.ASCII.GetBytes("HTTP/1.1 " + status + " X\r\n" + length + extra + "Connection: close\r\n\r\n");
        return [(byte)(patchWay ? 1 : 0), .. head, .. body];
    }

    /// <inheritdoc/>
    public string Run(byte[] input)
    {
        bool patchWay = input.Length > 0 && input[0] == 1;
        lock (answerLock)
        {
            answer = input.Length > 1 ? input[1..] : [];
        }
        string name = "fuzzed";
        string bundleFile = ResManager.BundleToLocalFile(name);
        foreach (string file in Directory.GetFiles(cache))
        {
            File.Delete(file);
        }
        File.WriteAllBytes(bundleFile, oldBundle);
        string wanted = Md5(newBundle);
        var plan = new DownloadInfo(new MyManifest.Item(name, 1, (uint)((newBundle.Length + 1023) / 1024)) { hash = wanted })
        {
            type = patchWay ? DownloadInfo.Type.Patch : DownloadInfo.Type.Download,
            currentHash = patchWay ? patchSource : null,
            estimatedSize = (uint)((patch.Length + 1023) / 1024),
        };
        GameObject main = new("Main");
        try
        {
            DownloadBehaviour scheduler = main.AddComponent<DownloadBehaviour>();
            DownLoadTask task = Call("DownloadBehaviour.AddTask", () => scheduler.AddTask(plan, null, null, false));
            long largestTemp = 0;
            for (int frame = 0; frame < FramesPerInput && scheduler.totalCount > 0; frame++)
            {
                // A loopback answer takes a moment of wall time; frame time is what the update's waits count.
                WaitForQuiet();
                Call("HeadlessHost.RunFrame", () => host.RunFrame(FrameSeconds));
                largestTemp = Math.Max(largestTemp, TempBytes(bundleFile));
            }
            string now = Md5(File.ReadAllBytes(bundleFile));
            if (now != wanted && now != Md5(oldBundle))
            {
                throw new EscapeException("DownLoadTask", new InvalidOperationException("the cached bundle is neither the old nor the wanted one"));
            }
            if (task.finished && now != wanted)
            {
                throw new EscapeException("DownLoadTask", new InvalidOperationException("the task finished with a bundle other than the wanted one"));
            }
            long allowed = 2 * (DownLoadTask.TransferLimit((uint)((Math.Max(newBundle.Length, patch.Length) + 1023) / 1024)) + newBundle.Length);
            if (largestTemp > allowed)
            {
                throw new EscapeException("WebClientTimer", new InvalidOperationException("temporary files reached " + largestTemp + " bytes"));
            }
            return task.finished ? "finished" : scheduler.totalCount > 0 ? "still-trying" : "gave-up";
        }
        finally
        {
            EngineObject.DestroyImmediate(main);
            host.RunFrame(FrameSeconds);
        }
    }

    // Lets the transfers, patching and hashing on pool threads (and this server) get on before the next frame:
    // frames are long in frame time, so a frame run while a transfer is under way would time it out unfairly. The
    // pool counts as quiet when nothing is queued and no work item finished for a short while.
    private static void WaitForQuiet()
    {
        long start = Stopwatch.GetTimestamp();
        long seen = ThreadPool.CompletedWorkItemCount;
        long quietSince = start;
        while (Stopwatch.GetElapsedTime(start) < maxWaitPerFrame)
        {
            Thread.Yield();
            long now = ThreadPool.CompletedWorkItemCount;
            if (now != seen || ThreadPool.PendingWorkItemCount > 0)
            {
                seen = now;
                quietSince = Stopwatch.GetTimestamp();
            }
            else if (Stopwatch.GetElapsedTime(quietSince) >= quietSpan)
            {
                return;
            }
        }
    }

    // What lies in the cache besides the bundle; a transfer may delete its file while this looks.
    private long TempBytes(string bundleFile)
    {
        long sum = 0;
        foreach (string file in Directory.GetFiles(cache))
        {
            if (file == bundleFile)
            {
                continue;
            }
            try
            {
                sum += new FileInfo(file).Length;
            }
            catch (FileNotFoundException)
            {
                // Gone already: it holds nothing.
            }
        }
        return sum;
    }

    private async Task AcceptLoop()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                var request = new byte[4096];
                // The request line and headers; what they ask does not change the answer.
                _ = await stream.ReadAsync(request).ConfigureAwait(false);
                byte[] reply;
                lock (answerLock)
                {
                    reply = answer;
                }
                await stream.WriteAsync(reply).ConfigureAwait(false);
                await stream.FlushAsync().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
            {
                // The client gave up first: its business.
            }
        }
    }

    private static T Call<T>(string what, Func<T> call)
    {
        try
        {
            return call();
        }
        catch (EscapeException)
        {
            throw;
        }
        catch (Exception ex)
        {
            throw new EscapeException(what, ex);
        }
    }

    private static void Call(string what, Action call) => Call(what, () =>
    {
        call();
        return 0;
    });

    private static byte[] RandomBytes(Random random, int count)
    {
        byte[] bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    private static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));
}
