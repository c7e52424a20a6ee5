using static Engine.Lua.Native.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Argument readers and result pushers that the compiled member invokers call. Readers never raise a Lua
/// error: a wrong argument throws a <see cref="LuaException"/>, which the dispatcher hands back to Lua.
/// </summary>
internal static class LuaMarshal
{
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static double ArgNumber(IntPtr L, int idx)
    {
        // One native call for the common case: lua_tonumber answers 0 for anything that is not a number.
        double d = lua_tonumber(L, idx);
        return d != 0 || lua_isnumber(L, idx) != 0 ? d : NotANumber(L, idx);
    }

    private static double NotANumber(IntPtr L, int idx) =>
        throw new LuaException($"bad argument #{idx} (number expected, got {TypeName(L, idx)})");

    public static bool ArgBool(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    /// <summary>True for nil or a missing argument: an optional parameter then takes its default.</summary>
    public static bool IsNoneOrNil(IntPtr L, int idx) => lua_type(L, idx) <= LUA_TNIL;

    public static int ArgInt32(IntPtr L, int idx) => (int)ArgInteger(L, idx, int.MinValue, int.MaxValue, "Int32");
    public static uint ArgUInt32(IntPtr L, int idx) => (uint)ArgInteger(L, idx, uint.MinValue, uint.MaxValue, "UInt32");
    public static short ArgInt16(IntPtr L, int idx) => (short)ArgInteger(L, idx, short.MinValue, short.MaxValue, "Int16");
    public static ushort ArgUInt16(IntPtr L, int idx) => (ushort)ArgInteger(L, idx, ushort.MinValue, ushort.MaxValue, "UInt16");
    public static byte ArgByte(IntPtr L, int idx) => (byte)ArgInteger(L, idx, byte.MinValue, byte.MaxValue, "Byte");
    public static sbyte ArgSByte(IntPtr L, int idx) => (sbyte)ArgInteger(L, idx, sbyte.MinValue, sbyte.MaxValue, "SByte");
    public static long ArgInt64(IntPtr L, int idx) => (long)ArgInteger(L, idx, -9223372036854775808.0, 9223372036854775807.0, "Int64");
    public static ulong ArgUInt64(IntPtr L, int idx) => (ulong)ArgInteger(L, idx, 0, 18446744073709551615.0, "UInt64");
    public static float ArgSingle(IntPtr L, int idx) => (float)ArgNumber(L, idx);

    /// <summary>
    /// The one rule for numbers reaching an integer type, wherever they cross: the fraction is cut off, and a value
    /// outside the type's range is an error, never a clamp or a wrap.
    /// </summary>
    public static double ToInteger(double d, double min, double max, string typeName, int idx)
    {
        double t = Math.Truncate(d);
        // The top of the 64-bit ranges is not a double: 2^63 and 2^64 compare equal to long and ulong's MaxValue.
        if (!(t >= min && t <= max) || (max >= 9223372036854775807.0 && t >= max))
        {
            throw new LuaException($"bad argument #{idx} (number {d.ToString(System.Globalization.CultureInfo.InvariantCulture)} is out of range for {typeName})");
        }
        return t;
    }

    private static double ArgInteger(IntPtr L, int idx, double min, double max, string typeName) =>
        ToInteger(ArgNumber(L, idx), min, max, typeName, idx);

    /// <summary>The reader of a numeric parameter type, or null for other types.</summary>
    public static System.Reflection.MethodInfo? NumberReader(Type t) =>
        t == typeof(double) ? Reader(nameof(ArgNumber)) :
        t == typeof(float) ? Reader(nameof(ArgSingle)) :
        t == typeof(int) ? Reader(nameof(ArgInt32)) :
        t == typeof(uint) ? Reader(nameof(ArgUInt32)) :
        t == typeof(long) ? Reader(nameof(ArgInt64)) :
        t == typeof(ulong) ? Reader(nameof(ArgUInt64)) :
        t == typeof(short) ? Reader(nameof(ArgInt16)) :
        t == typeof(ushort) ? Reader(nameof(ArgUInt16)) :
        t == typeof(byte) ? Reader(nameof(ArgByte)) :
        t == typeof(sbyte) ? Reader(nameof(ArgSByte)) : null;

    /// <summary>Converts a number to a numeric type by the same rule as the parameter readers.</summary>
    public static object ConvertNumber(double d, Type t, int idx) =>
        t == typeof(double) ? (object)d :
        t == typeof(float) ? (object)(float)d :
        t == typeof(int) ? (object)(int)ToInteger(d, int.MinValue, int.MaxValue, "Int32", idx) :
        t == typeof(uint) ? (object)(uint)ToInteger(d, uint.MinValue, uint.MaxValue, "UInt32", idx) :
        t == typeof(long) ? (object)(long)ToInteger(d, -9223372036854775808.0, 9223372036854775807.0, "Int64", idx) :
        t == typeof(ulong) ? (object)(ulong)ToInteger(d, 0, 18446744073709551615.0, "UInt64", idx) :
        t == typeof(short) ? (object)(short)ToInteger(d, short.MinValue, short.MaxValue, "Int16", idx) :
        t == typeof(ushort) ? (object)(ushort)ToInteger(d, ushort.MinValue, ushort.MaxValue, "UInt16", idx) :
        t == typeof(byte) ? (object)(byte)ToInteger(d, byte.MinValue, byte.MaxValue, "Byte", idx) :
        t == typeof(sbyte) ? (object)(sbyte)ToInteger(d, sbyte.MinValue, sbyte.MaxValue, "SByte", idx) :
        t == typeof(decimal) ? (object)(decimal)d :
        throw new LuaException($"bad argument #{idx} ({t.Name} expected, got number)");

    private static System.Reflection.MethodInfo Reader(string name) => typeof(LuaMarshal).GetMethod(name)!;

    public static string? ArgString(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL)
        {
            return null;
        }
        return ToText(L, idx) ?? throw new LuaException($"bad argument #{idx} (string expected, got {TypeName(L, idx)})");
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

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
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
