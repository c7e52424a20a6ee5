using Client.Tests.Lua;
using Engine;
using MorvaneHot;

namespace Client.Tests.Net;

/// <summary>The soft restart's order against a running script: the subsystems' teardown first, then its "OnDestroy" (which still has the Lua state), then a frame later the state goes.</summary>
public sealed class SoftRestartOrderTests : LuaHostFixture
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "restart-order-" + Guid.NewGuid().ToString("N"));

    public SoftRestartOrderTests()
    {
        ResetRegistry.ResetAll();
        LuaManager.BundleSource = Bundles;
        Application.PersistentDataPath = data;
        Application.NetworkReachabilityProbe = static () => NetworkReachability.NotReachable;
    }

    public override void Dispose()
    {
        Application.NetworkReachabilityProbe = null;
        base.Dispose();
        ResetRegistry.ResetAll();
        Application.ResetPaths();
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void ScriptsUnderThePersistentRoot_RunOnDestroy_BeforeTheStateIsClosed()
    {
        var boxes = new List<ServerListBox>();
        GameStart.ShowBox = boxes.Add;
        LuaManager lua = Ready(("Test/Game.lua", "return { OnDestroy = function(self) trace('OnDestroy') end }"));
        Engine.Lua.LuaState state = lua.GetMainState()!;
        var resources = new GameObject(GameStart.MainGOName).AddComponent<ResManager>();
        GameStart start = new GameObject("Main Camera").AddComponent<GameStart>();
        resources.AddDontDestroyGo(Spawn("Test/Game", "Game").GameObject);
        // A subsystem's teardown runs as the restart begins, while its scripts and state still stand; one that fails
        // (added last, so run first) is logged and stops neither the others nor the restart.
        var torn = new List<string>();
        RestartHooks.Add("test.records", () => torn.Add("soft, root " + (GameObject.Find("DontDestroyGo") != null) + ", state " + !state.IsClosed), () => torn.Add("repair"));
        RestartHooks.Add("test.fails", () => throw new InvalidOperationException("broken teardown"), null);

        try
        {
            start.RestartGame();
        }
        finally
        {
            RestartHooks.Add("test.records", null, null);
            RestartHooks.Add("test.fails", null, null);
        }
        Assert.Equal(new[] { "soft, root True, state True" }, torn);
        Assert.Contains("[startup] The soft restart's teardown 'test.fails' failed: broken teardown", Errors);
        Assert.Empty(Trace);
        Host.RunFrame();
        Assert.True(Trace.SequenceEqual(new[] { "OnDestroy" }), string.Join("\n", Log.Select(e => e.Type + " " + e.Message)));
        Assert.False(state.IsClosed);
        Host.RunFrame();

        Assert.True(state.IsClosed);
        Assert.Null(GameObject.Find("DontDestroyGo"));
        Assert.Same(resources, ResManager.Instance);
        // The new attempt started over a fresh state.
        Assert.Equal("connect_not_reachable", Assert.Single(boxes).Text);
    }
}
