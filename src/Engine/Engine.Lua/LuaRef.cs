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

    /// <summary>True once <see cref="MakeWeak"/> was called.</summary>
    public bool IsWeak => reference <= LuaState.FirstWeakReference;

    /// <summary>
    /// Lets the value go when nothing in Lua holds it any more; the handle then reads it as nil. Use it where a
    /// C# object that its script holds keeps a handle of that script's table (a component's owner, a listener's
    /// self): a strong handle there closes a loop through both heaps that neither collector can free. Owner
    /// thread only; a second call does nothing.
    /// </summary>
    public void MakeWeak()
    {
        if (reference < 0 || IsWeak || !State.IsUsable("LuaRef.MakeWeak"))
        {
            return;
        }
        reference = State.Weaken(reference);
    }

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
        if (IsWeak)
        {
            State.PushWeak(L, reference);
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
