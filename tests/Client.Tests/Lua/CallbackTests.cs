/*
 * Checks that a Lua function assigned to a static delegate field becomes a callable client
 * callback, and that releasing it frees the Lua reference behind it. Each test gets its own Lua
 * state with the probe class registered.
 */
using Engine.Lua;
using MorvaneHot;

namespace Client.Tests.Lua;

public sealed class CallbackTests : IDisposable
{
    private readonly LuaState lua = new("callbacks");

    public CallbackTests() => lua.RegisterClass(typeof(CallbackProbe));

    public void Dispose() => lua.Dispose();

    [Fact]
    public void LuaFunctions_StandInForTheClientCallbacks_AndReleaseTheirReference()
    {
        int before = lua.LiveReferences;
        lua.DoString("""
            CallbackProbe.plain = function() CALLS = (CALLS or 0) + 1 end
            CallbackProbe.one = function(s) ONE = s end
            CallbackProbe.two = function(a, b) TWO = a + b end
            """, "cb");
        // One live reference per assigned function. Numbers come back from Lua as doubles, so 2 +
        // 3 reads as 5.0.
        Assert.Equal(before + 3, lua.LiveReferences);
        CallbackProbe.plain!();
        CallbackProbe.one!("text");
        CallbackProbe.two!(2, 3);
        Assert.Equal(1.0, lua.GetGlobal("CALLS"));
        Assert.Equal("text", lua.GetGlobal("ONE"));
        Assert.Equal(5.0, lua.GetGlobal("TWO"));
        LuaDelegates.Release(CallbackProbe.plain);
        LuaDelegates.Release(CallbackProbe.one);
        LuaDelegates.Release(CallbackProbe.two);
        Assert.Equal(before, lua.LiveReferences);
        // A released callback can still be invoked but no longer reaches Lua: CALLS stays at 1.
        CallbackProbe.plain!();
        Assert.Equal(1.0, lua.GetGlobal("CALLS"));
    }

    [LuaExport]
    public static class CallbackProbe
    {
        public static Callback? plain;
        public static Callback<string>? one;
        public static Callback2<int, int>? two;
    }
}
