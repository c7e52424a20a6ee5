using static Engine.Lua.Native.LuaNative;

namespace Engine.Lua;

/// <summary>
/// A handle holding one registry reference of a Lua value. Dispose releases it on the owner thread;
/// a handle that is collected without disposal only queues the release for the state's next tick.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int reference;

    internal LuaRef(LuaState state, int reference)
    {
        State = state;
        this.reference = reference;
    }

    /// <summary>Finalizer: never touches Lua, only queues the release.</summary>
    ~LuaRef()
    {
        int r = reference;
        reference = LUA_NOREF;
        State.QueueRelease(r);
    }

    /// <summary>The state the value lives in.</summary>
    public LuaState State { get; }

    /// <summary>True while the handle still holds its reference and the state is open.</summary>
    public bool IsAlive => reference != LUA_NOREF && !State.IsClosed;

    internal int Reference => reference;

    /// <summary>Releases the reference; a second call does nothing.</summary>
    public void Dispose()
    {
        int r = reference;
        if (r == LUA_NOREF)
        {
            return;
        }
        reference = LUA_NOREF;
        State.ReleaseReference(r);
        GC.SuppressFinalize(this);
    }

    /// <summary>Pushes the referenced value (nil for a released handle) onto <paramref name="L"/>.</summary>
    internal void Push(IntPtr L)
    {
        if (reference == LUA_NOREF)
        {
            lua_pushnil(L);
            return;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
    }

    /// <summary>True when the calling thread may use the handle now (logs a refusal otherwise).</summary>
    /// <remarks>The refusal text is only built when the call is refused: this runs on every call.</remarks>
    internal bool Usable(string what) => reference != LUA_NOREF &&
        (State.IsClosed ? ReportClosed(what) : State.IsOwnerThread || State.Refuse(what + " " + ToString()));

    private bool ReportClosed(string what)
    {
        State.ReportClosed(what + " " + ToString());
        return false;
    }
}
