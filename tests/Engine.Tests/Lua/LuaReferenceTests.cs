using Engine.Lua;

namespace Engine.Tests.Lua;

public sealed class LuaReferenceTests : LuaFixture
{
    [Fact]
    public void Dispose_ReleasesReference_Once()
    {
        int before = Lua.LiveReferences;
        LuaTable t = (LuaTable)Run("return {}")!;
        Assert.Equal(before + 1, Lua.LiveReferences);
        t.Dispose();
        t.Dispose();
        Assert.Equal(before, Lua.LiveReferences);
        Assert.False(t.IsAlive);
    }

    [Fact]
    public void CollectedHandle_IsReleasedOnNextTick()
    {
        int before = Lua.LiveReferences;
        MakeGarbage();
        Assert.Equal(before + 10, Lua.LiveReferences);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(before + 10, Lua.LiveReferences);
        Lua.Tick();
        Assert.Equal(before, Lua.LiveReferences);
    }

    [Fact]
    public void TableAccess_HonoursMetatables()
    {
        using LuaTable t = (LuaTable)Run("local base = { hello = function() return 'hi' end } return setmetatable({ n = 1 }, { __index = base })")!;
        Assert.Equal(1.0, t["n"]);
        using LuaFunction? f = t.GetFunction("hello");
        Assert.NotNull(f);
        Assert.Equal("hi", f!.CallFirst());
        Assert.Null(t.GetFunction("n"));
        t["m"] = "x";
        Assert.Equal("x", t.RawGet("m"));
    }

    [Fact]
    public void Closed_State_MakesHandlesInert()
    {
        using var other = new LuaState("other");
        LuaFunction f = (LuaFunction)other.DoString("return function() return 1 end", "c")![0]!;
        other.Dispose();
        Assert.Null(f.Call());
        f.Dispose();
    }

    [Fact]
    public void ForeignHandleArgument_Throws_AndLeavesStackAsFound()
    {
        using var other = new LuaState("other");
        using LuaTable foreign = other.NewTable();
        using LuaFunction f = (LuaFunction)Run("return function(a, b) end")!;
        using LuaTable mine = (LuaTable)Run("return {}")!;
        Assert.Throws<LuaException>(() => f.Call(1, foreign));
        Assert.Throws<LuaException>(() => mine.Set("k", foreign));
        Assert.Equal(0, Lua.StackTop);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void MakeGarbage()
    {
        for (int i = 0; i < 10; i++)
        {
            _ = Run("return function() end");
        }
    }
}
