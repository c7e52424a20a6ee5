/*
 * Checks that a soft restart stops error capture at once, closes the old Lua state only in later
 * frames and then makes a new connection attempt.
 */
using Client.Tests.Config;
using Engine;
using MorvaneHot;

namespace Client.Tests.Net;

public sealed class RestartTests : PlatformFixture
{
    [Fact]
    public void RestartGame_ReleasesTheCapture_ThenClosesTheStateAFrameLater_AndConnectsAgain()
    {
        Application.NetworkReachabilityProbe = () => NetworkReachability.NotReachable;
        var boxes = new List<ServerListBox>();
        GameStart.ShowBox = boxes.Add;
        _ = new GameObject(GameStart.MainGOName);
        GameStart start = new GameObject("Main Camera").AddComponent<GameStart>();
        var captured = new List<string>();
        start.CaptureError(captured.Add);
        LuaManager.Instance.StartInit();
        Engine.Lua.LuaState before = LuaManager.Instance.GetMainState()!;

        start.RestartGame();
        // Logged before any frame runs, so the empty list proves that RestartGame itself released
        // the capture, while the Lua state is still open.
        Logger.LogError("after the restart began");
        Assert.Empty(captured);
        Assert.False(before.IsClosed);
        Host.RunFrames(2);
        Assert.True(before.IsClosed);
        Assert.Equal("connect_not_reachable", boxes.Single().Text);
        LuaManager.ClearInstance();
    }
}
