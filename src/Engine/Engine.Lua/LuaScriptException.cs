using static Engine.Lua.Native.LuaNative;

namespace Engine.Lua;

/// <summary>
/// A Lua error raised by a Lua function that managed code called while a script was calling that managed code.
/// It carries the error value itself: when it crosses back into the script, the script's pcall gets that very
/// value (tables and other non-string values included), not a copy of its text.
/// </summary>
public sealed class LuaScriptException : Exception
{
    private int reference;

    internal LuaScriptException(LuaState state, string message, string traceback, int reference) : base(message)
    {
        State = state;
        Traceback = traceback;
        this.reference = reference;
    }

    /// <summary>The state the error was raised in.</summary>
    public LuaState State { get; }

    /// <summary>The error's text with the Lua traceback of where it was raised.</summary>
    public string Traceback { get; }

    /// <summary>Pushes the error value (once; the reference is released) and returns true, or false when already taken.</summary>
    internal bool PushValue(IntPtr L)
    {
        int r = reference;
        if (r == LUA_NOREF)
        {
            return false;
        }
        reference = LUA_NOREF;
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        State.ReleaseReference(r);
        return true;
    }

    /// <summary>Finalizer: a value never re-raised gives its reference back at the state's next tick.</summary>
    ~LuaScriptException()
    {
        State.QueueRelease(reference);
    }
}
