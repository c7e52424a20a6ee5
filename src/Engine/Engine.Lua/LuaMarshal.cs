using static Engine.Lua.Native.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Argument readers and result pushers that the compiled member invokers call. Readers never raise a Lua
/// error: a wrong argument throws a <see cref="LuaException"/>, which the dispatcher hands back to Lua.
/// </summary>
internal static class LuaMarshal
{
    public static double ArgNumber(IntPtr L, int idx)
    {
        // One native call for the common case: lua_tonumber answers 0 for anything that is not a number.
        double d = lua_tonumber(L, idx);
        if (d != 0 || lua_isnumber(L, idx) != 0)
        {
            return d;
        }
        throw new LuaException($"bad argument #{idx} (number expected, got {TypeName(L, idx)})");
    }

    public static bool ArgBool(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    public static string? ArgString(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL)
        {
            return null;
        }
        return ToStringValue(L, idx) ?? throw new LuaException($"bad argument #{idx} (string expected, got {TypeName(L, idx)})");
    }

    public static byte[]? ArgBytes(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL)
        {
            return null;
        }
        return ToBytes(L, idx) ?? throw new LuaException($"bad argument #{idx} (string expected, got {TypeName(L, idx)})");
    }

    public static void PushBool(IntPtr L, bool b) => lua_pushboolean(L, b ? 1 : 0);

    public static void PushNumber(IntPtr L, double d) => lua_pushnumber(L, d);

    public static void PushString(IntPtr L, string? s) => Native.LuaNative.PushString(L, s);

    public static void PushBytes(IntPtr L, byte[]? b)
    {
        if (b == null)
        {
            lua_pushnil(L);
        }
        else
        {
            Native.LuaNative.PushBytes(L, b);
        }
    }
}
