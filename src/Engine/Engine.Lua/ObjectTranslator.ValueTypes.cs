using System.Reflection;
using static Engine.Lua.Native.LuaNative;

namespace Engine.Lua;

internal sealed unsafe partial class ObjectTranslator
{
    private readonly Dictionary<IntPtr, Type> valueMetatables = new();
    private int vector2Meta, vector3Meta, vector4Meta, quaternionMeta, colorMeta;

    private void InitValueTypes(IntPtr L)
    {
        LuaState.LoadBuiltIn(L, LuaValueTypes.Source, "=valuetypes", "Value types");
        if (lua_pcall(L, 0, 1, 0) != 0)
        {
            throw new InvalidOperationException("[lua] Value types failed to load: " + ToStringValue(L, -1));
        }
        // [-1] { Vector2 = ..., ... }
        vector2Meta = TakeValueClass(L, "Vector2", typeof(Vector2));
        vector3Meta = TakeValueClass(L, "Vector3", typeof(Vector3));
        vector4Meta = TakeValueClass(L, "Vector4", typeof(Vector4));
        quaternionMeta = TakeValueClass(L, "Quaternion", typeof(Quaternion));
        colorMeta = TakeValueClass(L, "Color", typeof(Color));
        lua_pop(L, 1);
    }

    private int TakeValueClass(IntPtr L, string name, Type type)
    {
        RawGetField(L, -1, name);
        valueMetatables[lua_topointer(L, -1)] = type;
        lua_pushvalue(L, -1);
        RawSetGlobal(L, name);
        lua_pushvalue(L, -1);
        int reference = luaL_ref(L, LUA_REGISTRYINDEX);
        classTables[lua_topointer(L, -1)] = type;
        classTableRefs[type] = reference;
        lua_pop(L, 1);
        return reference;
    }

    /// <summary>An instance reader (L, idx) → value for a type with a Lua-side table form, or null.</summary>
    internal static MethodInfo? FastReader(Type t) =>
        t == typeof(Vector3) ? Method(nameof(ReadVector3)) :
        t == typeof(Vector2) ? Method(nameof(ReadVector2)) :
        t == typeof(Vector4) ? Method(nameof(ReadVector4)) :
        t == typeof(Quaternion) ? Method(nameof(ReadQuaternion)) :
        t == typeof(Color) ? Method(nameof(ReadColor)) : null;

    /// <summary>An instance pusher (L, value) for a type with a Lua-side table form, or null.</summary>
    internal static MethodInfo? FastPusher(Type t) =>
        t == typeof(Vector3) ? Method(nameof(PushVector3)) :
        t == typeof(Vector2) ? Method(nameof(PushVector2)) :
        t == typeof(Vector4) ? Method(nameof(PushVector4)) :
        t == typeof(Quaternion) ? Method(nameof(PushQuaternion)) :
        t == typeof(Color) ? Method(nameof(PushColor)) : null;

    private static MethodInfo Method(string name) => typeof(ObjectTranslator).GetMethod(name)!;

    /// <summary>Pushes a Vector2 as a table with the Vector2 metatable.</summary>
    public void PushVector2(IntPtr L, Vector2 v) => PushFields(L, vector2Meta, 2, v.x, v.y, 0, 0, xyzw);
    /// <summary>Pushes a Vector3 as a table with the Vector3 metatable.</summary>
    public void PushVector3(IntPtr L, Vector3 v) => PushFields(L, vector3Meta, 3, v.x, v.y, v.z, 0, xyzw);
    /// <summary>Pushes a Vector4 as a table with the Vector4 metatable.</summary>
    public void PushVector4(IntPtr L, Vector4 v) => PushFields(L, vector4Meta, 4, v.x, v.y, v.z, v.w, xyzw);
    /// <summary>Pushes a Quaternion as a table with the Quaternion metatable.</summary>
    public void PushQuaternion(IntPtr L, Quaternion q) => PushFields(L, quaternionMeta, 4, q.x, q.y, q.z, q.w, xyzw);
    /// <summary>Pushes a Color as a table with the Color metatable.</summary>
    public void PushColor(IntPtr L, Color c) => PushFields(L, colorMeta, 4, c.r, c.g, c.b, c.a, rgba);

    /// <summary>Reads a Vector2 from the table at idx (missing fields take their defaults); throws for a non-table.</summary>
    public Vector2 ReadVector2(IntPtr L, int idx)
    {
        CheckTable(L, idx, "Vector2");
        return new Vector2(Field(L, idx, "x"u8, 0), Field(L, idx, "y"u8, 0));
    }

    /// <summary>Reads a Vector3 from the table at idx (missing fields take their defaults); throws for a non-table.</summary>
    public Vector3 ReadVector3(IntPtr L, int idx)
    {
        CheckTable(L, idx, "Vector3");
        return new Vector3(Field(L, idx, "x"u8, 0), Field(L, idx, "y"u8, 0), Field(L, idx, "z"u8, 0));
    }

    /// <summary>Reads a Vector4 from the table at idx (missing fields take their defaults); throws for a non-table.</summary>
    public Vector4 ReadVector4(IntPtr L, int idx)
    {
        CheckTable(L, idx, "Vector4");
        return new Vector4(Field(L, idx, "x"u8, 0), Field(L, idx, "y"u8, 0), Field(L, idx, "z"u8, 0), Field(L, idx, "w"u8, 0));
    }

    /// <summary>Reads a Quaternion from the table at idx (missing fields take their defaults); throws for a non-table.</summary>
    public Quaternion ReadQuaternion(IntPtr L, int idx)
    {
        CheckTable(L, idx, "Quaternion");
        return new Quaternion(Field(L, idx, "x"u8, 0), Field(L, idx, "y"u8, 0), Field(L, idx, "z"u8, 0), Field(L, idx, "w"u8, 1));
    }

    /// <summary>Reads a Color from the table at idx (missing fields take their defaults); throws for a non-table.</summary>
    public Color ReadColor(IntPtr L, int idx)
    {
        CheckTable(L, idx, "Color");
        return new Color(Field(L, idx, "r"u8, 0), Field(L, idx, "g"u8, 0), Field(L, idx, "b"u8, 0), Field(L, idx, "a"u8, 1));
    }

    private bool TryPushValueType(IntPtr L, object value)
    {
        switch (value)
        {
            case Vector3 v3: PushVector3(L, v3); return true;
            case Vector2 v2: PushVector2(L, v2); return true;
            case Vector4 v4: PushVector4(L, v4); return true;
            case Quaternion q: PushQuaternion(L, q); return true;
            case Color c: PushColor(L, c); return true;
        }
        return false;
    }

    /// <summary>
    /// Reads a value-type table. With <paramref name="wanted"/> null only tables carrying a value-type
    /// metatable count; with a wanted type any table with the right fields does.
    /// </summary>
    private bool TryReadValueType(IntPtr L, int idx, Type? wanted, out object? value)
    {
        value = null;
        Type? type = wanted;
        if (type == null)
        {
            type = ValueTypeOf(L, idx);
            if (type == null)
            {
                return false;
            }
        }
        if (type == typeof(Vector3)) value = ReadVector3(L, idx);
        else if (type == typeof(Vector2)) value = ReadVector2(L, idx);
        else if (type == typeof(Vector4)) value = ReadVector4(L, idx);
        else if (type == typeof(Quaternion)) value = ReadQuaternion(L, idx);
        else if (type == typeof(Color)) value = ReadColor(L, idx);
        return value != null;
    }

    private bool IsValueTypeTable(IntPtr L, int idx, Type wanted) => ValueTypeOf(L, idx) == wanted;

    private Type? ValueTypeOf(IntPtr L, int idx)
    {
        if (lua_getmetatable(L, idx) == 0)
        {
            return null;
        }
        valueMetatables.TryGetValue(lua_topointer(L, -1), out Type? t);
        lua_pop(L, 1);
        return t;
    }

    private static readonly byte[][] xyzw = { "x"u8.ToArray(), "y"u8.ToArray(), "z"u8.ToArray(), "w"u8.ToArray() };
    private static readonly byte[][] rgba = { "r"u8.ToArray(), "g"u8.ToArray(), "b"u8.ToArray(), "a"u8.ToArray() };

    private static void PushFields(IntPtr L, int meta, int n, float a, float b, float c, float d, byte[][] keys)
    {
        lua_createtable(L, 0, n);
        SetNumber(L, keys[0], a);
        SetNumber(L, keys[1], b);
        if (n > 2) SetNumber(L, keys[2], c);
        if (n > 3) SetNumber(L, keys[3], d);
        lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
        lua_setmetatable(L, -2);
    }

    private static void SetNumber(IntPtr L, byte[] key, float v)
    {
        fixed (byte* k = key)
        {
            lua_pushlstring(L, k, (UIntPtr)key.Length);
        }
        lua_pushnumber(L, v);
        lua_rawset(L, -3);
    }

    private static float Field(IntPtr L, int idx, ReadOnlySpan<byte> key, float fallback)
    {
        fixed (byte* k = key)
        {
            lua_pushlstring(L, k, (UIntPtr)key.Length);
        }
        lua_rawget(L, idx < 0 && idx > LUA_REGISTRYINDEX ? idx - 1 : idx);
        float v = lua_type(L, -1) == LUA_TNUMBER ? (float)lua_tonumber(L, -1) : fallback;
        lua_pop(L, 1);
        return v;
    }

    private static void CheckTable(IntPtr L, int idx, string name)
    {
        if (lua_type(L, idx) != LUA_TTABLE)
        {
            throw new LuaException($"bad argument #{idx} ({name} expected, got {TypeName(L, idx)})");
        }
    }
}
