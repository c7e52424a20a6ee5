using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Lua.Native;
using static Engine.Lua.Native.LuaNative;

namespace Engine.Lua;

/// <summary>
/// One Lua 5.1 state and everything bound to it: the exposed classes, object handles and the
/// registry references held by <see cref="LuaTable"/> and <see cref="LuaFunction"/> handles.
/// Owned by the thread that created it; calls from any other thread are refused and logged.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    /// <summary>The light userdata a managed callback returns first to signal an error to its Lua wrapper.</summary>
    internal static readonly IntPtr ErrorMarker = (IntPtr)0x4C554145;

    private static CallbackEntry?[] callbacks = new CallbackEntry?[256];
    private static int callbackCount;
    private static readonly Stack<int> freeCallbacks = new();

    /// <summary>LuaJIT's modules that reach native code or the VM's internals.</summary>
    private static readonly string[] NativeModules = { "ffi", "jit.util", "jit.profile" };

    [ThreadStatic]
    private static bool refusing;

    private readonly ConcurrentQueue<int> pendingReleases = new();
    private readonly int ownerThread;
    private readonly List<int> ownCallbacks = new();
    private int liveReferences;
    private int helpersRef;
    private int wrapRef;
    private int wrap1Ref;
    private int tracebackRef;
    private int getRef;
    private int setRef;
    private Func<string, byte[]?>? moduleLoader;

    /// <summary>
    /// Creates a state whose scripts run in the allow-listed global table of the sandbox: the safe parts of the
    /// standard libraries, <c>print</c> to the log, <c>require</c> through the module loader only, source text only.
    /// </summary>
    public LuaState(string name = "main")
    {
        LuaNative.EnsureLoaded();
        Name = name;
        ownerThread = Environment.CurrentManagedThreadId;
        Handle = luaL_newstate();
        if (Handle == IntPtr.Zero)
        {
            throw new InvalidOperationException("[lua] Could not create a Lua state: out of memory.");
        }
        OpenLibraries();
        InstallHelpers();
        InstallSandbox();
        Translator = new ObjectTranslator(this);
        InstallGlobals();
        Main = this;
    }

    /// <summary>The current main state (the last one created and not yet closed), or null.</summary>
    public static LuaState? Main { get; private set; }

    /// <summary>The state's name, used in log lines.</summary>
    public string Name { get; }

    /// <summary>The native lua_State of the main Lua thread; zero once closed.</summary>
    public IntPtr Handle { get; private set; }

    /// <summary>True once <see cref="Dispose"/> closed the state.</summary>
    public bool IsClosed => Handle == IntPtr.Zero;

    /// <summary>Registry references currently held by handles of this state (tests compare it with a baseline).</summary>
    public int LiveReferences => Volatile.Read(ref liveReferences);

    /// <summary>True when the calling thread owns this state.</summary>
    public bool IsOwnerThread => Environment.CurrentManagedThreadId == ownerThread;

    internal ObjectTranslator Translator { get; }

    /// <summary>Closes the state. Handles still alive become inert; their later release does nothing.</summary>
    public void Dispose()
    {
        if (IsClosed || !CheckThread("Dispose"))
        {
            return;
        }
        lua_close(Handle);
        Handle = IntPtr.Zero;
        foreach (int id in ownCallbacks)
        {
            callbacks[id] = null;
            freeCallbacks.Push(id);
        }
        ownCallbacks.Clear();
        registration = null;
        if (Main == this)
        {
            Main = null;
        }
    }

    /// <summary>Runs a full garbage-collection cycle.</summary>
    public void FullGC()
    {
        if (!IsClosed && CheckThread("FullGC"))
        {
            lua_gc(Handle, LUA_GCCOLLECT, 0);
        }
    }

    /// <summary>Memory in use by the state, in KiB.</summary>
    public int MemoryKb => IsClosed ? 0 : lua_gc(Handle, LUA_GCCOUNT, 0);

    /// <summary>
    /// The per-frame step: releases references that finalizers queued and advances a running class
    /// registration. Call once a frame on the owner thread.
    /// </summary>
    public void Tick()
    {
        if (IsClosed || !IsOwnerThread)
        {
            return;
        }
        while (pendingReleases.TryDequeue(out int reference))
        {
            ReleaseReference(reference);
        }
        StepRegistration();
    }

    /// <summary>
    /// Installs the loader <c>require</c> consults before the file searcher: it gets the module name
    /// and returns the chunk bytes, or null when it has no such module.
    /// </summary>
    public void SetModuleLoader(Func<string, byte[]?> loader) => moduleLoader = loader;

    /// <summary>True when a module loader has been installed.</summary>
    public bool HasModuleLoader => moduleLoader != null;

    /// <summary>
    /// Checks the calling thread. Off the owner thread it logs an error naming the refused call and
    /// returns false.
    /// </summary>
    internal bool CheckThread(string what)
    {
        if (IsOwnerThread)
        {
            return true;
        }
        Refuse(what);
        return false;
    }

    /// <summary>Logs a refused off-thread call; always false.</summary>
    internal bool Refuse(string what)
    {
        // Log listeners run on the writing thread; one that forwards errors to Lua is refused again here,
        // and logging that refusal too would recurse until the stack overflows.
        if (refusing)
        {
            return false;
        }
        refusing = true;
        try
        {
            EngineLog.Error($"[lua] Refused '{what}' on thread {Environment.CurrentManagedThreadId}: the Lua state '{Name}' belongs to thread {ownerThread}. The call yields nothing.");
        }
        finally
        {
            refusing = false;
        }
        return false;
    }

    /// <summary>Takes a registry reference to the value on top of the stack (popping it).</summary>
    internal int TakeReference(IntPtr L)
    {
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        if (r != LUA_REFNIL && r != LUA_NOREF)
        {
            Interlocked.Increment(ref liveReferences);
        }
        return r;
    }

    /// <summary>Releases a registry reference now (owner thread) or queues it for the next tick.</summary>
    internal void ReleaseReference(int reference)
    {
        if (reference == LUA_REFNIL || reference == LUA_NOREF)
        {
            return;
        }
        if (IsClosed)
        {
            return;
        }
        if (!IsOwnerThread)
        {
            pendingReleases.Enqueue(reference);
            return;
        }
        luaL_unref(Handle, LUA_REGISTRYINDEX, reference);
        Interlocked.Decrement(ref liveReferences);
    }

    /// <summary>Queues a release for the owner thread's next tick; safe from finalizers.</summary>
    internal void QueueRelease(int reference)
    {
        if (reference != LUA_REFNIL && reference != LUA_NOREF && !IsClosed)
        {
            pendingReleases.Enqueue(reference);
        }
    }

    /// <summary>Pushes a new Lua function that runs <paramref name="fn"/> with the error-marker protocol.</summary>
    public void PushFunction(LuaCSFunction fn) => PushFunction(Handle, fn);

    /// <summary>Pushes onto <paramref name="L"/> a wrapped Lua function calling <paramref name="fn"/>.</summary>
    internal void PushFunction(IntPtr L, LuaCSFunction fn) => PushWrapped(L, fn, wrapRef);

    /// <summary>Like <see cref="PushFunction(IntPtr, LuaCSFunction)"/> for a function that never answers more than one value (cheaper wrapper).</summary>
    internal void PushSingleResultFunction(IntPtr L, LuaCSFunction fn) => PushWrapped(L, fn, wrap1Ref);

    /// <summary>Like <see cref="PushSingleResultFunction"/> for a function always called with exactly <paramref name="arity"/> arguments (missing ones arrive as nil).</summary>
    internal void PushFixedArityFunction(IntPtr L, LuaCSFunction fn, int arity)
    {
        PushHelper(L, "wrapfixed");
        PushRawClosure(L, fn);
        lua_pushinteger(L, arity);
        // [-1] arity  [-2] raw closure  [-3] wrapfixed
        if (lua_pcall(L, 2, 1, 0) != 0)
        {
            string message = ToStringValue(L, -1) ?? "?";
            lua_pop(L, 1);
            throw new InvalidOperationException("[lua] Could not wrap a managed function: " + message);
        }
    }

    private void PushWrapped(IntPtr L, LuaCSFunction fn, int wrapper)
    {
        PushRawClosure(L, fn);
        // [-1] raw C closure
        lua_rawgeti(L, LUA_REGISTRYINDEX, wrapper);
        lua_insert(L, -2);
        // [-1] closure  [-2] wrap
        if (lua_pcall(L, 1, 1, 0) != 0)
        {
            string message = ToStringValue(L, -1) ?? "?";
            lua_pop(L, 1);
            throw new InvalidOperationException("[lua] Could not wrap a managed function: " + message);
        }
    }

    /// <summary>Pushes the bare C closure (no error wrapper); its errors come back as two results: the marker and the message.</summary>
    internal void PushRawClosure(IntPtr L, LuaCSFunction fn)
    {
        int id = RegisterCallback(fn);
        lua_pushinteger(L, id);
        lua_pushcclosure(L, &Dispatch, 1);
    }

    /// <summary>Exposes a managed function as a global.</summary>
    public void SetGlobalFunction(string name, LuaCSFunction fn)
    {
        if (IsClosed || !CheckThread("SetGlobalFunction"))
        {
            return;
        }
        PushFunction(Handle, fn);
        RawSetGlobal(Handle, name);
    }

    private int RegisterCallback(LuaCSFunction fn)
    {
        // Slots of closed states are reused: every state registers hundreds of member functions.
        if (freeCallbacks.TryPop(out int free))
        {
            callbacks[free] = new CallbackEntry(this, fn);
            ownCallbacks.Add(free);
            return free;
        }
        int id = callbackCount++;
        if (id == callbacks.Length)
        {
            Array.Resize(ref callbacks, callbacks.Length * 2);
        }
        callbacks[id] = new CallbackEntry(this, fn);
        ownCallbacks.Add(id);
        return id;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Dispatch(IntPtr L)
    {
        int top = lua_gettop(L);
        try
        {
            int id = (int)lua_tointeger(L, lua_upvalueindex(1));
            CallbackEntry entry = callbacks[id] ?? throw new LuaException("function of a closed state");
            return entry.Function(entry.State, L);
        }
        catch (Exception ex)
        {
            // Never unwind through the native frames: hand the failure back as values and let the
            // Lua wrapper raise it where the script called.
            lua_settop(L, top);
            lua_pushlightuserdata(L, ErrorMarker);
            PushString(L, DescribeException(ex));
            return 2;
        }
    }

    internal static string DescribeException(Exception ex)
    {
        while (ex is System.Reflection.TargetInvocationException && ex.InnerException is Exception inner)
        {
            ex = inner;
        }
        return ex is LuaException ? ex.Message : ex.GetType().Name + ": " + ex.Message;
    }

    private void OpenLibraries()
    {
        IntPtr L = Handle;
        luaL_openlibs(L);
        // Scripts never see this global table (the sandbox replaces it), but the library functions keep it as
        // their environment: strip what gives native rights here too, so no path back to it can reach them.
        RemoveField(L, "os", "execute");
        RemoveField(L, "io", "popen");
        RemoveField(L, "package", "loadlib");
        RawGetGlobal(L, "package");
        RawGetField(L, -1, "loaded");
        // [-1] package.loaded  [-2] package; LuaJIT's native-call modules go from every list they sit in.
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            foreach (string module in NativeModules)
            {
                lua_pushnil(L);
                RawSetField(L, -2, module);
            }
        }
        lua_pop(L, 1);
        RawGetField(L, -1, "preload");
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            foreach (string module in NativeModules)
            {
                lua_pushnil(L);
                RawSetField(L, -2, module);
            }
        }
        lua_pop(L, 2);
        foreach (string module in NativeModules)
        {
            lua_pushnil(L);
            RawSetGlobal(L, module);
        }
    }

    private static void RemoveField(IntPtr L, string table, string field)
    {
        RawGetGlobal(L, table);
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            lua_pushnil(L);
            RawSetField(L, -2, field);
        }
        lua_pop(L, 1);
    }

    private void InstallHelpers()
    {
        IntPtr L = Handle;
        byte[] code = System.Text.Encoding.UTF8.GetBytes(LuaHelpers.Bootstrap);
        fixed (byte* p = code)
        {
            if (luaL_loadbuffer(L, p, (UIntPtr)code.Length, "=binding") != 0)
            {
                throw new InvalidOperationException("[lua] Binding helpers failed to load: " + ToStringValue(L, -1));
            }
        }
        lua_pushlightuserdata(L, ErrorMarker);
        if (lua_pcall(L, 1, 1, 0) != 0)
        {
            throw new InvalidOperationException("[lua] Binding helpers failed to run: " + ToStringValue(L, -1));
        }
        // [-1] helpers table
        lua_pushvalue(L, -1);
        helpersRef = luaL_ref(L, LUA_REGISTRYINDEX);
        wrapRef = RefHelper(L, "wrap");
        wrap1Ref = RefHelper(L, "wrap1");
        tracebackRef = RefHelper(L, "traceback");
        getRef = RefHelper(L, "get");
        setRef = RefHelper(L, "set");
        lua_pop(L, 1);
    }

    private static int RefHelper(IntPtr L, string name)
    {
        RawGetField(L, -1, name);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes the named field of the helper table.</summary>
    internal void PushHelper(IntPtr L, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, helpersRef);
        RawGetField(L, -1, name);
        lua_remove(L, -2);
    }

    private void InstallGlobals()
    {
        IntPtr L = Handle;
        SetGlobalFunction("IsNull", (s, l) =>
        {
            lua_pushboolean(l, s.Translator.IsNullValue(l, 1) ? 1 : 0);
            return 1;
        });
        SetGlobalFunction("typeof", (s, l) =>
        {
            Type? t = s.Translator.ToTypeArgument(l, 1);
            s.Translator.PushObject(l, t);
            return 1;
        });
    }

    private int LoadModule(IntPtr L)
    {
        string name = ToStringValue(L, 1) ?? string.Empty;
        byte[]? bytes = moduleLoader?.Invoke(name);
        if (bytes == null)
        {
            throw new LuaException("module '" + name + "' not found: no script '" + name + "'");
        }
        if (!TryLoad(L, bytes, "@" + name, out string? error))
        {
            throw new LuaException("error loading module '" + name + "': " + error);
        }
        return 1;
    }

    private void InstallSandbox()
    {
        IntPtr L = Handle;
        byte[] code = System.Text.Encoding.UTF8.GetBytes(LuaSandbox.Source);
        fixed (byte* p = code)
        {
            if (luaL_loadbuffer(L, p, (UIntPtr)code.Length, "=sandbox") != 0)
            {
                throw new InvalidOperationException("[lua] Sandbox failed to load: " + ToStringValue(L, -1));
            }
        }
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        PushFunction(L, (s, l) =>
        {
            EngineLog.Info(ToStringValue(l, 1) ?? string.Empty);
            return 0;
        });
        PushFunction(L, (s, l) => s.LoadModule(l));
        if (lua_pcall(L, 3, 1, 0) != 0)
        {
            throw new InvalidOperationException("[lua] Sandbox failed to run: " + ToStringValue(L, -1));
        }
        // [-1] the allow-listed table; every chunk loaded from now on (and every coroutine) gets it as globals.
        lua_replace(L, LUA_GLOBALSINDEX);
    }

    private sealed record CallbackEntry(LuaState State, LuaCSFunction Function);
}
