using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>A fresh state per test that records the log and checks, at the end, that the stack and the reference count are back at their baselines.</summary>
public abstract class LuaFixture : IDisposable
{
    private readonly int baselineRefs;

    protected LuaFixture()
    {
        Lua = new LuaState("test");
        baselineRefs = Lua.LiveReferences;
    }

    protected LuaState Lua { get; }

    protected LogCapture Log { get; } = new();

    protected IReadOnlyList<string> Errors => Log.Errors;

    /// <summary>Runs a chunk and returns its first result, disposing any handles among the others.</summary>
    protected object? Run(string code)
    {
        object?[]? r = Lua.DoString(code, "test");
        Assert.True(r != null, string.Join("\n", Errors));
        for (int i = 1; i < r!.Length; i++)
        {
            (r[i] as IDisposable)?.Dispose();
        }
        return r.Length > 0 ? r[0] : null;
    }

    protected void AssertBaselines()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Lua.Tick();
        Assert.Equal(0, Lua.StackTop);
        Assert.Equal(baselineRefs, Lua.LiveReferences);
    }

    public virtual void Dispose()
    {
        try
        {
            AssertBaselines();
        }
        finally
        {
            Log.Dispose();
            Lua.Dispose();
        }
    }
}
