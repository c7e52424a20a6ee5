namespace Engine.Lua;

/// <summary>
/// A managed function callable from Lua. It reads its arguments from <paramref name="L"/> (the
/// calling Lua thread), pushes its results and returns how many it pushed. It may throw: the
/// binding turns any exception into a Lua error raised at the script's call site.
/// </summary>
public delegate int LuaCSFunction(LuaState state, IntPtr L);
