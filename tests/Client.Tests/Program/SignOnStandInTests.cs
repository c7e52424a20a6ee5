using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Assets.Plugins;
using Client.Tests.Config;
using Engine;
using MorvaneHot.Network;
using StandIns;

namespace Client.Tests.Program;

public sealed class SignOnStandInTests : PlatformFixture
{
    /// <summary>
    /// A repeating pattern of 3000 bytes, each cut to its low eight bits: index 37 gives 259,
    /// stored as 3.
    /// </summary>
    private static readonly byte[] demo = Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray();
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly string root;

    public SignOnStandInTests()
    {
        root = Path.Combine(DataFolder, "content");
        Directory.CreateDirectory(root);
        File.WriteAllBytes(Path.Combine(root, "demo"), demo);
        // Listed but not held, and held but not listed: neither belongs in the reply's manifest.
        File.WriteAllText(Path.Combine(root, "manifest_in"), "demo==3=Assets/a.mat==3=00000000000000000000000000000000=\nghost==1=Assets/b.mat==1=00000000000000000000000000000000=\nI:img\n");
        File.WriteAllText(Path.Combine(root, "extra"), "x");
    }

    /// <summary>
    /// The test's own HTTP client goes first, then the fixture's clean-up runs.
    /// </summary>
    public override void Dispose()
    {
        http.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Each case gives the configured answer, the err code expected in the reply and whether the
    /// reply carries c_d_url.
    /// </summary>
    [Theory]
    [InlineData(SignOnAnswer.ServerClosed, 214, false)]
    [InlineData(SignOnAnswer.OriloClosed, 215, false)]
    [InlineData(SignOnAnswer.MustUpgrade, 203, true)]
    [InlineData(SignOnAnswer.Refuse, 1, false)]
    public void Refusals_CarryTheirCode(SignOnAnswer answer, int code, bool upgrade)
    {
        using var run = new StandInRun(new StandInOptions { ContentRoot = root, SignOn = answer });
        using JsonDocument reply = JsonDocument.Parse(StandInRun.Wait(() => http.GetStringAsync(new Uri(run.Services.ServerListUrl, "ssoGetServerList?au_k=&v=1"))));
        Assert.False(reply.RootElement.GetProperty("succ").GetBoolean());
        Assert.Equal(code, reply.RootElement.GetProperty("err").GetInt32());
        // Only the presence of the field is checked, so it must be absent from the other refusals,
        // not merely empty.
        Assert.Equal(upgrade, reply.RootElement.TryGetProperty("c_d_url", out _));
    }

    [Fact]
    public void BadAndSilentAnswers_GiveTheClientNothingToUse()
    {
        // The block ends this run before the silent one is started.
        using (var bad = new StandInRun(new StandInOptions { ContentRoot = root, SignOn = SignOnAnswer.BadReply }))
        {
            string text = StandInRun.Wait(() => http.GetStringAsync(new Uri(bad.Services.ServerListUrl, "ssoGetServerList")));
            Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));
        }

        // The hold of 200 ms is far below the HTTP client's 20 seconds, so the failure seen is a
        // broken request and not the client's own timeout, which would be a different exception.
        using var silent = new StandInRun(new StandInOptions
        {
            ContentRoot = root, SignOn = SignOnAnswer.Silent, SilentHold = TimeSpan.FromMilliseconds(200),
        });
        Assert.ThrowsAny<HttpRequestException>(() => StandInRun.Wait(() => http.GetStringAsync(new Uri(silent.Services.ServerListUrl, "ssoGetServerList"))));
        using HttpResponseMessage other = StandInRun.Wait(() => http.GetAsync(new Uri(silent.Services.ServerListUrl, "somethingElse")));
        // GetAsync does not throw on an error status, so a 404 shows that the services still
        // answer other paths while the sign-on request gets nothing.
        Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
    }

    // The address is read here, on the test's thread; only the request runs on the thread pool.
    private byte[] FetchFromTheContentServer(string name)
    {
        var uri = new Uri(BaseDefine.SERVER_CDN_URL + name);
        return StandInRun.Wait(() => http.GetByteArrayAsync(uri));
    }

    [Fact]
    public void ServerList_FetchedAndHandled_PointsTheClientAtTheStandIns()
    {
        FakeDeviceUtils.Install(() => "DEV-1");
        using var run = new StandInRun(new StandInOptions { ContentRoot = root });
        StandInServices s = run.Services;
        _ = new GameObject(GameStart.MainGOName);
        var start = new GameObject("Main Camera").AddComponent<GameStart>();
        // A good reply must raise no box, so any box fails the test with its text.
        GameStart.ShowBox = b => Assert.Fail("unexpected box " + b.Text);

        var fetch = new WebClientTimer(s.ServerListUrl + "ssoGetServerList?au_k=&v=1.5.9", null, 15f);
        Assert.True(fetch.KeepWaiting);
        // The transfer is waited for without running frames; one frame is then run before
        // KeepWaiting is expected to be false.
        Assert.True(SpinWait.SpinUntil(() => fetch.IsTransferDone, TimeSpan.FromSeconds(20)));
        Host.RunFrame();
        Assert.False(fetch.KeepWaiting);
        Assert.Null(fetch.error);
        // Switched off first, so that finding it on afterwards can only come from handling the
        // reply.
        Logger.DEBUG = false;
        Assert.Equal(GameStart.ReplyOutcome.Started, start.OnHttpRequestResponed(fetch.DownloadString!));

        Assert.True(Logger.DEBUG, "open_log is on by default");
        Assert.Equal(new Uri(s.ContentUrl, "android/").AbsoluteUri, BaseDefine.SERVER_CDN_URL);
        Assert.Equal(s.GameServerAddress, BaseDefine.SERVER_GAME_URL);
        // The whole manifest is this one entry, so ghost and extra are both absent. The two sizes
        // are the 3s of the listing, not the file's 3000 bytes, while the hash is taken from the
        // bytes actually held.
        Assert.Equal("demo,3,3," + Convert.ToHexString(MD5.HashData(demo)) + "=", System.Text.Encoding.UTF8.GetString(BaseDefine.ManifestFromSSO!));
        // What the manifest names is what the content server serves under the platform folder.
        Assert.Equal(demo, FetchFromTheContentServer("demo"));
        // The same content under a second address: switching content servers moves to it, and back.
        BaseDefine.ChangeCDNPath();
        // There are two content addresses, so the first change moves to index 1 and the second
        // returns to index 0; the platform folder is kept each time.
        Assert.Equal(new Uri(s.ContentUrls[1], "android/").AbsoluteUri, BaseDefine.SERVER_CDN_URL);
        Assert.Equal(demo, FetchFromTheContentServer("demo"));
        BaseDefine.ChangeCDNPath();
        Assert.Equal(new Uri(s.ContentUrl, "android/").AbsoluteUri, BaseDefine.SERVER_CDN_URL);
        LuaManager.ClearInstance();
    }
}
