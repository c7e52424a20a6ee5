/*
 * Runs small Lua chunks against the static script API and checks both what a chunk returns and
 * what the scripts leave in the trace and the log. A test first calls Ready with its scripts, or
 * StartManager when it needs none, because Run works on the main Lua state of the manager started
 * there. The chunks of one test share that state, so a global set by one Run, such as HOST or
 * TABLE, is still there for the next.
 */
using Engine;
using Engine.Lua;
using MorvaneHot;

namespace Client.Tests.Lua;

/// <summary>The static script API as scripts call it: attaching and finding scripted components, dead values, raw bytes.</summary>
public sealed class LuaApiScriptTests : LuaHostFixture
{
    /// <summary>
    /// Lua makes a fresh n for each pass of the loop, so every function traces its own name.
    /// OnEnable is in the list so that its absence from a trace proves it was not called.
    /// </summary>
    private const string TraceScript = """
        local T = {}
        for _, n in ipairs({ "Awake", "OnEnable", "Start", "Update", "LateUpdate" }) do
          T[n] = function(self) trace(n) end
        end
        return T
        """;

    private LuaState State => LuaManager.Instance.GetMainState()!;

    /// <summary>
    /// A chunk that fails makes DoString return null, which fails the test here with the recorded
    /// errors. A chunk that returns nothing gives null, the same as one that returns nil.
    /// </summary>
    private object? Run(string code)
    {
        object?[]? results = State.DoString(code, "api");
        Assert.True(results != null, "the chunk failed: " + string.Join("\n", Errors));
        return results!.Length > 0 ? results[0] : null;
    }

    [Fact]
    public void AttachLua_AwakesAtOnce_UpdatesOnlyAfterStart_AndNeverEnables()
    {
        // The data script would add 'data' to the trace if its Awake ran, so the exact comparisons
        // below also rule that out.
        Ready(("Test/Trace.lua", TraceScript), ("Utils/LuaData.lua", "return { Awake = function() trace('data') end }"));
        var go = new GameObject("Host");
        Assert.Equal(true, Run("HOST = GameObject.Find('Host') local t = Lua.AttachLua('Test/Trace', HOST) return t.gameObject == HOST"));
        Assert.Equal(new[] { "Awake" }, Trace);
        Host.RunFrame();
        Assert.Equal(new[] { "Awake", "Start", "Update", "LateUpdate" }, Trace);
        Assert.Equal("Test/Trace", go.GetComponent<LuaBehaviour>()!.lua);
        // A nil object gives nil back and raises no Lua error, as an error would have failed
        // inside Run.
        Assert.Null(Run("return Lua.AttachLua('Test/Trace', nil)"));
    }

    [Theory]
    [InlineData("Test/Trace", true)]
    [InlineData("test/trace", false)]
    [InlineData("Test/Other", false)]
    public void HasLuaTable_ComparesScriptNamesWithCase(string name, bool found)
    {
        Ready(("Test/Trace.lua", TraceScript));
        Spawn("Test/Trace", "Holder");
        // The "t ~= nil and" part turns a missing table into false, so that both outcomes compare
        // as booleans.
        Assert.Equal(found, Run($"local t = Lua.HasLuaTable(GameObject.Find('Holder'), '{name}') return t ~= nil and t.gameObject.name == 'Holder'"));
    }

    [Fact]
    public void SetLuaAndGetLua_NeedAComponent()
    {
        Ready(("Test/Trace.lua", TraceScript));
        new GameObject("Bare");
        // SetLua does not add the missing component: it returns nil, logs the warning checked
        // below, and GetLua still finds nothing on the object.
        Assert.Null(Run("return Lua.SetLua('Test/Trace', GameObject.Find('Bare'))"));
        Assert.Null(Run("return Lua.GetLua(GameObject.Find('Bare'))"));
        Assert.Contains(Log, e => e.Type == LogType.Warning && e.Message == "LuaBehaviour.SetLua error! No LuaBehaviour in:Bare");
        Spawn("Test/Trace", "Scripted");
        Assert.Equal("Scripted", Run("return Lua.GetLua(GameObject.Find('Scripted')).gameObject.name"));
    }

    [Theory]
    [InlineData("return Lua.IsNull(TABLE)", false)]
    [InlineData("GameObject.DestroyImmediate(TABLE.gameObject) return Lua.IsNull(TABLE)", true)]
    [InlineData("return Lua.IsNull({})", true)]
    [InlineData("return Lua.IsNull(TABLE.gameObject)", false)]
    [InlineData("local go = TABLE.gameObject GameObject.DestroyImmediate(go) return Lua.IsNull(go)", true)]
    [InlineData("return Lua.IsNull(42)", true)]
    [InlineData("return Lua.IsNull('text')", true)]
    [InlineData("return Lua.IsNull(nil)", true)]
    public void IsNull_IsTrueForAnythingNotAlive(string code, bool isNull)
    {
        Ready(("Test/Trace.lua", TraceScript));
        Spawn("Test/Trace", "Alive");
        // TABLE has to be a global, since a local would be gone when the case's own chunk runs.
        Run("TABLE = Lua.GetLua(GameObject.Find('Alive'))");
        Assert.Equal(isNull, Run(code));
    }

    [Fact]
    public void StringBytesParameters_TakeLuaStringsByteForByte()
    {
        StartManager();
        State.RegisterClass(typeof(BytesSink));
        // Lua sees the escapes \0 and \255. The zeros in the middle and at the end would expose a
        // cut at the first zero, and 0xFF, which is not valid UTF-8, would expose a detour through
        // text.
        Run("BytesSink.Take('a\\0b\\255\\0') BytesSink.TakeAll({ '\\0', 'xy' })");
        Assert.Equal(new byte[] { 0x61, 0x00, 0x62, 0xFF, 0x00 }, BytesSink.One!.bytes);
        Assert.Equal(new[] { new byte[] { 0 }, "xy"u8.ToArray() }, BytesSink.All!.Select(s => s.bytes));
        Assert.Equal(true, Run("local ok, e = pcall(BytesSink.Take, 42) return not ok and e:find('Invalid StringBytes argument at 1', 1, true) ~= nil"));
        // The bad value is the second element, yet the message says 1: it gives the position of
        // the argument, not of the element inside it.
        Assert.Equal(true, Run("local ok, e = pcall(BytesSink.TakeAll, { 'a', 5 }) return not ok and e:find('Invalid StringBytes argument at 1', 1, true) ~= nil"));
    }

    /// <summary>A native operation that takes script bytes, as the socket endpoint and the map builders do.</summary>
    [LuaExport]
    public static class BytesSink
    {
        /// <summary>The last single carrier received.</summary>
        public static StringBytes? One;

        /// <summary>The last sequence received.</summary>
        public static StringBytes[]? All;

        /// <summary>Takes one string.</summary>
        public static void Take(StringBytes bytes) => One = bytes;

        /// <summary>Takes a sequence of strings.</summary>
        public static void TakeAll(StringBytes[] bytes) => All = bytes;
    }
}
