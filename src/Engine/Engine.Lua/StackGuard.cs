using System.Runtime.CompilerServices;
using static Engine.Lua.Native.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Debug-build check that a binding method leaves the stack with the number of values it declares.
/// Release builds compile it to nothing.
/// </summary>
internal readonly struct StackGuard : IDisposable
{
    private readonly IntPtr luaState;
    private readonly int expected;
    private readonly string where;

    private StackGuard(IntPtr luaState, int expected, string where)
    {
        this.luaState = luaState;
        this.expected = expected;
        this.where = where;
    }

    /// <summary>Opens a guard expecting the top to move by <paramref name="delta"/> by the end of the scope.</summary>
    public static StackGuard Expect(IntPtr luaState, int delta, [CallerMemberName] string where = "")
    {
#if DEBUG
        return new StackGuard(luaState, lua_gettop(luaState) + delta, where);
#else
        return default;
#endif
    }

    /// <summary>Throws when the stack does not hold what was declared (debug builds only).</summary>
    public void Dispose()
    {
#if DEBUG
        // A state closed by the guarded call (its disposal waited for the call) has no stack left to check.
        if (luaState != IntPtr.Zero && LuaState.IsOpenHandle(luaState))
        {
            int top = lua_gettop(luaState);
            if (top != expected)
            {
                throw new InvalidOperationException($"[lua] Stack guard in '{where}': expected top {expected}, found {top}.");
            }
        }
#endif
    }
}
