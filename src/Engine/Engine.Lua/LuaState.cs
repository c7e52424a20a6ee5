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
    /// <summary>Managed callbacks a script can nest (Lua calling managed code calling Lua ...) before "C stack overflow".</summary>
    public const int MaxCallbackDepth = 200;

    /// <summary>VM instructions between two runs of the count hook (quit signal, time limit, memory overdraft).</summary>
    private const int HookInstructions = 1000;

    /// <summary>
    /// The least stack a thread must have to own a state. The binding stops callbacks a fixed reserve above the
    /// end of the owner's stack; below this size too little is left between the reserve and the VMs' own nesting.
    /// </summary>
    public const int MinimumThreadStack = 512 * 1024;

    /// <summary>LuaJIT's modules that reach native code or the VM's internals.</summary>
    private static readonly string[] nativeModules = { "ffi", "jit.util", "jit.profile" };

    private static readonly object slotsGate = new();
    // Read without the lock by the native entry; a slot is filled before any closure of its state exists.
    private static volatile LuaState?[] slots = new LuaState?[8];
    private static LuaState? main;

    [ThreadStatic]
    private static bool refusing;

    private readonly ConcurrentQueue<int> pendingReleases = new();
    private readonly int ownerThread;
    // The owner thread's stack: a frame inside it is on that thread, since no two live threads share stack. The
    // per-frame call checks its thread this way, without the runtime's thread-local read, which is a call.
    private readonly nuint ownerStackLow;
    private readonly nuint ownerStackSize;
    private readonly int slot;
    // The shim's bookkeeping of this state, valid until it closes.
    private readonly IntPtr shimState;
    // One per exposed function, freed when the state closes (the native records they sit in go with it).
    private readonly List<GCHandle<LuaCallback>> callbackHandles = new();
    private int liveReferences;
    private int helpersRef;
    private int weakRef;
    private int tracebackRef;
    private int getRef;
    private int setRef;
    private int callDepth;
    private int ticks;
    private bool disposeRequested;
    private bool reportedClosed;
    private long memoryLimit;
    private TimeSpan? timeLimit;
    private Func<string, byte[]?>? moduleLoader;

    /// <summary>
    /// Creates a state whose scripts run in the allow-listed global table of the sandbox: the safe parts of the
    /// standard libraries, <c>print</c> to the log, <c>require</c> through the module loader only, source text only.
    /// Throws <see cref="DllNotFoundException"/> (one clear line) when the Lua library is missing.
    /// </summary>
    public LuaState(string name = "main")
    {
        LuaNative.EnsureLoaded();
        LuaNative.EnsureShim(&QuitRequested);
        ulong stack = (ulong)shim_thread_stack_size();
        if (stack != 0 && stack < MinimumThreadStack)
        {
            throw new InvalidOperationException($"[lua] Could not create the Lua state '{name}': thread {Environment.CurrentManagedThreadId} has {stack / 1024} KiB of stack and a state needs at least {MinimumThreadStack / 1024} KiB.");
        }
        Name = name;
        InstrumentsChunks = LuaNative.IsLuaJit;
        ownerThread = Environment.CurrentManagedThreadId;
        ownerStackSize = shim_thread_stack(out ownerStackLow);
        Handle = shim_newstate(UIntPtr.Zero, MaxCallbackDepth, HookInstructions);
        if (Handle == IntPtr.Zero)
        {
            // LuaJIT built without GC64 mode also refuses a state with its own allocator.
            throw new InvalidOperationException("[lua] Could not create a Lua state: out of memory, or a LuaJIT build without GC64 mode (the binding needs its own allocator).");
        }
        shimState = shim_state_pointer(Handle);
        slot = TakeSlot(this);
        OpenLibraries();
        // LuaJIT runs with its trace compiler on (opening its libraries turns it on): compiled traces never run
        // the count hook, so downloaded chunks tick the budget themselves (see InstrumentsChunks). Where the
        // compiler has no room for its code it would only slow scripts down: then it stays off.
        KeepJitCompilerOnlyWithRoom();
        InstallHelpers();
        MakeWeakTable();
        InstallSandbox();
        Translator = new ObjectTranslator(this);
        InstallGlobals();
        // States are made and closed on many threads at once: read the field once and swap only what was read,
        // so a close elsewhere between the check and the store can neither null the check nor be overwritten.
        LuaState? current = Volatile.Read(ref main);
        while (current is not { IsClosed: false })
        {
            LuaState? seen = Interlocked.CompareExchange(ref main, this, current);
            if (seen == current)
            {
                break;
            }
            current = seen;
        }
    }

    private static int jitRoomReported;

    private void KeepJitCompilerOnlyWithRoom()
    {
        if (!LuaNative.IsLuaJit || JitCodeRoom.Enough)
        {
            return;
        }
        LuaNative.DisableJitCompiler(Handle);
        if (Interlocked.Exchange(ref jitRoomReported, 1) == 0)
        {
            EngineLog.Warning($"[lua] LuaJIT's trace compiler stays off in this process: it found no room for its code ({JitCodeRoom.Free >> 20} MiB of address space within reach of the library is free). Scripts run interpreted.");
        }
    }

    /// <summary>
    /// The state the engine's own per-frame tick serves: the first one created while none was open, or the one
    /// <see cref="MakeMain"/> named. Null once it is closed. Creating more states does not move it.
    /// </summary>
    public static LuaState? Main => Volatile.Read(ref main) is { IsClosed: false } m ? m : null;

    /// <summary>The state's name, used in log lines.</summary>
    public string Name { get; }

    /// <summary>The native lua_State of the main Lua thread; zero once closed.</summary>
    public IntPtr Handle { get; private set; }

    /// <summary>True once <see cref="Dispose"/> was called (the close itself may wait for running calls to end).</summary>
    public bool IsClosed => Handle == IntPtr.Zero || disposeRequested;

    /// <summary>Registry references currently held by handles of this state (tests compare it with a baseline).</summary>
    public int LiveReferences => Volatile.Read(ref liveReferences);

    /// <summary>True when the calling thread owns this state.</summary>
    public bool IsOwnerThread => Environment.CurrentManagedThreadId == ownerThread;

    /// <summary>
    /// Most bytes the state may allocate; 0 (the default) for no cap. Past it a script gets "not enough memory":
    /// at once inside Lua code, and at the next safe point when the allocation happened inside managed code.
    /// </summary>
    public long MemoryLimit
    {
        get => memoryLimit;
        set
        {
            memoryLimit = Math.Max(0, value);
            if (!IsClosed)
            {
                shim_set_cap(Handle, (UIntPtr)(ulong)memoryLimit);
            }
        }
    }

    /// <summary>Bytes the state has allocated.</summary>
    public long MemoryBytes => IsClosed ? 0 : (long)(ulong)shim_used(Handle);

    /// <summary>
    /// Longest time one call from managed code into Lua may run before it is interrupted with an error; null
    /// (the default) for no limit. The process-wide <see cref="QuitSignal"/> interrupts running Lua either way.
    /// </summary>
    public TimeSpan? TimeLimit
    {
        get => timeLimit;
        set
        {
            timeLimit = value;
            if (!IsClosed)
            {
                shim_set_time_limit(Handle, value is TimeSpan t && t > TimeSpan.Zero ? (long)(t.TotalMilliseconds * 1_000_000) : 0);
            }
        }
    }

    internal ObjectTranslator Translator { get; }

    /// <summary>Makes this state the one <see cref="Main"/> answers (the host's state, not a tool's or a test's).</summary>
    public void MakeMain() => Volatile.Write(ref main, this);

    /// <summary>
    /// Closes the state. Called from inside a call into it (a script's callback), the close waits until that
    /// call has returned. Handles still alive become inert; their later release does nothing.
    /// </summary>
    public void Dispose()
    {
        if (!IsUsable("Dispose"))
        {
            return;
        }
        if (callDepth > 0)
        {
            disposeRequested = true;
            return;
        }
        CloseNow();
    }

    private void CloseNow()
    {
        IntPtr L = Handle;
        if (L == IntPtr.Zero)
        {
            return;
        }
        Handle = IntPtr.Zero;
        disposeRequested = false;
        shim_close(L);
        ReleaseSlot(slot);
        foreach (GCHandle<LuaCallback> h in callbackHandles)
        {
            h.Dispose();
        }
        callbackHandles.Clear();
        registration = null;
        Interlocked.CompareExchange(ref main, null, this);
    }

    /// <summary>Runs a full garbage-collection cycle.</summary>
    public void FullGC()
    {
        if (IsUsable("FullGC"))
        {
            lua_gc(Handle, LUA_GCCOLLECT, 0);
            Translator.Sweep(Handle);
        }
    }

    /// <summary>
    /// True when the last call from managed code into Lua was stopped because it ran past <see cref="TimeLimit"/>
    /// (no script's pcall can hold such a call: it raises on every instruction until it is back here).
    /// </summary>
    public bool LastCallTimedOut => !IsClosed && shim_last_stop(Handle) == 1;

    /// <summary>
    /// True when downloaded chunks (and script <c>loadstring</c>) are rewritten to tick the budget in every loop
    /// and function entry: on LuaJIT, whose compiled code never runs the count hook. Tests set it on either VM.
    /// </summary>
    internal bool InstrumentsChunks { get; set; }

    /// <summary>Memory in use by the state, in KiB.</summary>
    public int MemoryKb => IsClosed ? 0 : lua_gc(Handle, LUA_GCCOUNT, 0);

    /// <summary>
    /// The per-frame step: releases references that finalizers queued and the objects of handles Lua has
    /// collected, every 30th time the script functions handed to engine objects destroyed since, and advances a
    /// running class registration. Call once a frame on the owner thread.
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
        Translator.SweepIfCollected(Handle);
        if (++ticks % 30 == 0)
        {
            Translator.ReleaseDestroyedOwners();
        }
        StepRegistration();
    }

    /// <summary>
    /// Installs the loader <c>require</c> reads: it gets the module name and returns the chunk bytes, or null
    /// when it has no such module.
    /// </summary>
    public void SetModuleLoader(Func<string, byte[]?> loader) => moduleLoader = loader;

    /// <summary>True when a module loader has been installed.</summary>
    public bool HasModuleLoader => moduleLoader != null;

    /// <summary>True when the calling thread may use the state now; logs why not otherwise (a closed state once).</summary>
    internal bool IsUsable(string what)
    {
        if (IsClosed)
        {
            ReportClosed(what);
            return false;
        }
        return CheckThread(what);
    }

    /// <summary>Logs the first call into a closed state; later ones are ignored silently.</summary>
    internal void ReportClosed(string what)
    {
        if (reportedClosed)
        {
            return;
        }
        reportedClosed = true;
        EngineLog.Warning($"[lua] Ignored '{what}': the Lua state '{Name}' is closed. Later calls into it are ignored without a word.");
    }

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
        if (reference <= FirstWeakReference)
        {
            lua_rawgeti(Handle, LUA_REGISTRYINDEX, weakRef);
            luaL_unref(Handle, -1, FirstWeakReference - reference + 1);
            lua_pop(Handle, 1);
            return;
        }
        luaL_unref(Handle, LUA_REGISTRYINDEX, reference);
        Interlocked.Decrement(ref liveReferences);
    }

    /// <summary>Handle references at or below this name a slot of the weak-valued table (see <see cref="LuaRef.MakeWeak"/>).</summary>
    internal const int FirstWeakReference = -3;

    /// <summary>Moves a registry reference's value into the weak-valued table and returns the handle's new reference.</summary>
    internal int Weaken(int reference)
    {
        IntPtr L = Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, weakRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        // [-1] value  [-2] weak table
        int key = luaL_ref(L, -2);
        lua_pop(L, 1);
        luaL_unref(L, LUA_REGISTRYINDEX, reference);
        Interlocked.Decrement(ref liveReferences);
        return FirstWeakReference - key + 1;
    }

    /// <summary>Pushes the value behind a weak reference, or nil once Lua has collected it.</summary>
    internal void PushWeak(IntPtr L, int reference)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, weakRef);
        lua_rawgeti(L, -1, FirstWeakReference - reference + 1);
        lua_remove(L, -2);
    }

    private void MakeWeakTable()
    {
        IntPtr L = Handle;
        lua_newtable(L);
        lua_newtable(L);
        PushString(L, "v");
        RawSetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        weakRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Queues a release for the owner thread's next tick; safe from finalizers.</summary>
    internal void QueueRelease(int reference)
    {
        if (reference != LUA_REFNIL && reference != LUA_NOREF && !IsClosed)
        {
            pendingReleases.Enqueue(reference);
        }
    }

    private void InstallHelpers()
    {
        IntPtr L = Handle;
        LoadBuiltIn(L, LuaHelpers.Bootstrap, "=binding", "Binding helpers");
        if (lua_pcall(L, 0, 1, 0) != 0)
        {
            throw new InvalidOperationException("[lua] Binding helpers failed to run: " + ToStringValue(L, -1));
        }
        // [-1] helpers table
        lua_pushvalue(L, -1);
        helpersRef = luaL_ref(L, LUA_REGISTRYINDEX);
        // The handler is native: while a call is being stopped no Lua instruction may run, the handler's included.
        RawGetGlobal(L, "debug");
        RawGetField(L, -1, "traceback");
        lua_replace(L, -2);
        lua_pushvalue(L, -2);
        RawGetGlobal(L, "tostring");
        // [-1] tostring  [-2] helpers  [-3] debug.traceback  [-4] helpers
        lua_pushcclosure(L, LuaNative.ShimFunction("shim_traceback"), 3);
        tracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);
        getRef = RefHelper(L, "get");
        setRef = RefHelper(L, "set");
        lua_pop(L, 1);
        // The traceback handler stays resident at the bottom of the main thread's stack: every protected call
        // made there names index 1 as its handler instead of inserting and removing one each time.
        lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);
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
}
