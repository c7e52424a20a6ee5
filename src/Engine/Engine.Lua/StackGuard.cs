using System.Runtime.CompilerServices;
using static Engine.Lua.Native.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Debug-build check that a binding method leaves the stack with the number of values it declares.
/// Release builds compile it to nothing.
/// </summary>
internal readonly struct StackGuard : IDisposable
{
    private readonly IntPtr L;
    private readonly int expected;
    private readonly string where;

    private StackGuard(IntPtr L, int expected, string where)
    {
        this.L = L;
        this.expected = expected;
        this.where = where;
    }

    /// <summary>Opens a guard expecting the top to move by <paramref name="delta"/> by the end of the scope.</summary>
    public static StackGuard Expect(IntPtr L, int delta, [CallerMemberName] string where = "")
    {
#if DEBUG
        return new StackGuard(L, lua_gettop(L) + delta, where);
#else
        return default;
#endif
    }

    /// <summary>Throws when the stack does not hold what was declared (debug builds only).</summary>
    public void Dispose()
    {
#if DEBUG
        // A state closed by the guarded call (its disposal waited for the call) has no stack left to check.
        if (L != IntPtr.Zero && LuaState.IsOpenHandle(L))
        {
            int top = lua_gettop(L);
            if (top != expected)
            {
                throw new InvalidOperationException($"[lua] Stack guard in '{where}': expected top {expected}, found {top}.");
            }
        }
#endif
    }
}
