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

    /// <summary>
    /// A script table holding a plain C# object that holds the table back: with a weak handle both collectors free
    /// the pair; with a strong one (no MakeWeak) every pair stays for as long as the state lives.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CycleThroughBothHeaps_IsCollected_WhenTheBackHandleIsWeak(bool weak)
    {
        Lua.RegisterClass(typeof(CycleHolder));
        CycleHolder.Weak = weak;
        int before = Lua.LiveReferences;
        int alive = CycleHolder.Alive;
        Assert.NotNull(Lua.DoString("for i = 1, 2000 do local t = {} t.holder = CycleHolder() t.holder:Hold(t) end", "cycles"));
        for (int round = 0; round < 3; round++)
        {
            Lua.FullGC();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Lua.Tick();
        }
        if (weak)
        {
            Assert.True(CycleHolder.Alive - alive < 20, $"{CycleHolder.Alive - alive} holders left");
            Assert.Equal(before, Lua.LiveReferences);
        }
        else
        {
            Assert.Equal(2000, CycleHolder.Alive - alive);
            CycleHolder.ReleaseAll();
            Lua.FullGC();
        }
    }

    /// <summary>A weak handle whose table Lua still holds reads it; once Lua lets it go it reads nil, and Dispose releases the slot.</summary>
    [Fact]
    public void WeakHandle_ReadsTheTable_WhileLuaHoldsIt()
    {
        Run("KEEP = { n = 1 }");
        LuaTable kept = (LuaTable)Run("return KEEP")!;
        kept.MakeWeak();
        Assert.True(kept.IsWeak);
        Lua.FullGC();
        Assert.Equal(1.0, kept["n"]);
        Run("KEEP = nil");
        Lua.FullGC();
        Assert.Equal(0, kept.Length);
        kept.Dispose();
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

/// <summary>A plain C# object that keeps a handle of the script table holding it.</summary>
[LuaExport]
public sealed class CycleHolder
{
    private static int alive;
    // Weak, so the list itself keeps nobody alive.
    private static readonly List<WeakReference<CycleHolder>> all = new();

    /// <summary>Counts the live holders.</summary>
    public CycleHolder()
    {
        Interlocked.Increment(ref alive);
        lock (all)
        {
            all.Add(new WeakReference<CycleHolder>(this));
        }
    }

    ~CycleHolder() => Interlocked.Decrement(ref alive);

    internal static bool Weak;

    internal static int Alive => Volatile.Read(ref alive);

    /// <summary>The script table that holds this object.</summary>
    public LuaTable? Owner { get; private set; }

    /// <summary>Keeps <paramref name="owner"/>, weakly when the test asks for it.</summary>
    public void Hold(LuaTable owner)
    {
        Owner = owner;
        if (Weak)
        {
            owner.MakeWeak();
        }
    }

    /// <summary>Ends the strong case: the handles go, so the fixture's reference count is back at its baseline.</summary>
    internal static void ReleaseAll()
    {
        lock (all)
        {
            foreach (WeakReference<CycleHolder> w in all)
            {
                if (w.TryGetTarget(out CycleHolder? h))
                {
                    h.Owner?.Dispose();
                }
            }
            all.Clear();
        }
    }
}
