using Engine.Lua.Native;
using static Engine.Lua.Native.LuaNative;

namespace Engine.Lua;

// The libraries scripts get, the global table they run in and require's loader.
public sealed unsafe partial class LuaState
{
    private void OpenLibraries()
    {
        IntPtr L = Handle;
        luaL_openlibs(L);
        // Scripts never see this global table (the sandbox replaces it), but the library functions keep it as
        // their environment: strip what gives native rights here too, so no path back to it can reach them.
        RemoveField(L, "os", "execute");
        RemoveField(L, "io", "popen");
        RemoveField(L, "package", "loadlib");
        // Pattern matching and repetition run in C where no hook fires: the library gets the bounded versions.
        RawGetGlobal(L, "string");
        foreach (string f in new[] { "find", "match", "gmatch", "gsub", "rep" })
        {
            lua_pushcclosure(L, LuaNative.ShimFunction("shim_str_" + f), 0);
            RawSetField(L, -2, f);
        }
        lua_pop(L, 1);
        // Library functions that call back into Lua nest native frames; LuaJIT counts none of them, and on a
        // thread with less stack than the main thread's its own limit comes after the end of the stack.
        StackChecked(L, "table", "sort", "sf");
        foreach (string f in new[] { "upper", "lower", "reverse" })
        {
            StackChecked(L, "string", f, "b");
        }
        if ((ulong)shim_thread_stack_size() < 8UL << 20)
        {
            StackChecked(L, "string", "format", null);
        }
        RawGetGlobal(L, "package");
        RawGetField(L, -1, "loaded");
        // [-1] package.loaded  [-2] package; LuaJIT's native-call modules go from every list they sit in.
        RemoveNativeModules(L);
        lua_pop(L, 1);
        RawGetField(L, -1, "preload");
        RemoveNativeModules(L);
        lua_pop(L, 2);
        foreach (string module in nativeModules)
        {
            lua_pushnil(L);
            RawSetGlobal(L, module);
        }
    }

    // From the table on top of the stack, when it is one.
    private static void RemoveNativeModules(IntPtr L)
    {
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            return;
        }
        foreach (string module in nativeModules)
        {
            lua_pushnil(L);
            RawSetField(L, -2, module);
        }
    }

    // checks: the argument kinds the wrapper checks itself ("t" table, "f" optional function), so errors name the function.
    private static void StackChecked(IntPtr L, string table, string field, string? checks)
    {
        RawGetGlobal(L, table);
        RawGetField(L, -1, field);
        PushString(L, checks);
        lua_pushcclosure(L, LuaNative.ShimFunction("shim_stack_checked"), 2);
        RawSetField(L, -2, field);
        lua_pop(L, 1);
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

    private int LoadModule(IntPtr L)
    {
        string name = ToStringValue(L, 1) ?? string.Empty;
        byte[]? bytes = moduleLoader?.Invoke(name);
        if (bytes == null)
        {
            throw new LuaException("module '" + name + "' not found: no script '" + name + "'");
        }
        if (!TryLoadScript(L, bytes, "@" + name, out string? error))
        {
            throw new LuaException("error loading module '" + name + "': " + error);
        }
        return 1;
    }

    // loadstring(s [, chunkname]) through the script loader: a function, or nil and the compiler's message.
    private int LoadSource(IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TSTRING && lua_type(L, 1) != LUA_TNUMBER)
        {
            throw new LuaException("bad argument #1 to 'loadstring' (string expected, got " + TypeName(L, 1) + ")");
        }
        byte[] source = ToBytes(L, 1)!;
        string name = lua_isnoneornil(L, 2) ? System.Text.Encoding.UTF8.GetString(source) : ToStringValue(L, 2) ?? "?";
        if (TryLoadScript(L, source, name, out string? error))
        {
            return 1;
        }
        lua_pushnil(L);
        PushString(L, error);
        return 2;
    }

    private void InstallSandbox()
    {
        IntPtr L = Handle;
        LoadBuiltIn(L, LuaSandbox.Source, "=sandbox", "Sandbox");
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        PushFunction(L, (s, l) =>
        {
            EngineLog.Info(ToStringValue(l, 1) ?? string.Empty);
            return 0;
        });
        PushFunction(L, (s, l) => s.LoadModule(l));
        lua_pushcclosure(L, LuaNative.ShimFunction("shim_stopping"), 0);
        lua_pushcclosure(L, LuaNative.ShimFunction("shim_stack_left"), 0);
        PushFunction(L, (s, l) => s.LoadSource(l));
        if (lua_pcall(L, 6, 1, 0) != 0)
        {
            throw new InvalidOperationException("[lua] Sandbox failed to run: " + ToStringValue(L, -1));
        }
        // [-1] the allow-listed table; every chunk loaded from now on (and every coroutine) gets it as globals.
        lua_replace(L, LUA_GLOBALSINDEX);
    }
}
