using System.Diagnostics;
using Assets.Plugins;
using Client.Tests.Config;
using Client.Tests.Program;
using Engine;
using Engine.Rendering;
using MorvaneHot;
using MorvaneHot.Platform.Desktop;
using StandIns;

namespace Client.Tests.Net;

/// <summary>Whole connection attempts against the stand-in server list and the desktop stand-in of the CN sign-in.</summary>
public sealed class ConnectAttemptTests : PlatformFixture
{
    private readonly List<ServerListBox> boxes = new();
    /// <summary>
    /// Incremented in the server's reply callback, which need not run on the test's thread, hence
    /// Interlocked there and Volatile.Read in the test.
    /// </summary>
    private int requests;

    public ConnectAttemptTests()
    {
        GameStart.ShowBox = boxes.Add;
        Application.NetworkReachabilityProbe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        DesktopAndroidLayer.Install(new ClientSettings());
        FakeDeviceUtils.Install(() => "DEV-1");
    }

    public override void Dispose()
    {
        LuaManager.ClearInstance();
        base.Dispose();
    }

    /// <summary>
    /// A refusal has no detail, while an unusable answer carries its reason. The last bundle_size,
    /// 4294967296, is 2 to the power of 32 and so fits no 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("{\"succ\":false,\"err\":1}", "connect_fail", null)] // refused
    // Answers that arrived but cannot be used are no connection failure: the update check failed, and the box says why.
    [InlineData("{\"succ\":true}", "ManifestFail", "The server list's reply cannot be used: No content server is known yet.")]
    [InlineData("not json", "ManifestFail", "The server list's reply cannot be used: it is not a JSON object.")]
    [InlineData("{\"succ\":true,\"bd_url\":\"http://127.0.0.1:1/\",\"bundle_size\":4294967296}", "ManifestFail", "The server list's reply cannot be used: its field 'bundle_size' holds a value the client cannot take.")]
    public void SevenFailedAttempts_RotateAndShowOneBox(string reply, string text, string? detail)
    {
        using var run = new StandInRun(new StandInOptions
        {
            ServerListReply = _ => { Interlocked.Increment(ref requests); return reply; },
        });
        StandInServices s = run.Services;
        BaseDefine.Configure(new ClientSettings().WithServerList(s.ServerListUrl));
        // Remembered because the seventh failure must leave the address index where the round
        // began, with the retry count back at 0.
        int firstIndex = BaseDefine.SSOUrlIndex;
        GameStart start = NewGameStart();
        start.ConnectSSO();

        RunUntil(() => boxes.Count > 0);
        // The first box appears only after seven requests, so the six failures before it stayed
        // silent.
        Assert.Equal(7, Volatile.Read(ref requests));
        Assert.Equal((text, detail), (boxes.Single().Text, boxes[0].Detail));
        Assert.Equal("SSOConnectFailed", boxes[0].FeedbackTag);
        Assert.Equal((0, firstIndex), (start.retryCount, BaseDefine.SSOUrlIndex));
        Assert.Contains(Log, e => e.Message == "Failed connect for 7 times!");

        // The button starts a complete new round: seven more requests, 14 in total, before the
        // second box.
        boxes[0].Button1.OnClick();
        RunUntil(() => boxes.Count > 1);
        Assert.Equal(14, Volatile.Read(ref requests));
    }

    [Fact]
    public void Success_HandlesTheStandInReply_AndEndsTheRound()
    {
        using var run = new StandInRun(new StandInOptions { ContentRoot = DataFolder });
        StandInServices s = run.Services;
        BaseDefine.Configure(new ClientSettings().WithServerList(s.ServerListUrl));
        GameStart start = NewGameStart();
        // Must not be 0 beforehand, or the wait below would end at once; the fall from 2 to 0 is
        // the sign that the reply was accepted.
        start.retryCount = 2;
        start.ConnectSSO();

        RunUntil(() => start.retryCount == 0);
        Assert.Empty(boxes);
        Assert.Equal(s.GameServerAddress, BaseDefine.SERVER_GAME_URL);
        Assert.Contains(Log, e => e.Message.StartsWith("SSO ", StringComparison.Ordinal) && e.Message.Contains("qx_token=***", StringComparison.Ordinal));
        // Contains throws on null, so this also needs the attempt to have set the sign-in data. No
        // log entry may hold it in plain form.
        Assert.DoesNotContain(Log, e => e.Message.Contains(BaseDefine.OriloExtData!, StringComparison.Ordinal));
    }

    [Fact]
    public void NoNetwork_AsksToRetry()
    {
        Application.NetworkReachabilityProbe = () => NetworkReachability.NotReachable;
        GameStart start = NewGameStart();
        start.ConnectSSO();
        Assert.Equal(("connect_not_reachable", "NotReachable"), (boxes.Single().Text, boxes[0].FeedbackTag));
    }

    [Fact]
    public void EveryAttempt_ShowsTheLoadingScreen()
    {
        // Without a network each attempt ends inside the call, so the camera can be checked
        // without running frames.
        Application.NetworkReachabilityProbe = () => NetworkReachability.NotReachable;
        var screen = new GameObject("Openning");
        var cameraObject = new GameObject("UICamera");
        cameraObject.Transform.SetParent(screen.Transform, false);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Enabled = false;
        GameStart start = NewGameStart();
        start.downloadingUI = screen.AddComponent<MyDownloadingUI>();

        start.ConnectSSO();
        Assert.True(camera.Enabled);
        // Switched off again so that the retry has to enable it itself; otherwise the last
        // assertion would pass on the first attempt's effect.
        camera.Enabled = false;
        boxes.Single().Button1.OnClick();

        Assert.Equal(2, boxes.Count);
        Assert.True(camera.Enabled);
    }

    // "Main" exists (a soft restart), so the reply goes on with its bundle update and creating the component connects nothing.
    private static GameStart NewGameStart()
    {
        _ = new GameObject(GameStart.MainGOName);
        return new GameObject("Main Camera").AddComponent<GameStart>();
    }

    // Frames that take no time: the transfers run in real time and no frame-timed wait expires meanwhile.
    private void RunUntil(Func<bool> condition)
    {
        // The limit is measured in real time because frames of length 0 never advance the game's
        // own clock.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the attempts never got there");
            Host.RunFrame(0);
            Thread.Yield();
        }
    }
}
