using static Engine.Lua.Native.LuaNative;

namespace Engine.Lua;

/// <summary>A handle of one Lua function. Every call is protected: a Lua error is logged and the call yields null.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Name used in the error log of failed calls (the script or global it came from).</summary>
    public string DebugName { get; set; } = "function";

    /// <summary>
    /// Calls the function with the arguments and returns all results; null after a Lua error (logged),
    /// off the owner thread (refused, logged) or on a released handle.
    /// </summary>
    public object?[]? Call(params object?[]? args) =>
        CallWith(args, LUA_MULTRET, static (state, L, top) => state.PopResults(L, top));

    /// <summary>Calls and returns the first result only (null on error or when there is none).</summary>
    public object? CallFirst(params object?[]? args) =>
        CallWith(args, 1, static (state, L, top) =>
        {
            object? result = state.Translator.ToValue(L, -1);
            lua_settop(L, top);
            return result;
        });

    /// <summary>Calls with no arguments and drops the results; false after a Lua error.</summary>
    public bool Invoke()
    {
        if (!Usable("LuaFunction.Call"))
        {
            return false;
        }
        IntPtr L = State.Handle;
        using var guard = StackGuard.Expect(L, 0);
        Push(L);
        return State.ProtectedCall(L, 0, 0, DebugName);
    }

    /// <summary>Calls with a table as first argument (a method's self) and drops the results; false after a Lua error.</summary>
    /// <remarks>
    /// The host's per-frame call. Its common case is small enough to be inlined into the host's loop, so the
    /// runtime sets up its native-call frame once for the loop instead of once per call.
    /// </remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool Invoke(LuaTable self)
    {
        LuaState state = State;
        int function = Reference;
        int table = self.Reference;
        if (function > 0 && table > 0 && state.CanCallMethod)
        {
            // Both values sit in the registry itself: the shim pushes them and calls in one crossing.
            return state.CallMethod(function, table, DebugName);
        }
        return InvokeChecked(self);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool InvokeChecked(LuaTable self)
    {
        if (!Usable("LuaFunction.Call"))
        {
            return false;
        }
        IntPtr L = State.Handle;
        using var guard = StackGuard.Expect(L, 0);
        if (Reference > 0 && self.Reference > 0)
        {
            // Both values sit in the registry itself: the shim pushes them and calls in one crossing.
            return State.ProtectedCallMethod(L, Reference, self.Reference, DebugName);
        }
        Push(L);
        self.Push(L);
        return State.ProtectedCall(L, 1, 0, DebugName);
    }

    /// <summary>Calls with numbers and returns the first result as a number (NaN after an error or a non-number).</summary>
    public double CallNumber(double a, double b)
    {
        if (!Usable("LuaFunction.Call"))
        {
            return double.NaN;
        }
        IntPtr L = State.Handle;
        using var guard = StackGuard.Expect(L, 0);
        Push(L);
        lua_pushnumber(L, a);
        lua_pushnumber(L, b);
        if (!State.ProtectedCall(L, 2, 1, DebugName))
        {
            return double.NaN;
        }
        double r = lua_type(L, -1) == LUA_TNUMBER ? lua_tonumber(L, -1) : double.NaN;
        lua_pop(L, 1);
        return r;
    }

    /// <summary>
    /// The shared path of <see cref="Call"/> and <see cref="CallFirst"/>: pushes the function and arguments, calls
    /// protected for <paramref name="results"/> results and lets <paramref name="take"/> pop them (stack back at top).
    /// </summary>
    private TResult? CallWith<TResult>(object?[]? args, int results, Func<LuaState, IntPtr, int, TResult?> take)
    {
        if (!Usable("LuaFunction.Call"))
        {
            return default;
        }
        // A null array is what Call(null) binds to: no arguments.
        args ??= Array.Empty<object?>();
        IntPtr L = State.Handle;
        using var guard = StackGuard.Expect(L, 0);
        int top = lua_gettop(L);
        // The stack grows only on request; pushing past it corrupts the heap.
        if (lua_checkstack(L, args.Length + 2) == 0)
        {
            throw new LuaException($"too many arguments ({args.Length}) for one call into Lua");
        }
        Push(L);
        PushArguments(L, top, args);
        if (!State.ProtectedCall(L, args.Length, results, DebugName))
        {
            return default;
        }
        return take(State, L, top);
    }

    /// <summary>Pushes the arguments; an argument that cannot cross restores the stack before the failure goes on.</summary>
    private void PushArguments(IntPtr L, int top, object?[] args)
    {
        try
        {
            foreach (object? a in args)
            {
                State.Translator.Push(L, a);
            }
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
    }

    /// <summary>Describes the handle.</summary>
    public override string ToString() => "LuaFunction(" + DebugName + ")";
}
