using static Engine.Lua.Native.LuaNative;

namespace Engine.Lua;

/// <summary>A handle of one Lua table. Reads and writes honour metamethods and run protected.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>
    /// Field read or write with metamethods. A read yields null for a missing field or after a Lua error
    /// (logged); keys are strings or numbers. Returned handles belong to the caller.
    /// </summary>
    public object? this[object key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    /// <summary>Reads a field with metamethods; null when absent, on a Lua error or off the owner thread.</summary>
    public object? Get(object key)
    {
        if (!Usable("LuaTable.Get"))
        {
            return null;
        }
        IntPtr L = State.Handle;
        using var guard = StackGuard.Expect(L, 0);
        if (!State.ProtectedGet(L, this, key))
        {
            return null;
        }
        object? value = State.Translator.ToValue(L, -1);
        lua_pop(L, 1);
        return value;
    }

    /// <summary>Reads a field only when it is a function (null otherwise). The caller owns the handle.</summary>
    public LuaFunction? GetFunction(string key)
    {
        object? value = Get(key);
        if (value is LuaFunction f)
        {
            return f;
        }
        (value as IDisposable)?.Dispose();
        return null;
    }

    /// <summary>Writes a field with metamethods; a Lua error is logged and the write is lost.</summary>
    public void Set(object key, object? value)
    {
        if (Usable("LuaTable.Set"))
        {
            using var guard = StackGuard.Expect(State.Handle, 0);
            State.ProtectedSet(State.Handle, this, key, value);
        }
    }

    /// <summary>Raw read without metamethods.</summary>
    public object? RawGet(object key)
    {
        if (!Usable("LuaTable.RawGet"))
        {
            return null;
        }
        IntPtr L = State.Handle;
        using var guard = StackGuard.Expect(L, 0);
        Push(L);
        State.Translator.Push(L, key);
        lua_rawget(L, -2);
        object? value = State.Translator.ToValue(L, -1);
        lua_pop(L, 2);
        return value;
    }

    /// <summary>The length operator's raw answer (border of the array part).</summary>
    public int Length
    {
        get
        {
            if (!Usable("LuaTable.Length"))
            {
                return 0;
            }
            IntPtr L = State.Handle;
            using var guard = StackGuard.Expect(L, 0);
            Push(L);
            int n = (int)lua_objlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>All key/value pairs (raw traversal). Table and function values are new handles the caller owns.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var list = new List<KeyValuePair<object, object?>>();
        if (!Usable("LuaTable.Pairs"))
        {
            return list;
        }
        IntPtr L = State.Handle;
        using var guard = StackGuard.Expect(L, 0);
        Push(L);
        int t = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            // [-1] value  [-2] key; copy the key so converting it never disturbs lua_next.
            lua_pushvalue(L, -2);
            object? key = State.Translator.ToValue(L, -1);
            object? value = State.Translator.ToValue(L, -2);
            lua_pop(L, 2);
            if (key != null)
            {
                list.Add(new(key, value));
            }
        }
        lua_pop(L, 1);
        return list;
    }

    /// <summary>Describes the handle.</summary>
    public override string ToString() => "LuaTable(" + Reference + ")";
}
