using System.Runtime.CompilerServices;
using Engine.Lua.Native;
using static Engine.Lua.Native.LuaNative;

namespace Engine.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Loads and runs a chunk under <paramref name="chunkName"/> and returns its results, or null when it
    /// failed to load or run (the error and traceback are logged). Never throws for Lua errors.
    /// </summary>
    public object?[]? DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        if (!IsUsable("DoBuffer " + chunkName))
        {
            return null;
        }
        IntPtr L = Handle;
        using var guard = StackGuard.Expect(L, 0);
        int top = lua_gettop(L);
        if (!LoadBuffer(L, chunk, chunkName))
        {
            return null;
        }
        if (!ProtectedCall(L, 0, LUA_MULTRET, chunkName))
        {
            return null;
        }
        return PopResults(L, top);
    }

    /// <summary>Runs a chunk of UTF-8 source; see <see cref="DoBuffer"/>.</summary>
    public object?[]? DoString(string code, string chunkName = "chunk") => DoBuffer(System.Text.Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Loads a chunk without running it and returns it as a function, or null after logging a syntax error.</summary>
    public LuaFunction? LoadChunk(ReadOnlySpan<byte> chunk, string chunkName)
    {
        if (!IsUsable("LoadChunk " + chunkName))
        {
            return null;
        }
        IntPtr L = Handle;
        if (!LoadBuffer(L, chunk, chunkName))
        {
            return null;
        }
        return new LuaFunction(this, TakeReference(L));
    }

    /// <summary>The global of that name (raw read), converted as <see cref="ObjectTranslator.ToValue"/> does; null when absent.</summary>
    public object? GetGlobal(string name)
    {
        if (!IsUsable("GetGlobal " + name))
        {
            return null;
        }
        IntPtr L = Handle;
        using var guard = StackGuard.Expect(L, 0);
        RawGetGlobal(L, name);
        object? value = Translator.ToValue(L, -1);
        lua_pop(L, 1);
        return value;
    }

    /// <summary>The raw bytes of a string (or number) global; null for any other value.</summary>
    public byte[]? GetGlobalBytes(string name)
    {
        if (!IsUsable("GetGlobalBytes " + name))
        {
            return null;
        }
        IntPtr L = Handle;
        using var guard = StackGuard.Expect(L, 0);
        RawGetGlobal(L, name);
        byte[]? bytes = ToBytes(L, -1);
        lua_pop(L, 1);
        return bytes;
    }

    /// <summary>Values on the main thread's stack above the resident traceback handler (tests check it returns to 0).</summary>
    public int StackTop => IsClosed ? 0 : lua_gettop(Handle) - 1;

    /// <summary>Sets a global (raw write); strings cross as UTF-8, byte arrays as raw bytes.</summary>
    public void SetGlobal(string name, object? value)
    {
        if (!IsUsable("SetGlobal " + name))
        {
            return;
        }
        IntPtr L = Handle;
        using var guard = StackGuard.Expect(L, 0);
        Translator.Push(L, value);
        RawSetGlobal(L, name);
    }

    /// <summary>The global function of that name, or null when the global is not a function. The caller owns the handle.</summary>
    public LuaFunction? GetFunction(string name) => GetGlobal(name) switch
    {
        LuaFunction f => f,
        IDisposable other => DisposeAndNull<LuaFunction>(other),
        _ => null,
    };

    /// <summary>The global table of that name, or null. The caller owns the handle.</summary>
    public LuaTable? GetTable(string name) => GetGlobal(name) switch
    {
        LuaTable t => t,
        IDisposable other => DisposeAndNull<LuaTable>(other),
        _ => null,
    };

    /// <summary>Creates an empty table. The caller owns the handle.</summary>
    public LuaTable NewTable()
    {
        if (!IsUsable("NewTable"))
        {
            throw new InvalidOperationException("[lua] NewTable off the owner thread or on a closed state.");
        }
        lua_newtable(Handle);
        return new LuaTable(this, TakeReference(Handle));
    }

    /// <summary>
    /// The one protected-call helper: calls the function below <paramref name="nargs"/> arguments with the
    /// traceback handler. On success leaves the results in place of the function and arguments. On failure
    /// restores the stack to below the function and returns false after logging the error with the chunk name;
    /// but inside a call from Lua (a script called managed code, which called back into Lua) it throws a
    /// <see cref="LuaScriptException"/> carrying the error value, so the failure reaches the outer script, unless
    /// that script is being stopped (<see cref="IsStopping"/>): then it returns false without a word.
    /// </summary>
    internal bool ProtectedCall(IntPtr L, int nargs, int nresults, string chunkName)
    {
        int fnIndex = lua_gettop(L) - nargs;
        // Stack indices count from the running C function's base: the resident handler is index 1 only for a
        // call from managed code that no script is running under.
        bool resident = L == Handle && callDepth == 0;
        if (!resident)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);
            lua_insert(L, fnIndex);
            fnIndex++;
        }
        // [fnIndex] function  [..] args; the handler sits at 1 (main thread) or just below the function.
        callDepth++;
        int rc = lua_pcall(L, nargs, nresults, resident ? 1 : fnIndex - 1);
        callDepth--;
        int below = resident ? fnIndex - 1 : fnIndex - 2;
        if (rc != 0)
        {
            return Failed(L, rc, below, chunkName);
        }
        if (!resident)
        {
            lua_remove(L, fnIndex - 1);
        }
        if (disposeRequested && callDepth == 0)
        {
            // The state was disposed while this call ran: its results go with it.
            lua_settop(L, below);
            CloseNow();
            return false;
        }
        return true;
    }

    /// <summary>
    /// After a failed protected call: the error is reported (or thrown, for a caller that wants it), the stack goes back
    /// to <paramref name="below"/> and a close asked for during the call happens. Always false.
    /// </summary>
    private bool Failed(IntPtr L, int rc, int below, string chunkName)
    {
        Exception? failure = Failure(L, rc, chunkName);
        lua_settop(L, below);
        if (failure != null)
        {
            throw failure;
        }
        CloseIfRequested();
        return false;
    }

    /// <summary>
    /// True when <see cref="CallMethod"/> may run now: the state is open, this is its thread (the caller's frame lies
    /// in the owner's stack; where that cannot be told, the general path checks the thread), and no call into it is
    /// running (so the resident traceback handler is the stack's only value).
    /// </summary>
    internal bool CanCallMethod
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            byte frame = 0;
            return callDepth == 0 && !disposeRequested && Handle != IntPtr.Zero && (nuint)(&frame) - ownerStackLow < ownerStackSize;
        }
    }

    /// <summary>
    /// The common case of <see cref="ProtectedCallMethod"/>, when <see cref="CanCallMethod"/>: one native call on
    /// success, small enough to be inlined into the caller's loop.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool CallMethod(int function, int self, string chunkName)
    {
        callDepth = 1;
        int rc = shim_call_method(shimState, Handle, function, self, 1);
        callDepth = 0;
        return rc == 0 && !disposeRequested || AfterMethodCall(rc, chunkName);
    }

    /// <summary>What follows a call of <see cref="CallMethod"/> that failed or during which the state was disposed.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool AfterMethodCall(int rc, string chunkName)
    {
        if (rc != 0)
        {
            // The error value stands where the function and self were.
            return Failed(Handle, rc, lua_gettop(Handle) - 1, chunkName);
        }
        CloseNow();
        return false;
    }

    /// <summary>
    /// <see cref="ProtectedCall"/> of a method with its self, both given as registry references and pushed by the
    /// shim in the same crossing as the call; results dropped. The per-frame path: no other native call on success.
    /// </summary>
    internal bool ProtectedCallMethod(IntPtr L, int function, int self, string chunkName)
    {
        if (L != Handle || callDepth != 0)
        {
            // Not on top of the resident handler: the general path inserts one.
            lua_rawgeti(L, LUA_REGISTRYINDEX, function);
            lua_rawgeti(L, LUA_REGISTRYINDEX, self);
            return ProtectedCall(L, 1, 0, chunkName);
        }
        callDepth++;
        int rc = shim_call_method(shimState, L, function, self, 1);
        callDepth--;
        if (rc != 0)
        {
            // The error value stands where the function and self were.
            return Failed(L, rc, lua_gettop(L) - 1, chunkName);
        }
        if (disposeRequested)
        {
            CloseNow();
            return false;
        }
        return true;
    }

    /// <summary>
    /// Logs the failed call (error and traceback on top) and returns null, or, inside a call from Lua, returns the
    /// exception that carries the error value to the outer script.
    /// </summary>
    private Exception? Failure(IntPtr L, int rc, string chunkName)
    {
        string message = ToStringValue(L, -1) ?? "(error object is not a string)";
        if (callDepth > 0 && IsStopping)
        {
            // A call made under one that is being stopped: the outer script cannot catch the stop, so there is
            // nothing to carry to it, and each host frame in between (every component that a copy woke, say) would
            // report the same stop again. The outermost call reports it once.
            if (rc == 2)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, helpersRef);
                lua_pushnil(L);
                RawSetField(L, -2, "lasterror");
                lua_pop(L, 1);
            }
            return null;
        }
        if (callDepth == 0)
        {
            EngineLog.Error($"[lua] Error in '{chunkName}': {message}");
            return null;
        }
        // LUA_ERRRUN: the handler ran and kept the value itself; otherwise the value is the message on top.
        if (rc == 2)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, helpersRef);
            RawGetField(L, -1, "lasterror");
            lua_pushnil(L);
            RawSetField(L, -3, "lasterror");
            lua_remove(L, -2);
        }
        else
        {
            lua_pushvalue(L, -1);
        }
        // [-1] error value
        string plain = ToStringValue(L, -1) ?? "(error object is a " + TypeName(L, -1) + " value)";
        return new LuaScriptException(this, plain, message, TakeReference(L));
    }

    private void CloseIfRequested()
    {
        if (disposeRequested && callDepth == 0)
        {
            CloseNow();
        }
    }

    /// <summary>Converts and pops every value above <paramref name="top"/>.</summary>
    internal object?[] PopResults(IntPtr L, int top)
    {
        int n = lua_gettop(L) - top;
        if (n <= 0)
        {
            lua_settop(L, top);
            return Array.Empty<object?>();
        }
        var results = new object?[n];
        for (int i = 0; i < n; i++)
        {
            results[i] = Translator.ToValue(L, top + 1 + i);
        }
        lua_settop(L, top);
        return results;
    }

    /// <summary>Protected t[k] with metamethods; pushes the value or, on error, nothing and returns false.</summary>
    internal bool ProtectedGet(IntPtr L, LuaRef table, object key)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, getRef);
        table.Push(L);
        try
        {
            Translator.Push(L, key);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        return ProtectedCall(L, 2, 1, "table get");
    }

    /// <summary>Protected t[k] = v with metamethods.</summary>
    internal bool ProtectedSet(IntPtr L, LuaRef table, object key, object? value)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, setRef);
        table.Push(L);
        try
        {
            Translator.Push(L, key);
            Translator.Push(L, value);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        return ProtectedCall(L, 3, 0, "table set");
    }

    private bool LoadBuffer(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        // "@name" makes Lua report positions as "name:line:", which is what people grep for.
        string luaName = chunkName.StartsWith('@') || chunkName.StartsWith('=') ? chunkName : "@" + chunkName;
        if (!TryLoadScript(L, chunk, luaName, out string? message))
        {
            // Inside a call that is being stopped nothing loads, and the stop is that call's to report.
            if (!IsStopping)
            {
                EngineLog.Error($"[lua] Failed to load '{chunkName}': {message}");
            }
            return false;
        }
        return true;
    }

    /// <summary>Loads one of the binding's own chunks; a failure means the binding itself is broken.</summary>
    internal static void LoadBuiltIn(IntPtr L, string source, string luaName, string what)
    {
        if (!TryLoad(L, System.Text.Encoding.UTF8.GetBytes(source), luaName, out string? error))
        {
            throw new InvalidOperationException("[lua] " + what + " failed to load: " + error);
        }
    }

    /// <summary>
    /// Compiles source text and pushes the chunk; refuses binary chunks, which skip the compiler's checks and can
    /// forge values. On failure pushes nothing and returns the reason.
    /// </summary>
    internal static bool TryLoad(IntPtr L, ReadOnlySpan<byte> chunk, string luaName, out string? error)
    {
        if (chunk.Length > 0 && chunk[0] == 0x1B)
        {
            error = "binary chunks are not accepted";
            return false;
        }
        int rc;
        fixed (byte* p = chunk)
        {
            byte dummy = 0;
            rc = luaL_loadbuffer(L, p == null ? &dummy : p, (UIntPtr)chunk.Length, luaName);
        }
        if (rc != 0)
        {
            error = ToStringValue(L, -1) ?? "?";
            lua_pop(L, 1);
            return false;
        }
        error = null;
        return true;
    }

    /// <summary>
    /// Loads a downloaded chunk (source text only) the way scripts run: rewritten so that its loops and function
    /// entries tick the budget when <see cref="InstrumentsChunks"/> is set. Pushes the chunk, or nothing and the
    /// reason; a source that does not compile fails with the compiler's own message for the source as it came.
    /// </summary>
    internal bool TryLoadScript(IntPtr L, ReadOnlySpan<byte> chunk, string luaName, out string? error)
    {
        // A call being stopped would fail the chunk's first instruction (on LuaJIT that is the set-up of its ticks,
        // which made the load itself fail): compiling it is wasted, as every component woken under such a call
        // would spend it again.
        if (StopText is string stop)
        {
            error = stop;
            return false;
        }
        if (!InstrumentsChunks || (chunk.Length > 0 && chunk[0] == 0x1B))
        {
            return TryLoad(L, chunk, luaName, out error);
        }
        byte[] rewritten = LuaChunkRewriter.Rewrite(chunk, LuaNative.IsLuaJit);
        if (!TryLoad(L, rewritten, luaName, out string? rewrittenError))
        {
            if (!TryLoad(L, chunk, luaName, out error))
            {
                return false;
            }
            lua_pop(L, 1);
            error = "the chunk compiles but not with its budget ticks: " + rewrittenError;
            return false;
        }
        // [-1] the outer function; called once with the two counters' start and the native check, it returns
        // the chunk itself.
        lua_pushnumber(L, 0);
        lua_pushnumber(L, 0);
        lua_pushcclosure(L, LuaNative.ShimFunction("shim_tick"), 0);
        if (lua_pcall(L, 3, 1, 0) != 0)
        {
            error = ToStringValue(L, -1) ?? "?";
            lua_pop(L, 1);
            return false;
        }
        error = null;
        return true;
    }

    private static T? DisposeAndNull<T>(IDisposable d) where T : class
    {
        d.Dispose();
        return null;
    }
}
