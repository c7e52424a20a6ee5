using System.Net;
using System.Security.Cryptography;
using MorvaneHot.Network;
using StandIns;

namespace Client.Tests.Program;

/// <summary>The content-server stand-in's faults, seen over loopback by a plain HTTP client and by the client's own transfer.</summary>
public sealed class ContentFaultTests : HostFixture
{
    private const string PatchHash = "0123456789ABCDEF0123456789ABCDEF";
    /// <summary>
    /// The cast keeps the low eight bits, so index 20 gives 260 and is stored as 4. Neighbouring
    /// bytes differ, which makes altered content easy to tell from the real one.
    /// </summary>
    private static readonly byte[] demo = Enumerable.Range(0, 5000).Select(i => (byte)(i * 13)).ToArray();
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly StandInRun run;

    // Started in the constructor, not in an asynchronous set-up: the test that drives the client's transfer owns the
    // scene, which the set-up's continuation could have moved to another thread.
    public ContentFaultTests()
        : base(0.1)
    {
        Folder.Write("android/demo", demo);
        Folder.Write("android/other", "other bundle");
        Folder.Write("android/manifest2", "demo==1=Assets/HotRes/a.txt==5=00000000000000000000000000000000=\n");
        Folder.Write("android/Patches/" + PatchHash, "a patch of demo");
        // Ties the patch file to its bundle: through this line a fault aimed at demo also hits the
        // patch stored under the hash.
        Folder.Write("patch_targets", PatchHash + "=demo\n");
        // The 600 ms hold must stay well above the 200 ms for which the stall test watches for
        // silence, or the connection could end before that check is over.
        run = new StandInRun(new StandInOptions { ContentRoot = Folder.Path, StallHold = TimeSpan.FromMilliseconds(600) });
    }

    private StandInServices Services => run.Services;

    public override void Dispose()
    {
        // The server goes first and the base last, because the server's content root is the
        // inherited Folder.
        run.Dispose();
        http.Dispose();
        base.Dispose();
    }

    [Fact]
    public async Task Error_Is500_AndWrongBytes_ComeWholeButInverted()
    {
        Services.ContentFault = new ContentFault(ContentFaultMode.Error);
        using (HttpResponseMessage failed = await http.GetAsync(Url("android/demo")))
        {
            Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
        }

        Services.ContentFault = new ContentFault(ContentFaultMode.WrongBytes);
        using HttpResponseMessage wrong = await http.GetAsync(Url("android/demo"));
        Assert.Equal(HttpStatusCode.OK, wrong.StatusCode);
        byte[] body = await wrong.Content.ReadAsByteArrayAsync();
        Assert.Equal(demo.Length, body.Length);
        // Each byte arrives as its complement, for example 0x0D as 0xF2, while status and length
        // look healthy.
        Assert.Equal(demo.Select(b => (byte)~b), body);
    }

    [Theory]
    [InlineData(ContentFaultMode.Cut)]
    [InlineData(ContentFaultMode.Stall)]
    public async Task CutAndStall_PromiseTheWholeLength_SendHalf_ThenFail(ContentFaultMode mode)
    {
        // Returning as soon as the headers are in lets the test see the promised length and read
        // the first half itself; with a buffered body, GetAsync would already throw.
        Services.ContentFault = new ContentFault(mode);
        using HttpResponseMessage response = await http.GetAsync(Url("android/demo"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(demo.Length, response.Content.Headers.ContentLength);
        await using Stream body = await response.Content.ReadAsStreamAsync();
        byte[] half = new byte[demo.Length / 2];
        // The first 2500 of the 5000 bytes must arrive intact. ReadExactlyAsync carries on over
        // short reads and throws if the stream ends too soon.
        await body.ReadExactlyAsync(half);
        Assert.Equal(demo[..half.Length], half);

        // One read serves both checks: in stall mode it must still be pending after 200 ms, and in
        // either mode it must end in an exception.
        Task<int> rest = body.ReadAsync(new byte[16]).AsTask();
        if (mode == ContentFaultMode.Stall)
        {
            // Held, not dropped: nothing arrives while the stall lasts.
            Assert.NotSame(rest, await Task.WhenAny(rest, Task.Delay(200)));
        }
        // A body that ends before its promised length surfaces as an IOException or a subclass of
        // it, not as a read of zero bytes.
        await Assert.ThrowsAnyAsync<IOException>(() => rest);
    }

    /// <summary>
    /// A target matches its bundle without regard to case, and the patches that patch_targets lists
    /// for it. A patch can also be named by its own hash, which leaves the bundle healthy. The
    /// manifest is hit only when it is named itself or when the target is null.
    /// </summary>
    [Theory]
    [InlineData("demo", "android/demo", true)]
    [InlineData("demo", "android/Patches/" + PatchHash, true)]
    [InlineData("DEMO", "android/demo", true)]
    [InlineData("demo", "android/other", false)]
    [InlineData("demo", "android/manifest2", false)]
    [InlineData("manifest2", "android/manifest2", true)]
    [InlineData(PatchHash, "android/Patches/" + PatchHash, true)]
    [InlineData(PatchHash, "android/demo", false)]
    [InlineData(null, "android/other", true)]
    public async Task AFault_HitsItsBundle_ItsPatches_OrEverything(string? target, string path, bool faulted)
    {
        Services.ContentFault = new ContentFault(ContentFaultMode.Error, target);

        using HttpResponseMessage response = await http.GetAsync(Url(path));

        Assert.Equal(faulted ? HttpStatusCode.InternalServerError : HttpStatusCode.OK, response.StatusCode);
        // xUnit creates the class anew for each case, so the counter starts at zero on a fresh
        // server.
        Assert.Equal(faulted ? 1 : 0, Services.FaultedRequests);
    }

    [Fact]
    public async Task ACountedFault_Ends_AndTheFaultSwitchesWhileRunning()
    {
        // The two uses are spent on demo and on its patch, so the next request for demo is healthy
        // again. The request for the other bundle comes first to show that a file outside the
        // target spends none.
        await using StandInServices counted = await StandInServices.StartAsync(new StandInOptions
        {
            ContentRoot = Folder.Path,
            ContentFault = new ContentFault(ContentFaultMode.Error, "demo", Times: 2),
        });
        async Task<HttpStatusCode> Get(string path)
        {
            using HttpResponseMessage r = await http.GetAsync(new Uri(counted.ContentUrl, path));
            return r.StatusCode;
        }

        Assert.Equal(HttpStatusCode.OK, await Get("android/other"));
        Assert.Equal(HttpStatusCode.InternalServerError, await Get("android/demo"));
        Assert.Equal(HttpStatusCode.InternalServerError, await Get("android/Patches/" + PatchHash));
        Assert.Equal(HttpStatusCode.OK, await Get("android/demo"));

        // A fault without a count does not run out by itself; it lasts until it is replaced, and
        // the swap applies from the next request on.
        counted.ContentFault = new ContentFault(ContentFaultMode.Error);
        Assert.Equal(HttpStatusCode.InternalServerError, await Get("android/demo"));
        counted.ContentFault = ContentFault.None;
        Assert.Equal(HttpStatusCode.OK, await Get("android/demo"));
        // Switching faults does not reset the counter: two hits from the counted fault and one
        // from its successor make 3.
        Assert.Equal(3, counted.FaultedRequests);
        // The request list keeps healthy and faulted requests alike, in order of arrival.
        Assert.Equal(
            ["android/other", "android/demo", "android/Patches/" + PatchHash, "android/demo", "android/demo", "android/demo"],
            counted.ContentRequests);
    }

    [Theory]
    [InlineData(ContentFaultMode.Error)]
    [InlineData(ContentFaultMode.Cut)]
    [InlineData(ContentFaultMode.Stall)]
    [InlineData(ContentFaultMode.WrongBytes)]
    [InlineData(ContentFaultMode.Healthy)]
    public void TheClientsTransfer_SeesEveryFault_AndKeepsNoPartialFile(ContentFaultMode mode)
    {
        Services.ContentFault = new ContentFault(mode, "demo");
        // The download gets a folder of its own, so finding that folder empty afterwards also
        // rules out a temporary file under another name.
        string target = Path.Combine(Folder.Path, "cache", "demo_raw");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);

        // 5 s of frame time: a stall outlasts it only through the client's own time-out.
        var fetch = new WebClientTimer(Url("android/demo").AbsoluteUri, target, 5f);
        // The wall clock only bounds the loop: a transfer that never finishes fails the
        // KeepWaiting assertion instead of hanging the test run.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (fetch.KeepWaiting && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (mode != ContentFaultMode.Stall)
            {
                // Frame time stands still until the transfer ends, so only a stall can run into the time-out.
                SpinWait.SpinUntil(() => fetch.IsTransferDone, TimeSpan.FromSeconds(20));
            }
            // At 0.1 s a frame, the 5 s time-out of a stalled transfer is reached after about 50
            // frames.
            Host.RunFrame(0.1);
        }

        Assert.False(fetch.KeepWaiting);
        switch (mode)
        {
            case ContentFaultMode.Healthy:
                Assert.Null(fetch.error);
                Assert.Equal(demo, File.ReadAllBytes(target));
                break;
            case ContentFaultMode.WrongBytes:
                // A complete answer: only the digest can tell it is wrong.
                Assert.Null(fetch.error);
                Assert.NotEqual(Convert.ToHexString(MD5.HashData(demo)), Convert.ToHexString(MD5.HashData(File.ReadAllBytes(target))));
                break;
            // Error, Cut and Stall end here.
            default:
                Assert.NotNull(fetch.error);
                Assert.False(File.Exists(target));
                Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(target)!));
                break;
        }
    }

    /// <summary>
    /// The form is a mode, then optionally a colon with a target and an at sign with a count. `500`
    /// is a second name for error, but a bare number such as `3` is no mode. A count of 0, one too
    /// large for an int, an empty target and a target with a slash are refused. A null mode marks
    /// the refused rows, and an omitted count reads as 0.
    /// </summary>
    [Theory]
    [InlineData("wrong-bytes:lualocale_10@6", ContentFaultMode.WrongBytes, "lualocale_10", 6)]
    [InlineData("500", ContentFaultMode.Error, null, 0)]
    [InlineData("Stall:manifest2", ContentFaultMode.Stall, "manifest2", 0)]
    [InlineData("cut@1", ContentFaultMode.Cut, null, 1)]
    [InlineData("healthy", ContentFaultMode.Healthy, null, 0)]
    [InlineData("boom", null, null, 0)]
    [InlineData("3", null, null, 0)]
    [InlineData("error:", null, null, 0)]
    [InlineData("error@0", null, null, 0)]
    [InlineData("error@99999999999", null, null, 0)]
    [InlineData("error:../x", null, null, 0)]
    [InlineData("error:a/b", null, null, 0)]
    [InlineData("", null, null, 0)]
    public void FaultText_ParsesOrIsRefused(string text, ContentFaultMode? mode, string? target, int times)
    {
        bool ok = ContentFault.TryParse(text, out ContentFault fault, out string? error);

        Assert.Equal(mode != null, ok);
        if (mode == null)
        {
            Assert.False(string.IsNullOrEmpty(error));
            return;
        }
        Assert.Equal(new ContentFault(mode.Value, target, times), fault);
        // The fault's own text must parse back to an equal value, even where the input was written
        // differently, as with `500`.
        Assert.True(ContentFault.TryParse(fault.ToString(), out ContentFault again, out _));
        Assert.Equal(fault, again);
    }

    private Uri Url(string path) => new(Services.ContentUrl, path);
}
