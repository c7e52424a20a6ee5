using System.Diagnostics;
using System.Text;
using Engine;
using MorvaneHot.Network;

namespace Client.Tests.Update;

/// <summary>The transfer helpers against a loopback listener, with frame time from the headless host's manual clock.</summary>
public sealed class TransferHelperTests : HostFixture
{
    private const double Frame = 0.1;

    // Releases held answers; each release lets a handler go on by one step.
    private readonly SemaphoreSlim gate = new(0);
    private readonly LoopbackHttp http;

    public TransferHelperTests()
    {
        http = new LoopbackHttp(Serve);
    }

    public override void Dispose()
    {
        http.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData(149, true)]  // 14.9 s of frame time, then the answer: inside the 15 s limit
    [InlineData(151, false)] // 15.1 s: the limit passed before the answer came
    public void StringFetch_IsTimedByFrameTime(int framesBeforeAnswer, bool succeeds)
    {
        var t = new WebClientTimer(http.Url("/held"), null, 15f);
        bool waiting = Frames(t, framesBeforeAnswer);
        gate.Release();
        if (waiting)
        {
            WaitFor(() => t.IsTransferDone);
            waiting = Frames(t, 1);
        }
        Assert.False(waiting);
        Assert.Equal(succeeds ? null : "timeout", t.error);
        Assert.Equal(succeeds ? "held answer" : null, t.DownloadString);
        Assert.Equal(succeeds ? 1f : 0f, t.process);
    }

    [Fact]
    public void StringFetch_NeverTimesOutWhilePaused()
    {
        Time.TimeScale = 0f;
        var t = new WebClientTimer(http.Url("/held"), null, 15f);
        Assert.True(Frames(t, 400));
        gate.Release();
        WaitFor(() => t.IsTransferDone);
        Assert.False(Frames(t, 1));
        Assert.Null(t.error);
        Assert.Equal("held answer", t.DownloadString);
    }

    [Fact]
    public void FileFetch_TrickleStillTimesOutAndLeavesTheTarget()
    {
        string target = Folder.Write("icon.png", "old icon");
        var t = new WebClientTimer(http.Url("/trickle"), target, 15f);
        int frames = 0;
        while (Frames(t, 1))
        {
            gate.Release(); // one more byte per frame
            frames++;
            Assert.True(frames < 200, "never timed out");
        }
        Assert.Equal("timeout", t.error);
        Assert.InRange(t.timeWaiting, 15f, 15.15f);
        Assert.Equal("old icon", File.ReadAllText(target));
        WaitFor(() => !File.Exists(t.tempFilePath));
    }

    [Fact]
    public void FileFetch_MovesTheWholeBodyIntoPlaceAndReportsPercent()
    {
        string target = Folder.Write("icon.png", "old icon");
        var seen = new List<int>();
        var t = new WebClientTimer(http.Url("/file"), target, 90f, (p, _) => seen.Add(p), null);
        Frames(t, 1);
        WaitFor(() => t.IsTransferDone);
        Assert.False(Frames(t, 1));
        Assert.Null(t.error);
        Assert.Equal(1f, t.process);
        Assert.Equal(FileBody, File.ReadAllText(target));
        Assert.Equal(100, seen[^1]);
        Assert.False(File.Exists(t.tempFilePath));
        Assert.StartsWith(target + ".tmp.", t.tempFilePath);
    }

    [Fact]
    public void FileFetch_ThatCannotBePutInPlace_NeverReports100()
    {
        // The whole body arrives, but the target is a folder: the transfer fails, so it never read as done.
        string target = Path.Combine(Folder.Path, "taken");
        Directory.CreateDirectory(target);
        var seen = new List<int>();
        var t = new WebClientTimer(http.Url("/file"), target, 90f, (p, _) => seen.Add(p), null);
        Frames(t, 1);
        WaitFor(() => t.IsTransferDone);
        Assert.False(Frames(t, 1));
        Assert.NotNull(t.error);
        Assert.DoesNotContain(100, seen);
    }

    [Theory]
    [InlineData("/missing", "(404)")]
    [InlineData("/cut", "ended")]
    public void FailedFetch_EndsWithAnErrorAndLeavesTheTarget(string path, string errorPart)
    {
        string target = Folder.Write("icon.png", "old icon");
        var file = new WebClientTimer(http.Url(path), target, 90f);
        var text = new WebClientTimer(http.Url(path), null, 90f);
        Frames(file, 1);
        Frames(text, 1);
        WaitFor(() => file.IsTransferDone && text.IsTransferDone);
        Assert.False(Frames(file, 1));
        Assert.False(Frames(text, 1));
        Assert.Contains(errorPart, file.error);
        Assert.NotNull(text.error);
        Assert.Equal(0f, file.process);
        Assert.Null(text.DownloadString);
        Assert.Equal("old icon", File.ReadAllText(target));
        Assert.False(File.Exists(file.tempFilePath));
    }

    [Theory]
    [InlineData("/endless", 64 * 1024, false)]     // no length, bytes without end: stops at the limit
    [InlineData("/huge-length", 64 * 1024, false)] // a stated length above the limit: stops before any byte
    [InlineData("/file", 20, true)]                 // exactly the limit is still whole
    [InlineData("/file", 19, false)]
    public void FileFetch_StopsOnceTheBodyPassesItsLimit_BeforeTheBytesReachTheDisk(string path, int limit, bool succeeds)
    {
        string target = Folder.Write("bundle", "old bundle");
        long largestTemp = 0;
        var t = new WebClientTimer(http.Url(path), target, 90f) { MaxFileBytes = limit };
        Frames(t, 1);
        Assert.True(SpinWait.SpinUntil(() =>
        {
            // One look at the file: the transfer deletes it when it ends, so the length is read from the same
            // look that found it there.
            if (t.tempFilePath is string temp && new FileInfo(temp) is { Exists: true } info)
            {
                largestTemp = Math.Max(largestTemp, info.Length);
            }
            return t.IsTransferDone;
        }, TimeSpan.FromSeconds(30)), "the transfer never finished");
        Assert.False(Frames(t, 1));
        Assert.InRange(largestTemp, 0, limit);
        Assert.False(File.Exists(t.tempFilePath));
        if (succeeds)
        {
            Assert.Null(t.error);
            Assert.Equal(FileBody, File.ReadAllText(target));
        }
        else
        {
            // One line naming the limit, not a stack trace.
            Assert.Matches("^The answer is .* where at most " + limit + " are expected; the transfer stopped[.]$", t.error);
            Assert.Equal("old bundle", File.ReadAllText(target));
        }
    }

    [Fact]
    public void WWWTimer_TimesOutOnlyWithoutProgress()
    {
        // A byte every 5 s of frame time for 30 s keeps a 10 s limit from firing.
        var slow = new WWWTimer(http.Url("/ww-trickle"), 10f);
        for (int i = 0; i < 6; i++)
        {
            Assert.True(Frames(slow, 50));
            long before = slow.BytesReceived;
            gate.Release();
            WaitFor(() => slow.BytesReceived > before || slow.IsTransferDone);
        }
        WaitFor(() => slow.IsTransferDone);
        Assert.False(Frames(slow, 1));
        Assert.Null(slow.error);
        Assert.Equal("abcdef", Encoding.ASCII.GetString(slow.bytes!));
        Assert.Equal(1f, slow.process);

        var silent = new WWWTimer(http.Url("/held"), 10f);
        Assert.True(Frames(silent, 99));
        Assert.False(Frames(silent, 2));
        Assert.Equal("timeout", silent.error);
        Assert.Null(silent.bytes);

        var missing = new WWWTimer(http.Url("/missing"), 10f);
        Frames(missing, 1);
        WaitFor(() => missing.IsTransferDone);
        Assert.False(Frames(missing, 1));
        Assert.Contains("(404)", missing.error);
    }

    [Theory]
    [InlineData("/file", true, FileBody)]
    [InlineData("/missing", false, "(404)")]
    public void ScriptRequest_EndsWithTheBodyOrTheError(string path, bool success, string resultPart)
    {
        var r = new MyHttpWebResponse(http.Url(path));
        Assert.NotNull(r.Request);
        r.Start();
        WaitFor(() => !r.keepWaiting);
        Assert.Equal(success, r.Success);
        Assert.Contains(resultPart, r.Result);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not an address")]
    public void ScriptRequest_RefusesOtherSchemes(string url)
    {
        var r = new MyHttpWebResponse(url);
        Assert.Null(r.Request);
        r.Start();
        WaitFor(() => !r.keepWaiting);
        Assert.False(r.Success);
        Assert.Contains("http", r.Result);
    }

    [Theory]
    [InlineData("http://h/api2/x?au_k=SECRET&v=1.5.9", "http://h/api2/x?au_k=***&v=1.5.9")]
    [InlineData("http://h/x?v=1&qx_token=SECRET&ext=SECRET#f", "http://h/x?v=1&qx_token=***&ext=***#f")]
    [InlineData("http://h/x?au_k=&ext0=keep", "http://h/x?au_k=***&ext0=keep")]
    [InlineData("http://h/plain", "http://h/plain")]
    public void ConnectLine_HidesCredentials(string url, string logged)
    {
        Logger.SetDebug(true);
        _ = new WebClientTimer(url, null, 1f);
        _ = new WWWTimer(url, 1f);
        Assert.Equal(2, Log.Messages.Count(m => m == "Connect " + logged));
        Assert.DoesNotContain(Log.Messages, m => m.Contains("SECRET", StringComparison.Ordinal));
    }

    private const string FileBody = "0123456789abcdefghij";

    private async Task Serve(string path, Stream s)
    {
        switch (path)
        {
            case "/held":
                await gate.WaitAsync();
                await LoopbackHttp.Answer(s, 200, "OK", "held answer");
                break;
            case "/file":
                await LoopbackHttp.Answer(s, 200, "OK", FileBody);
                break;
            case "/endless":
                await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"));
                for (int i = 0; i < 100_000; i++)
                {
                    await s.WriteAsync(new byte[4096]);
                }
                break;
            case "/huge-length":
                await s.WriteAsync(LoopbackHttp.Head(200, "OK", 2L << 30));
                await s.WriteAsync(new byte[4096]);
                break;
            case "/missing":
                await LoopbackHttp.Answer(s, 404, "Not Found", "no such thing");
                break;
            case "/cut":
                await s.WriteAsync(LoopbackHttp.Head(200, "OK", 100));
                await s.WriteAsync(Encoding.ASCII.GetBytes("only ten b"));
                break;
            case "/trickle":
                await s.WriteAsync(LoopbackHttp.Head(200, "OK", 10_000));
                for (int i = 0; i < 10_000; i++)
                {
                    await gate.WaitAsync();
                    await s.WriteAsync(new[] { (byte)'x' });
                    await s.FlushAsync();
                }
                break;
            case "/ww-trickle":
                await s.WriteAsync(LoopbackHttp.Head(200, "OK", 6));
                await s.FlushAsync();
                foreach (char c in "abcdef")
                {
                    await gate.WaitAsync();
                    await s.WriteAsync(new[] { (byte)c });
                    await s.FlushAsync();
                }
                break;
        }
    }

    /// <summary>Runs frames of 0.1 s, polling the step once each as a waiting task would; returns whether it still waits.</summary>
    private bool Frames(AwaitableStep step, int count)
    {
        bool waiting = true;
        for (int i = 0; i < count && waiting; i++)
        {
            Host.RunFrame(Frame);
            waiting = step.KeepWaiting;
        }
        return waiting;
    }

    /// <summary>Waits for a worker thread without running frames, so frame time stands still meanwhile.</summary>
    private static void WaitFor(Func<bool> condition)
    {
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(30)), "the transfer never finished");
    }
}
