namespace Engine.Lua;

/// <summary>
/// What one exposed Lua function runs on the managed side: the binding's member groups and accessors derive from
/// it, so a call costs one virtual call after the native entry. It may throw; the entry turns that into a Lua error.
/// </summary>
internal abstract class LuaCallback
{
    /// <summary>Reads the arguments from <paramref name="L"/>, pushes the results and returns how many.</summary>
    public abstract int Invoke(LuaState s, IntPtr L);
}

/// <summary>A <see cref="LuaCSFunction"/> as a callback.</summary>
internal sealed class DelegateCallback : LuaCallback
{
    private readonly LuaCSFunction fn;

    public DelegateCallback(LuaCSFunction fn) => this.fn = fn;

    public override int Invoke(LuaState s, IntPtr L) => fn(s, L);
}
