/*
 * Runs URLCheckOut probes against local listeners and unusable addresses and reads their results
 * from the log. Probe puts the component on a new object and gives it an address; RunUntil then
 * steps frames while look-ups, connects and echoes finish on other threads. A probe destroys
 * itself when its parts have ended, so tests wait for it to die before they judge Reports. NewEcho
 * is a static factory which one test replaces and Dispose puts back.
 */
using Client.Tests.Config;
using Engine;

namespace Client.Tests.Platform;

public sealed class URLCheckOutTests : PlatformFixture
{
    /// <summary>
    /// Built afresh from the log on each read, so it can be polled. The prefix leaves out the
    /// "[URLCheckOut]" failure lines, which tests look up in Log instead.
    /// </summary>
    private List<string> Reports => Log.Select(e => e.Message).Where(m => m.StartsWith("AppFlyer UrlCheckOut:", StringComparison.Ordinal)).ToList();

    [Fact]
    public void ReachableAddress_ReportsPing_EvenAt0Ms_SocketAndWww_ThenTheProbeGoes()
    {
        using var server = new OneAnswerServer(OneAnswerServer.Ok("ok"));
        URLCheckOut probe = Probe(server.Url);

        Assert.True(RunUntil(() => !EngineObject.IsAlive(probe)), string.Join("\n", Log.Select(e => e.Message)));
        string url = server.Url;
        // The check stops after the label because the measured time differs from run to run; a
        // ping of 0 ms must still produce the line.
        Assert.Contains(Reports, r => r.StartsWith($"AppFlyer UrlCheckOut:url,{url},ping,", StringComparison.Ordinal));
        Assert.Contains(Reports, r => r.StartsWith($"AppFlyer UrlCheckOut:url,{url},socket,", StringComparison.Ordinal));
        Assert.Contains(Reports, r => r.StartsWith($"AppFlyer UrlCheckOut:url,{url},www,", StringComparison.Ordinal));
        // Three in total also rules out a part reporting twice.
        Assert.Equal(3, Reports.Count);
    }

    [Fact]
    public void RefusedConnect_ReportsNoSocket_AndTheProbeStillFinishes()
    {
        string url = $"http://127.0.0.1:{OneAnswerServer.RefusedPort()}/";
        URLCheckOut probe = Probe(url);

        // The failed web fetch ends the web part; the ping still answers on loopback.
        Assert.True(RunUntil(() => !EngineObject.IsAlive(probe)));
        Assert.Contains(Log, e => e.Message == "[URLCheckOut] Socket failed");
        Assert.DoesNotContain(Reports, r => r.Contains(",socket,", StringComparison.Ordinal) || r.Contains(",www,", StringComparison.Ordinal));
        Assert.Contains(Reports, r => r.Contains(",ping,", StringComparison.Ordinal));
    }

    [Fact]
    public void UnknownHost_ReportsNothing_AndTheProbeGoesAfterTheWebFetch()
    {
        // The .invalid domain is reserved and does not resolve, so ping and socket get no address
        // to work with.
        URLCheckOut probe = Probe("http://no-such-host.invalid/");

        Assert.True(RunUntil(() => !EngineObject.IsAlive(probe)));
        Assert.Empty(Reports);
    }

    [Fact]
    public void PingWithoutAnswer_FinishesItsPart_SoTheProbeDoesNotStayForever()
    {
        // Has to be replaced before the probe is created, so that its ping uses the unanswered
        // echo.
        URLCheckOut.NewEcho = _ => MorvaneHot.Platform.IcmpEcho.Unanswered();
        using var server = new OneAnswerServer(OneAnswerServer.Ok("ok"));
        URLCheckOut probe = Probe(server.Url);

        Assert.True(RunUntil(() => !EngineObject.IsAlive(probe)), "the probe stayed");
        Assert.Contains(Log, e => e.Message == "[URLCheckOut] ping failed 127.0.0.1");
        Assert.DoesNotContain(Reports, r => r.Contains(",ping,", StringComparison.Ordinal));
    }

    [Fact]
    public void AnInvalidAddress_IsSkipped_AndTheOthersAreProbed()
    {
        using var server = new OneAnswerServer(OneAnswerServer.Ok("ok"));
        URLCheckOut.StartAll(new[] { "not an address", server.Url });
        Host.RunFrame();

        // One probe after one frame shows that the bad entry created none and did not stop the
        // loop.
        Assert.Single(EngineObject.FindObjectsOfType<URLCheckOut>());
        Assert.True(RunUntil(() => Reports.Count == 3));
    }

    [Fact]
    public void DestroyedProbe_ClosesItsSocket()
    {
        // A server that holds its answer keeps the web part pending, so the probe is still alive
        // when the test destroys it.
        using var server = new OneAnswerServer(null);
        URLCheckOut probe = Probe(server.Url);
        Assert.True(RunUntil(() => probe.clientSocket is { Connected: true }));
        // Kept in a local because the probe clears its field; the Send below then shows that the
        // socket was really closed and not just dropped.
        System.Net.Sockets.Socket socket = probe.clientSocket!;

        EngineObject.Destroy(probe.GameObject);
        Host.RunFrame();

        Assert.Null(probe.clientSocket);
        Assert.Throws<ObjectDisposedException>(() => socket.Send(new byte[1]));
    }

    public override void Dispose()
    {
        // The factory is static and would otherwise carry the unanswered echo into later tests.
        URLCheckOut.NewEcho = address => new MorvaneHot.Platform.IcmpEcho(address);
        base.Dispose();
    }

    // Look-ups, connects and echoes complete on worker threads in real time: frames run until the condition holds,
    // giving the workers a moment between frames, and the test fails after 20 s.
    private bool RunUntil(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (condition())
            {
                return true;
            }
            Host.RunFrame();
            Thread.Sleep(1);
        }
        // One last check, as the condition may have come true during the final frame or sleep.
        return condition();
    }

    private static URLCheckOut Probe(string url)
    {
        var probe = new GameObject("URLCheckOut").AddComponent<URLCheckOut>();
        probe.SetData(url);
        return probe;
    }
}
