/*
 * Checks the handle that C# code holds on one script's table: finding and caching functions,
 * calling methods with self, and releasing Lua references. Each test first readies a manager,
 * because the handle is built from a script name alone and finds its table through the running Lua
 * state. Failures of any tested kind come back as null, with the cause in the log.
 */
using Engine;
using Engine.Lua;

namespace Client.Tests.Lua;

public sealed class MyLuaTableTests : LuaHostFixture
{
    [Fact]
    public void GetFunction_CachesMisses_ForTheHandlesLifetime()
    {
        Ready(("T.lua", "return { f = 1 }"));
        using var t = new MyLuaTable("T");
        // f holds a number, so no function is found, and that miss outlasts the real function
        // stored next.
        Assert.Null(t.GetFunction("f"));
        t.table!["f"] = LuaManager.Instance.GetMainState()!.DoString("return function() end", "f")![0];
        Assert.Null(t.GetFunction("f"));
    }

    [Fact]
    public void CallMethod_PassesSelfAndArguments_ReturnsFirstResult()
    {
        Ready(("T.lua", "return { base = 10, Add = function(self, a, b, c, d) return self.base + a + b + c + (d or 100) end }"));
        using var t = new MyLuaTable("T");
        // 10 from self, plus 1 + 2 + 3, plus 100 because the absent d is nil, makes 116.
        Assert.Equal(116.0, t.CallMethod("Add", 1, 2, 3));
        Assert.Null(t.CallMethod(""));
        Assert.Null(t.CallMethod("Missing"));
    }

    [Fact]
    public void LuaError_YieldsNull_WithoutThrow()
    {
        Ready(("T.lua", "return { Boom = function(self) error('boom') end }"));
        using var t = new MyLuaTable("T");
        Assert.Null(t.CallMethod("Boom"));
        Assert.Contains(Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void MissingScript_HandleHasNoTable_AndCallsYieldNull()
    {
        Ready();
        using var t = new MyLuaTable("Absent");
        Assert.Null(t.table);
        Assert.Null(t.functions);
        Assert.Null(t.CallMethod("Anything"));
        // The call is its own check: without a table it must return without throwing.
        t.SetValue("x", 1);
    }

    [Fact]
    public void ExceptionWhileCalling_IsLoggedAsWarning()
    {
        Ready(("T.lua", "return { F = function(self, x) end }"));
        using var other = new LuaState("other");
        using var foreign = other.NewTable();
        using var t = new MyLuaTable("T");
        // A table from another LuaState cannot be passed here; the exception raised is logged as a
        // warning, unlike an error inside Lua.
        Assert.Null(t.CallMethod("F", foreign));
        Assert.Contains(Log, e => e.Type == LogType.Warning && e.Message.Contains("another state") && e.Message.Contains("\nLua (at "));
    }

    [Theory]
    [InlineData("", "boom {0}\nLua (at <no source>)")]
    [InlineData("a", "boom {0}\nLua (at a)")]
    [InlineData("Engine.Lua", "boom {0}\nLua (at Engine.L)")]
    public void FailureText_HasNoFormatPitfalls(string source, string expected)
    {
        // The braces must survive untouched, so the message cannot be used as a format string.
        // "Engine.Lua" loses its last two characters, while "a" is kept whole.
        var ex = new InvalidOperationException("boom {0}") { Source = source };
        Assert.Equal(expected, MyLuaTable.DescribeFailure(ex));
    }

    [Fact]
    public void Dispose_ReleasesTableAndCachedFunctions_Once()
    {
        Ready(("T.lua", "return { A = function() end, B = function() end }"));
        LuaState state = LuaManager.Instance.GetMainState()!;
        int before = state.LiveReferences;
        var t = new MyLuaTable("T");
        t.GetFunction("A");
        t.GetFunction("B");
        t.GetFunction("C");
        // One reference for the table and one each for A and B; the missing C holds none.
        Assert.Equal(before + 3, state.LiveReferences);
        t.Dispose();
        // A second release would be wrong, so the count must end at its starting value.
        t.Dispose();
        Assert.True(t.disposed);
        Assert.Equal(before, state.LiveReferences);
    }
}
