/*
 * Exercises the Lua manager from start-up to teardown: queued and immediate bundle loads, script
 * lookup, global values, cached event functions and state replacement. Tests that only need
 * scripts pass file name and source pairs to Ready and work with the manager it returns, while the
 * start-up tests take StartManager or LuaManager.Instance and make the calls themselves. The
 * manager is a shared singleton, so ClearInstance is what forces a new one. Results are read from
 * fetched tables, from Lua globals, from the manager's own fields and from the logged text.
 */
using Engine;
using Engine.Lua;

namespace Client.Tests.Lua;

public sealed class LuaManagerTests : LuaHostFixture
{
    [Theory]
    [InlineData("game")]
    [InlineData("GAME")]
    [InlineData("Game")]
    public void Fetch_FindsScriptsWithoutRegardToCase(string name)
    {
        // The stored file has a capital and an extension, so finding it under all three spellings
        // needs a key that ignores both.
        LuaManager m = Ready(("Game.lua", "return { id = 'game' }"));
        using LuaTable? t = m.Fetch(name);
        Assert.Equal("game", t?["id"]);
    }

    [Fact]
    public void Fetch_RunsChunkAnew_DistinctTables()
    {
        // The chunk counts its own runs: RUNS goes from nil to 1 to 2 over the two fetches. Lua
        // numbers arrive as doubles, hence 2.0.
        LuaManager m = Ready(("Counter.lua", "RUNS = (RUNS or 0) + 1 return {}"));
        using LuaTable? a = m.Fetch("Counter");
        using LuaTable? b = m.Fetch("Counter");
        // Writing to one table must not show in the other, so a caller may change what it fetched.
        a!["mark"] = 1;
        Assert.Null(b!["mark"]);
        Assert.Equal(2.0, m.GetMainState()!.GetGlobal("RUNS"));
    }

    [Fact]
    public void BundleBeforeInitiate_LoadsAfterGlobals_BundleAfter_LoadsAtOnce()
    {
        // AuthKey is read when the chunk runs, so key is "k1" only if the global has reached the
        // state by then.
        Bundles.Add("lua", ("Early.lua", "return { key = AuthKey }"));
        Bundles.Add("lua_late", ("Late.lua", "return { late = true }"));
        LuaManager m = StartManager();
        m.AddGlobalValue("AuthKey", "k1");
        m.LoadLuaBundle("lua");
        // Before Initiate the bundle is only queued by name; a null luaByteses shows that no
        // script has been stored yet.
        Assert.Equal(new[] { "lua" }, m.waitingBundles);
        Assert.Null(m.luaByteses);
        m.Initiate();
        Assert.Empty(m.waitingBundles);
        using (LuaTable? early = m.Fetch("Early"))
        {
            Assert.Equal("k1", early?["key"]);
        }
        // No frame runs between this call and the Fetch, so the load has to finish inside the
        // call.
        m.LoadLuaBundle("lua_late");
        using LuaTable? late = m.Fetch("Late");
        Assert.Equal(true, late?["late"]);
        // Each bundle is unloaded exactly once and in load order, the queued one included.
        Assert.Equal(new[] { "lua", "lua_late" }, Bundles.Unloaded);
    }

    [Fact]
    public void DuplicateScriptNames_LaterAssetWins()
    {
        // Without case and extension both names become one key, so the second entry replaces the
        // first and v is 2.
        LuaManager m = Ready(("Dup.lua", "return { v = 1 }"), ("dup.txt", "return { v = 2 }"));
        using LuaTable? t = m.Fetch("DUP");
        Assert.Equal(2.0, t?["v"]);
    }

    [Theory]
    [InlineData("Net.Mod")]
    [InlineData("Net/Mod")]
    public void Require_FindsSlashedScript(string module)
    {
        // The require runs only when User is fetched; a dot in the module name has to become a
        // slash to match the stored "Net/Mod".
        LuaManager m = Ready(("Net/Mod.lua", "return { v = 7 }"), ("User.lua", $"return {{ v = require('{module}').v }}"));
        using LuaTable? t = m.Fetch("User");
        Assert.Equal(7.0, t?["v"]);
    }

    [Fact]
    public void MissingScripts_LogAndYieldNull()
    {
        LuaManager m = Ready();
        Assert.Null(m.Fetch("Nope"));
        Assert.Contains("No lua in bundle: Nope", Errors);
        Assert.Contains("No lua: Nope", Errors);
        // The logged name is "A/B", so the dots are replaced before the lookup; the failed require
        // ends as a null result, not an exception.
        Assert.Null(m.GetMainState()!.DoString("require('A.B')", "req"));
        Assert.Contains("No lua in bundle: A/B", Errors);
    }

    [Theory]
    [InlineData("return 42", false)]
    [InlineData("error('bad')", true)]
    [InlineData("return {", true)]
    public void NonTableOrFailedChunks_YieldNull(string code, bool logged)
    {
        // A chunk returning 42 runs without error and gives null silently, while a runtime error
        // and a syntax error both add the log line.
        LuaManager m = Ready(("S.lua", code));
        Assert.Null(m.Fetch("S"));
        Assert.Equal(logged, Errors.Contains("Failed to do LuaState.DoTable: S"));
    }

    [Fact]
    public void MissingBundle_LogsAndKeepsStore()
    {
        LuaManager m = Ready(("Keep.lua", "return {}"));
        m.LoadLuaBundle("lua_absent");
        Assert.Contains("No lua bundle for lua_absent", Errors);
        Assert.NotNull(m.GetBytes("Keep"));
    }

    [Fact]
    public void CallMyFuntion_CachesMisses()
    {
        LuaManager m = Ready();
        // The function does not exist yet, so this miss is remembered, and defining it afterwards
        // leaves CLICKED nil.
        m.CallMyFuntion("PreClickButton", "btn");
        m.GetMainState()!.DoString("function PreClickButton(n) CLICKED = n end", "def");
        m.CallMyFuntion("PreClickButton", "btn");
        Assert.Null(m.GetMainState()!.GetGlobal("CLICKED"));
        // This name was not called before its definition, so its lookup succeeds: misses are
        // cached per name.
        m.GetMainState()!.DoString("function ImageDownloaded(n) GOT = n end", "def");
        m.CallMyFuntion("ImageDownloaded", "pic");
        Assert.Equal("pic", m.GetMainState()!.GetGlobal("GOT"));
    }

    [Fact]
    public void AddGlobalValue_Twice_FailsWithoutThrow_AndKeepsFirst()
    {
        LuaManager m = LuaManager.Instance;
        Assert.True(m.AddGlobalValue("AuthKey", "first"));
        Assert.False(m.AddGlobalValue("AuthKey", "second"));
        // Assert.Single returns the sole entry, which checks the count and the surviving value
        // together.
        Assert.Equal("first", Assert.Single(m.globalVar!).Value);
        m.ClearGlobalValues();
        Assert.True(m.AddGlobalValue("AuthKey", "third"));
    }

    [Fact]
    public void StartInit_SecondCallWhileStarting_DoesNothing_OnReadyStartsAgain()
    {
        LuaManager m = LuaManager.Instance;
        m.StartInit();
        // A second start in progress would show up as a second "Finish init LuaState" line below.
        m.StartInit();
        Assert.Equal(LuaManager.State.InitLuaState, m.state);
        Assert.True(Host.RunUntil(() => m.CanLoad, 20));
        Assert.Single(Log, e => e.Message == "Finish init LuaState");
        // Once ready, a new call returns to InitLuaState, and frames must run again before CanLoad
        // holds.
        m.StartInit();
        Assert.Equal(LuaManager.State.InitLuaState, m.state);
        Assert.True(Host.RunUntil(() => m.CanLoad, 20));
    }

    [Fact]
    public void ClearInstance_ClosesTheReplacedState()
    {
        LuaManager first = LuaManager.Instance;
        // The state is kept in a local because the manager owning it is about to be replaced.
        LuaState state = first.GetMainState()!;
        LuaManager.ClearInstance();
        Assert.True(state.IsClosed);
        Assert.NotSame(first, LuaManager.Instance);
        Assert.Equal(2, Log.Count(e => e.Message == "New LuaManager"));
    }

    [Fact]
    public void NewLuaManager_IsLoggedEvenWithLoggingOff()
    {
        LuaManager.ClearInstance();
        Logger.DEBUG = false;
        _ = LuaManager.Instance;
        Assert.Contains(Log, e => e.Message == "New LuaManager");
    }

    [Fact]
    public void DestroyLuaState_DropsStore_KeepsGlobals_AndTwiceIsHarmless()
    {
        LuaManager m = Ready(("A.lua", "return {}"));
        m.AddGlobalValue("K", "v");
        m.DestroyLuaState();
        m.DestroyLuaState();
        Assert.Null(m.GetMainState());
        Assert.Null(m.luaByteses);
        Assert.Equal(LuaManager.State.Unknown, m.state);
        Assert.Single(m.globalVar!);
    }

    [Theory]
    [InlineData("Assets/HotRes/lua2/Network/NetworkManager.lua", "Network/NetworkManager")]
    [InlineData("Assets/HotRes/lua2/a.b.lua", "a.b")]
    [InlineData("x/lua2/y/lua2/z.lua", "y/lua2/z")]
    public void ScriptNameOf_TakesPathAfterFirstFolder(string path, string expected)
    {
        // The cut comes after the first "lua2/", so a second one stays in "y/lua2/z", and only the
        // last extension goes: "a.b.lua" gives "a.b".
        Assert.Equal(expected, LuaManager.ScriptNameOf(path));
    }
}
