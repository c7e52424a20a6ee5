using Client.Tests.Program;
using Engine;
using Engine.Bundles;
using Engine.UI;
using MorvaneHot;
using StandIns;

namespace Client.Tests.Resources;

/// <summary>
/// The resource manager's last start-up step on a headless host: the scripts start on the persistent root with
/// "Network" beside them, and the shipped entry script talks to the stand-in game server over loopback.
/// </summary>
public sealed class GameStartUpTests : ResFixture
{
    private const string NoScript = "return {}";

    [Fact]
    public void TheEntryScriptWakes_AfterTheGlobalsArePushed_WithNetworkUnderTheRootAndItsAddressSet()
    {
        const string network = "local N = {} function N:Awake() self.awoke = true end return N";
        const string game = """
            local G = {}
            function G:Awake()
              local n = self.transform:Find("Network")
              local np = n and n.gameObject:GetComponent(typeof(NetworkProcessor))
              seen = table.concat({ AuthKey or "nil", tostring(np ~= nil), tostring(np and np.LuaTable.awoke),
                UserId or "nil", GameServerUrl or "nil" }, "|")
            end
            return G
            """;
        BaseDefine.SERVER_GAME_URL = "127.0.0.1:4321";
        BaseDefine.UserId = 77;
        ResManager rm = StartMain(("Game.lua", game), ("Network/NetworkManager.lua", network));

        Assert.True(RunUntil(() => EntryOf(rm) != null), string.Join("\n", Messages));

        GameObject root = rm.dontDestroyGo!;
        Assert.Equal("DontDestroyGo", root.Name);
        Assert.Equal(SceneManager.DontDestroyOnLoadSceneName, root.Scene!.Name);
        Assert.Equal("key-1|true|true|77|127.0.0.1:4321", LuaManager.Instance.GetMainState()!.GetGlobal("seen"));
        NetworkProcessor np = root.Transform.Find("Network")!.GameObject.GetComponent<NetworkProcessor>()!;
        Assert.Equal(("127.0.0.1:4321", NetworkProcessor.ScriptName), (np.ServerUrl, np.lua));
        Assert.Null(np.SocketClient);
        Assert.Equal(SleepTimeout.SystemSetting, Screen.SleepTimeout);
    }

    [Fact]
    public void AnUpdateRunAgainOnTheSameLuaHost_KeepsTheScripts_RefreshesTheStringsAndAddress_AndAddsNoSecondGame()
    {
        const string game = "local G = {} function G:Awake() awakes = (awakes or 0) + 1 end return G";
        ResManager rm = StartMain(("Game.lua", game), ("Network/NetworkManager.lua", NoScript), ("Game/Module.lua", NoScript));
        Assert.True(RunUntil(() => EntryOf(rm) != null), string.Join("\n", Messages));

        NetworkProcessor np = rm.dontDestroyGo!.GetComponentInChildren<NetworkProcessor>()!;
        // What another reply on the same state leaves: a new address and the manifest again.
        BaseDefine.SERVER_GAME_URL = "127.0.0.1:5555";
        BaseDefine.ManifestFromSSO = compact;
        rm.DownloadBundles();
        Assert.True(RunUntil(() => np.ServerUrl == "127.0.0.1:5555"), string.Join("\n", Messages));
        Host.RunFrames(30);

        Engine.Lua.LuaState state = LuaManager.Instance.GetMainState()!;
        Assert.Equal(1.0, state.GetGlobal("awakes"));
        Assert.Equal("127.0.0.1:5555", state.GetGlobal("GameServerUrl"));
        Assert.NotNull(LuaManager.Instance.GetBytes("Game/Module"));
        Assert.Single(EngineObject.FindObjectsOfType<NetworkProcessor>(true));
    }

    [Fact]
    public void AStartWaitingForALuaHostThatIsReplaced_StartsNothing_TheNextUpdateStartsTheScriptsOnce()
    {
        const string game = "local G = {} function G:Awake() awakes = (awakes or 0) + 1 end return G";
        ResManager rm = StartMain(("Game.lua", game), ("Network/NetworkManager.lua", NoScript));
        // A restart before the state was ready: the host goes, a new one starts without the update's bundles.
        LuaManager.ClearInstance();
        QueueLuaBundle();
        Host.RunFrames(60);
        Assert.Null(rm.dontDestroyGo);

        rm.DownloadBundles();
        Assert.True(RunUntil(() => EntryOf(rm) != null), string.Join("\n", Messages));
        Host.RunFrames(30);

        Assert.Equal(1.0, LuaManager.Instance.GetMainState()!.GetGlobal("awakes"));
        Assert.Single(EngineObject.FindObjectsOfType<NetworkProcessor>(true));
        Assert.DoesNotContain(Messages, m => m.StartsWith("[resources] No script bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void TheShippedGame_ShowsTheConnection_RoundTripsAPing_OpensAMessageBox_AndLeaves()
    {
        using StandInRun server = StartStandIns();
        BaseDefine.SERVER_GAME_URL = server.Services.GameServerAddress;
        ResManager rm = StartMain(ShippedScripts());
        Assert.True(RunInWallTime(() => LabelText(rm, "State") == "Connection: connected"), Dump(rm));
        Assert.Equal("Player 0 on " + server.Services.GameServerAddress, LabelText(rm, "Player"));

        Tap(rm, "Send");
        Assert.True(RunInWallTime(() => LabelText(rm, "Answer") == "Answer: pong"), Dump(rm));

        // What the server says is shown as printable text, cut short when long.
        NetworkProcessor np = rm.dontDestroyGo!.GetComponentInChildren<NetworkProcessor>()!;
        np.Send(new RTCMessage(new byte[] { 0xFF, 0, (byte)'a', (byte)'b', 0xC3 }));
        Assert.True(RunInWallTime(() => LabelText(rm, "Answer") == "Answer: ??ab?"), Dump(rm));
        np.Send(new RTCMessage("big:100000"));
        Assert.True(RunInWallTime(() => LabelText(rm, "Answer") == "Answer: " + string.Concat(Enumerable.Repeat("0123456789", 8)) + "... (100000 bytes)"), Dump(rm));

        Tap(rm, "Box");
        GameObject box = rm.dontDestroyGo!.GetComponentsInChildren<Transform>().Single(t => t.Name == "MessageBox").GameObject;
        Tap(rm, "OK");
        Host.RunFrame();
        Assert.False(EngineObject.IsAlive(box));

        Tap(rm, "Leave");
        Assert.True(Application.IsQuitting);
        Assert.Contains("Quit Game", Messages);
        Assert.DoesNotContain(Log, e => e.Type is LogType.Error or LogType.Exception && !e.Message.StartsWith("[bundles]", StringComparison.Ordinal));
    }

    [Fact]
    public void RestartButton_TearsTheGameDown_AndTheNextStartLeavesOneRootOneNetworkOneGame_OnOneConnection()
    {
        using StandInRun server = StartStandIns();
        BaseDefine.SERVER_GAME_URL = server.Services.GameServerAddress;
        ResManager rm = StartMain(ShippedScripts());
        var boxes = new List<ServerListBox>();
        GameStart.ShowBox = boxes.Add;
        Application.NetworkReachabilityProbe = () => NetworkReachability.NotReachable;
        new GameObject("Main Camera").AddComponent<GameStart>();
        Assert.True(RunInWallTime(() => LabelText(rm, "State") == "Connection: connected"), Dump(rm));
        Assert.True(SpinWait.SpinUntil(() => server.Services.OpenConnections == 1, socketPatience));
        GameObject firstRoot = rm.dontDestroyGo!;

        Tap(rm, "Restart");
        Host.RunFrames(2);

        // The root went with its scripts and socket; the new attempt stops at its box (no network here).
        Assert.False(EngineObject.IsAlive(firstRoot));
        Assert.Null(rm.dontDestroyGo);
        Assert.Equal("connect_not_reachable", boxes.Single().Text);
        Assert.True(SpinWait.SpinUntil(() => server.Services.OpenConnections == 0, socketPatience), "the old socket stayed open");

        // What the next reply does: the update runs again (twice here, as a repeated reply would) and the scripts start anew.
        QueueLuaBundle();
        rm.DownloadBundles();
        BaseDefine.ManifestFromSSO = compact;
        rm.DownloadBundles();
        Assert.True(RunInWallTime(() => LabelText(rm, "State") == "Connection: connected"), Dump(rm));
        Host.RunFrames(30);

        GameObject[] live = EngineObject.FindObjectsOfType<Transform>(true).Select(t => t.GameObject).ToArray();
        Assert.Single(live, g => g.Name == "DontDestroyGo");
        Assert.Single(live, g => g.Name == "Network");
        Assert.Single(live.SelectMany(g => g.GetComponents<LuaBehaviour>()), b => b.lua == ResManager.GameRoot);
        Assert.Single(live, g => g.Name == "GameUI Root");
        Assert.True(SpinWait.SpinUntil(() => server.Services.OpenConnections == 1, socketPatience));
        Assert.Equal(2, server.Services.AcceptedConnections);
    }

    private static readonly TimeSpan socketPatience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Runs frames until the condition holds, each frame as long as the wall time since the last one. The socket
    /// works in wall time; fixed 1/60 s frames in a tight loop run the client's connect time-out (counted in frame
    /// time) out many times faster, so on a loaded machine it expired while the connect was still on its way.
    /// </summary>
    private bool RunInWallTime(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        TimeSpan last = TimeSpan.Zero;
        while (!condition())
        {
            if (clock.Elapsed > socketPatience)
            {
                return false;
            }
            Thread.Sleep(1);
            TimeSpan now = clock.Elapsed;
            Host.RunFrame((now - last).TotalSeconds);
            last = now;
        }
        return true;
    }

    private static (string Path, string Code)[] ShippedScripts()
    {
        string folder = Path.Combine(RepoPaths.Content, "bundles", "lua", "lua2");
        return Directory.GetFiles(folder, "*.lua", SearchOption.AllDirectories)
            .Select(f => (Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllText(f)))
            .ToArray();
    }

    private (string Path, string Code)[] scripts = Array.Empty<(string, string)>();

    // The server list's manifest of this cache: the script bundles, current.
    private byte[] compact = Array.Empty<byte>();

    /// <summary>
    /// "Main" as the start-up makes it, over a cache whose stored manifest holds the script bundles: the update counts
    /// them as current, hands them to a started Lua host, and the last step runs once the state is ready.
    /// </summary>
    private ResManager StartMain(params (string Path, string Code)[] given)
    {
        scripts = given.Any(s => s.Path == "Utils/LuaData.lua") ? given : given.Append(("Utils/LuaData.lua", NoScript)).ToArray();
        Engine.Bundles.Resources.Root = Path.Combine(RepoPaths.Content, "resources");
        LuaManager.BundleSource = BundleManager.Instance;
        AB lua = BundleFiles.Write(ResManager.LocalResPath, "lua", Array.Empty<string>(), scripts.Select(s => ("lua2/" + s.Path, s.Code)).ToArray());
        AB locale = BundleFiles.Write(ResManager.LocalResPath, "lualocale_10", Array.Empty<string>(), ("lua2/Locale/Language.lua", "return {}"));
        ResManager.GetManifest().AddAB(lua);
        ResManager.GetManifest().AddAB(locale);
        compact = System.Text.Encoding.UTF8.GetBytes($"lua,1,{lua.size},{lua.hash}=lualocale_10,1,{locale.size},{locale.hash}=");
        QueueLuaBundle();
        return new GameObject(GameStart.MainGOName).AddComponent<ResManager>();
    }

    // A new Lua host with the strings and the manifest a server-list reply leaves, started as a connection attempt starts it.
    private void QueueLuaBundle()
    {
        BaseDefine.ManifestFromSSO = compact;
        LuaManager m = LuaManager.Instance;
        m.AddGlobalValue("AuthKey", "key-1");
        m.StartInit();
    }

    private static LuaBehaviour? EntryOf(ResManager rm) =>
        EngineObject.IsAlive(rm.dontDestroyGo) ? rm.dontDestroyGo!.GetComponents<LuaBehaviour>().SingleOrDefault(b => b.lua == ResManager.GameRoot) : null;

    private static string? LabelText(ResManager rm, string name) =>
        EngineObject.IsAlive(rm.dontDestroyGo) ? rm.dontDestroyGo!.GetComponentsInChildren<UILabel>().FirstOrDefault(l => l.Name == name)?.Text : null;

    private static UIButton ButtonOf(ResManager rm, string name) =>
        rm.dontDestroyGo!.GetComponentsInChildren<UIButton>().Single(b => b.Name == name);

    // A press and a release of the pointer over the button's middle, as a player's click reaches the UI.
    private static void Tap(ResManager rm, string name)
    {
        UIButton button = ButtonOf(rm, name);
        UIRoot root = button.GetComponentInParent<UIRoot>()!;
        Rect rect = root.LocalToPixels(button.GetComponent<UIWidget>()!.WorldRectIn(root.Transform));
        var middle = new Vector2(rect.x + rect.width / 2, rect.y + rect.height / 2);
        Assert.Same(button.GameObject, UICamera.Raycast(middle)?.GameObject);
        UICamera.Process(new UIPointer(middle, true));
        UICamera.Process(new UIPointer(middle, false));
    }

    private string Dump(ResManager rm) =>
        "state " + LabelText(rm, "State") + ", answer " + LabelText(rm, "Answer") + "\n" + string.Join("\n", Messages);

    /// <summary>The stand-in services on loopback, with no content behind them.</summary>
    private static StandInRun StartStandIns() => new(new StandInOptions
    {
        ContentRoot = Path.Combine(Path.GetTempPath(), "no-content-" + Guid.NewGuid().ToString("N")),
    });
}
