using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine.Lua.Native;

/// <summary>
/// Raw Lua 5.1 C API. Every call here can misbehave if used carelessly: the functions marked
/// "may raise" long-jump on error and must only be called where a Lua error cannot cross managed
/// frames (inside a protected call made from C#, never inside a managed callback).
/// </summary>
internal static unsafe class LuaNative
{
    /// <summary>Logical library name resolved by <see cref="Resolve"/>.</summary>
    public const string Library = "lua5.1";

    /// <summary>The binding's native shim (Native/lua_shim.c), built with the project and copied beside it.</summary>
    public const string ShimLibrary = "engine_lua_shim";

    /// <summary>
    /// Environment variable naming another library file with the same C API, or "luajit" for the
    /// system's LuaJIT (libluajit-5.1.so.2); unset means the reference liblua5.1.
    /// </summary>
    public const string LibraryPathVariable = "ENGINE_LUA_LIBRARY";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    static LuaNative()
    {
        NativeLibrary.SetDllImportResolver(typeof(LuaNative).Assembly, Resolve);
    }

    private static IntPtr libraryHandle;
    private static string? libraryError;

    /// <summary>
    /// Loads the Lua library before the first import is bound. Throws a <see cref="DllNotFoundException"/> whose
    /// message is one line naming the library and what to install, instead of the runtime's list of probed paths.
    /// </summary>
    public static void EnsureLoaded()
    {
        if (LibraryHandle == IntPtr.Zero)
        {
            throw new DllNotFoundException(libraryError);
        }
    }

    /// <summary>The loaded library's handle (zero when it could not be loaded); loads it on first use.</summary>
    internal static IntPtr LibraryHandle
    {
        get
        {
            if (libraryHandle == IntPtr.Zero && libraryError == null)
            {
                lock (typeof(LuaNative))
                {
                    if (libraryHandle == IntPtr.Zero && libraryError == null)
                    {
                        libraryHandle = Load(out libraryError);
                        if (libraryHandle != IntPtr.Zero && NativeLibrary.TryGetExport(libraryHandle, "luaJIT_setmode", out IntPtr code))
                        {
                            // Before anything else maps memory next to it (see JitCodeRoom).
                            JitCodeRoom.Reserved = (long)shim_reserve_jit_room(code);
                        }
                    }
                }
            }
            return libraryHandle;
        }
    }

    private static IntPtr shimHandle;

    /// <summary>The native trampoline every exposed function is a closure of.</summary>
    internal static IntPtr Trampoline { get; private set; }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == Library ? LibraryHandle : name == ShimLibrary ? ShimHandle : IntPtr.Zero;

    private static IntPtr ShimHandle
    {
        get
        {
            if (shimHandle == IntPtr.Zero)
            {
                string file = Path.Combine(Path.GetDirectoryName(typeof(LuaNative).Assembly.Location) ?? AppContext.BaseDirectory, "libengine_lua_shim.so");
                if (!NativeLibrary.TryLoad(file, out shimHandle))
                {
                    throw new DllNotFoundException($"[lua] Could not load the binding's native shim '{file}': it is built with the project (needs gcc and liblua5.1-0-dev).");
                }
            }
            return shimHandle;
        }
    }

    /// <summary>The Lua API functions the shim calls, in the order of its shim_api struct.</summary>
    private static readonly string[] shimImports =
    {
        "lua_tointeger", "lua_error", "luaL_where", "lua_insert", "lua_concat", "lua_pushlstring", "lua_getallocf",
        "lua_pcall", "lua_newstate", "lua_close", "lua_sethook", "lua_gethookcount", "lua_gc", "lua_tonumber",
        "lua_pushnumber", "lua_pushinteger", "lua_pushnil", "lua_pushvalue", "lua_pushcclosure", "lua_type",
        "lua_tolstring", "lua_toboolean", "lua_gettop", "lua_settop", "lua_replace", "lua_call", "lua_gettable",
        "lua_setfield", "luaL_checklstring", "luaL_checkinteger", "luaL_optinteger", "luaL_argerror", "luaL_error",
        "luaL_buffinit", "luaL_prepbuffer", "luaL_addlstring", "luaL_addvalue", "luaL_pushresult", "luaL_checkstack",
        "lua_pushboolean", "lua_cpcall", "lua_touserdata", "luaL_openlibs", "lua_rawgeti", "lua_objlen",
    };

    /// <summary>A lua_CFunction of the shim by its exported name (the string functions, the tick, the handler).</summary>
    internal static IntPtr ShimFunction(string name) => NativeLibrary.GetExport(ShimHandle, name);

    /// <summary>
    /// Hands the shim the Lua API of the loaded library and the managed entry points, once per process.
    /// </summary>
    public static void EnsureShim(delegate* unmanaged[Cdecl]<int> quitRequested)
    {
        lock (typeof(LuaNative))
        {
            if (Trampoline != IntPtr.Zero)
            {
                return;
            }
            IntPtr* api = stackalloc IntPtr[shimImports.Length];
            for (int i = 0; i < shimImports.Length; i++)
            {
                api[i] = NativeLibrary.GetExport(LibraryHandle, shimImports[i]);
            }
            shim_init(api, quitRequested);
            Trampoline = NativeLibrary.GetExport(ShimHandle, "shim_trampoline");
        }
    }

    /// <summary>True when the loaded library is LuaJIT.</summary>
    public static bool IsLuaJit => isLuaJit ??= NativeLibrary.TryGetExport(LibraryHandle, "luaJIT_setmode", out _);

    private static bool? isLuaJit;

    /// <summary>On LuaJIT, switches the trace compiler off for <paramref name="L"/>; does nothing on the reference VM.</summary>
    public static void DisableJitCompiler(IntPtr L)
    {
        if (NativeLibrary.TryGetExport(LibraryHandle, "luaJIT_setmode", out IntPtr setMode))
        {
            // LUAJIT_MODE_ENGINE | LUAJIT_MODE_OFF
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int>)setMode)(L, 0, 0);
        }
    }

    // The shim (Native/lua_shim.c).
    [DllImport(ShimLibrary)] private static extern void shim_init(IntPtr* api, delegate* unmanaged[Cdecl]<int> quitRequested);
    [DllImport(ShimLibrary)] private static extern int shim_load_jit_library(byte* name);
    [DllImport(ShimLibrary)] private static extern UIntPtr shim_reserve_jit_room(IntPtr code);
    [DllImport(ShimLibrary)] public static extern UIntPtr shim_jit_room_used();
    [DllImport(ShimLibrary)] public static extern IntPtr shim_newstate(UIntPtr cap, int maxDepth, int hookCount);
    [DllImport(ShimLibrary)] public static extern void shim_close(IntPtr L);
    [DllImport(ShimLibrary), SuppressGCTransition] public static extern void shim_set_cap(IntPtr L, UIntPtr cap);
    [DllImport(ShimLibrary), SuppressGCTransition] public static extern UIntPtr shim_used(IntPtr L);
    [DllImport(ShimLibrary), SuppressGCTransition] public static extern void shim_set_time_limit(IntPtr L, long ns);
    [DllImport(ShimLibrary), SuppressGCTransition] public static extern int shim_last_stop(IntPtr L);
    [DllImport(ShimLibrary), SuppressGCTransition] public static extern void shim_begin_frame(IntPtr L, long budgetNs);
    [DllImport(ShimLibrary), SuppressGCTransition] public static extern void shim_set_budgeted(IntPtr L, int on);
    [DllImport(ShimLibrary), SuppressGCTransition] public static extern long shim_frame_spent_ns(IntPtr L);
    [DllImport(ShimLibrary), SuppressGCTransition] public static extern IntPtr shim_stop_text(IntPtr L);
    [DllImport(ShimLibrary)] public static extern void shim_set_hook_count(IntPtr L, int count);
    [DllImport(ShimLibrary)] public static extern UIntPtr shim_thread_stack_size();
    [DllImport(ShimLibrary)] public static extern UIntPtr shim_thread_stack(out UIntPtr low);
    [DllImport(ShimLibrary), SuppressGCTransition] public static extern IntPtr shim_new_callback(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int, int> entry, IntPtr a, IntPtr b, int slot, int pooled, out IntPtr direct);
    [DllImport(ShimLibrary), SuppressGCTransition] public static extern int shim_pool_taken();

    private static IntPtr Load(out string? error)
    {
        error = null;
        string? custom = Environment.GetEnvironmentVariable(LibraryPathVariable);
        string wanted = string.Equals(custom, "luajit", StringComparison.OrdinalIgnoreCase) ? "libluajit-5.1.so.2"
            : string.IsNullOrEmpty(custom) ? "liblua5.1.so.0" : custom;
        if (wanted == "libluajit-5.1.so.2")
        {
            // Loaded by the shim first, where the compiler will find room for its code (see JitCodeRoom).
            byte[] name = System.Text.Encoding.ASCII.GetBytes(wanted + "\0");
            try
            {
                fixed (byte* p = name)
                {
                    shim_load_jit_library(p);
                }
            }
            catch (DllNotFoundException)
            {
                // No shim: loaded below as usual, and the missing shim is reported where it is needed.
            }
        }
        if (NativeLibrary.TryLoad(wanted, out IntPtr handle) ||
            (string.IsNullOrEmpty(custom) && NativeLibrary.TryLoad("/usr/lib/x86_64-linux-gnu/liblua5.1.so.0", out handle)))
        {
            return handle;
        }
        string install = string.IsNullOrEmpty(custom) ? "install the package liblua5.1-0 (Debian) or name another library in "
            + LibraryPathVariable : "check " + LibraryPathVariable;
        error = $"[lua] Could not load the Lua library '{wanted}': not found. Scripts cannot run; {install}.";
        return IntPtr.Zero;
    }

    // Calls marked SuppressGCTransition neither allocate in Lua (so never run a collection, which
    // could call __gc back into managed code) nor block; they are the hot path of every crossing.

    // State
    [DllImport(Library)] public static extern void luaL_openlibs(IntPtr L); // may raise (memory only)

    // Stack
    [DllImport(Library), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Library)] public static extern void lua_remove(IntPtr L, int idx);
    [DllImport(Library)] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Library)] public static extern void lua_replace(IntPtr L, int idx);
    [DllImport(Library)] public static extern int lua_checkstack(IntPtr L, int sz);

    // Access
    [DllImport(Library), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_isnumber(IntPtr L, int idx);
    [DllImport(Library)] public static extern int lua_isstring(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Library), SuppressGCTransition] public static extern double lua_tonumber(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_tointeger(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Library)] public static extern IntPtr lua_tolstring(IntPtr L, int idx, out UIntPtr len);
    [DllImport(Library)] public static extern UIntPtr lua_objlen(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);

    // Push
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, IntPtr n);
    [DllImport(Library)] public static extern void lua_pushlstring(IntPtr L, byte* s, UIntPtr len);
    [DllImport(Library)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [DllImport(Library)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);

    // Get
    [DllImport(Library)] public static extern void lua_gettable(IntPtr L, int idx); // may raise
    [DllImport(Library)] public static extern void lua_getfield(IntPtr L, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k); // may raise
    [DllImport(Library)] public static extern void lua_rawget(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
    [DllImport(Library)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Library)] public static extern IntPtr lua_newuserdata(IntPtr L, UIntPtr sz);
    [DllImport(Library)] public static extern int lua_getmetatable(IntPtr L, int idx);

    // Set
    [DllImport(Library)] public static extern void lua_settable(IntPtr L, int idx); // may raise
    [DllImport(Library)] public static extern void lua_setfield(IntPtr L, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k); // may raise
    [DllImport(Library)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Library)] public static extern void lua_rawseti(IntPtr L, int idx, int n);
    [DllImport(Library)] public static extern int lua_setmetatable(IntPtr L, int idx);

    // Calls
    // Every protected call goes through the shim, which marks raising as safe again for the code it runs.
    [DllImport(ShimLibrary, EntryPoint = "shim_pcall")] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    /// <summary>The per-frame call in one crossing: pushes the function and self of two registry references and runs the protected call, no results.</summary>
    [DllImport(ShimLibrary)] public static extern int shim_call_method(IntPtr shimState, IntPtr L, int function, int self, int errfunc);
    [DllImport(ShimLibrary), SuppressGCTransition] public static extern IntPtr shim_state_pointer(IntPtr L);
    [DllImport(Library)] public static extern int luaL_loadbuffer(IntPtr L, byte* buff, UIntPtr sz, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(Library)] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Library)] public static extern int lua_cpcall(IntPtr L, IntPtr func, IntPtr ud);
    [DllImport(Library)] public static extern int lua_gc(IntPtr L, int what, int data);

    // Auxiliary
    [DllImport(Library)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Library)] public static extern void luaL_unref(IntPtr L, int t, int r);

    // The 5.1 macros.
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    public static bool lua_isnil(IntPtr L, int idx) => lua_type(L, idx) == LUA_TNIL;
    public static bool lua_isnoneornil(IntPtr L, int idx) => lua_type(L, idx) <= 0;
    public static void lua_pushcfunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => lua_pushcclosure(L, fn, 0);

    /// <summary>Raw global read (no metamethods), leaving the value on the stack.</summary>
    public static void RawGetGlobal(IntPtr L, string name)
    {
        PushString(L, name);
        lua_rawget(L, LUA_GLOBALSINDEX);
    }

    /// <summary>Raw global write of the value on top of the stack, which is popped.</summary>
    public static void RawSetGlobal(IntPtr L, string name)
    {
        PushString(L, name);
        lua_insert(L, -2);
        lua_rawset(L, LUA_GLOBALSINDEX);
    }

    /// <summary>Raw field read from the table at <paramref name="idx"/>.</summary>
    public static void RawGetField(IntPtr L, int idx, string key)
    {
        idx = AbsIndex(L, idx);
        PushString(L, key);
        lua_rawget(L, idx);
    }

    /// <summary>Raw field write of the top value into the table at <paramref name="idx"/>; pops the value.</summary>
    public static void RawSetField(IntPtr L, int idx, string key)
    {
        idx = AbsIndex(L, idx);
        PushString(L, key);
        lua_insert(L, -2);
        lua_rawset(L, idx);
    }

    /// <summary>Turns a relative stack index into an absolute one; pseudo-indices stay as they are.</summary>
    public static int AbsIndex(IntPtr L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;

    /// <summary>Pushes a UTF-8 string (a null pushes nil).</summary>
    public static void PushString(IntPtr L, string? s)
    {
        if (s == null)
        {
            lua_pushnil(L);
            return;
        }
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buffer = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, max));
            lua_pushlstring(L, buffer, (UIntPtr)n);
            return;
        }
        PushBytes(L, System.Text.Encoding.UTF8.GetBytes(s));
    }

    /// <summary>Pushes raw bytes as a Lua string; every byte value survives.</summary>
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            byte dummy = 0;
            lua_pushlstring(L, p == null ? &dummy : p, (UIntPtr)bytes.Length);
        }
    }

    /// <summary>
    /// The bytes of a string or number at <paramref name="idx"/>, or null for any other type. Throws a
    /// <see cref="LuaException"/> for a string longer than a managed array can hold, instead of cutting it.
    /// </summary>
    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        ReadOnlySpan<byte> span = ToSpan(L, idx, out bool isString);
        return isString ? span.ToArray() : null;
    }

    /// <summary>
    /// The longest string (in bytes) that crosses from Lua into managed code as a value: the client keeps what
    /// scripts hand it (a name, a message body) outside the script state's memory cap, so each piece is bounded
    /// where it is made. Longer ones fail with a <see cref="LuaException"/>; messages are cut instead.
    /// </summary>
    public const int MaxHostString = 16 << 20;

    // Error messages, log lines and names in messages keep this much of a longer string.
    private const int MaxMessage = 64 << 10;

    /// <summary>The UTF-8 text of a string or number value (invalid bytes replaced), bounded like <see cref="ToBytes"/>; null for other types.</summary>
    public static string? ToStringBounded(IntPtr L, int idx)
    {
        ReadOnlySpan<byte> span = ToSpan(L, idx, out bool isString);
        return isString ? System.Text.Encoding.UTF8.GetString(span) : null;
    }

    /// <summary>
    /// The UTF-8 text of a string or number at <paramref name="idx"/>, or null for any other type. Bytes that are
    /// not UTF-8 are replaced and a string past <see cref="MaxHostString"/> is cut: this is for messages and names;
    /// values crossing as text use <see cref="ToText"/> or <see cref="ToStringBounded"/>.
    /// </summary>
    public static string? ToStringValue(IntPtr L, int idx)
    {
        ReadOnlySpan<byte> span = ToSpan(L, idx, out bool isString, cut: true);
        return isString ? System.Text.Encoding.UTF8.GetString(span) : null;
    }

    /// <summary>
    /// Like <see cref="ToStringValue"/>, but a string that is not valid UTF-8 throws a <see cref="LuaException"/>
    /// instead of arriving altered (such bytes cross losslessly as byte[]).
    /// </summary>
    public static string? ToText(IntPtr L, int idx)
    {
        ReadOnlySpan<byte> span = ToSpan(L, idx, out bool isString);
        if (!isString)
        {
            return null;
        }
        if (!System.Text.Unicode.Utf8.IsValid(span))
        {
            throw new LuaException($"bad argument #{idx} (string is not valid UTF-8 text; pass it where bytes are expected)");
        }
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>True when the string or number at <paramref name="idx"/> is valid UTF-8 (false for other types).</summary>
    public static bool IsUtf8(IntPtr L, int idx)
    {
        ReadOnlySpan<byte> span = ToSpan(L, idx, out bool isString);
        return isString && System.Text.Unicode.Utf8.IsValid(span);
    }

    private static ReadOnlySpan<byte> ToSpan(IntPtr L, int idx, out bool isString, bool cut = false)
    {
        int t = lua_type(L, idx);
        isString = false;
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
        {
            return default;
        }
        IntPtr p = lua_tolstring(L, idx, out UIntPtr len);
        if (p == IntPtr.Zero)
        {
            return default;
        }
        if ((ulong)len > MaxHostString)
        {
            if (cut)
            {
                isString = true;
                return new ReadOnlySpan<byte>((void*)p, MaxMessage);
            }
            throw new LuaException($"bad argument #{idx} (a string of {(ulong)len} bytes is longer than the {MaxHostString >> 20} MiB a script may hand to the client)");
        }
        isString = true;
        return new ReadOnlySpan<byte>((void*)p, (int)len);
    }

    /// <summary>The Lua type name of the value at <paramref name="idx"/>.</summary>
    public static string TypeName(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        _ => "thread",
    };
}
