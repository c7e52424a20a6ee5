using static Engine.Lua.Native.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Arrays cross as Lua sequences: a one-dimensional array handed to a script becomes a fresh table (1-based, so
/// <c>#t</c>, <c>t[i]</c> and <c>ipairs</c> work), and a plain table passed where an array is expected is read back
/// into one. Byte arrays stay strings. Both ways are bounded, since either side may come from a server.
/// </summary>
internal sealed unsafe partial class ObjectTranslator
{
    /// <summary>Most elements one crossing may carry, nested arrays counted in.</summary>
    public const int MaxArrayElements = 1 << 20;

    private const int MaxArrayNesting = 16;

    private int pushDepth, pushBudget, readDepth, readBudget;

    private static bool IsSequenceArray(Type type) => type.IsArray && type.GetArrayRank() == 1 && type != typeof(byte[]);

    private void PushArray(IntPtr L, Array array)
    {
        if (pushDepth == 0)
        {
            pushBudget = MaxArrayElements;
        }
        int n = array.Length;
        if (pushDepth >= MaxArrayNesting)
        {
            throw new LuaException($"arrays nested more than {MaxArrayNesting} deep cannot be handed to a script");
        }
        if (n > pushBudget)
        {
            throw new LuaException($"an array of {n} elements is too long to hand to a script (at most {MaxArrayElements} in all)");
        }
        pushBudget -= n;
        if (lua_checkstack(L, 4) == 0)
        {
            throw new LuaException("no stack room left to hand an array to a script");
        }
        int top = lua_gettop(L);
        pushDepth++;
        try
        {
            lua_createtable(L, n, 0);
            // [-1] the sequence
            switch (array)
            {
                case long[] longs:
                    for (int i = 0; i < n; i++)
                    {
                        lua_pushnumber(L, longs[i]);
                        lua_rawseti(L, -2, i + 1);
                    }
                    break;
                case int[] ints:
                    for (int i = 0; i < n; i++)
                    {
                        lua_pushnumber(L, ints[i]);
                        lua_rawseti(L, -2, i + 1);
                    }
                    break;
                case float[] floats:
                    for (int i = 0; i < n; i++)
                    {
                        lua_pushnumber(L, floats[i]);
                        lua_rawseti(L, -2, i + 1);
                    }
                    break;
                default:
                    for (int i = 0; i < n; i++)
                    {
                        Push(L, array.GetValue(i));
                        lua_rawseti(L, -2, i + 1);
                    }
                    break;
            }
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        finally
        {
            pushDepth--;
        }
    }

    /// <summary>
    /// The length of the table at <paramref name="idx"/> as the size of an array to fill from it. A table with holes
    /// can report a length far past its entries (thirty keys can read as 2^29), so it is bounded before any allocation.
    /// </summary>
    private static int SequenceLength(IntPtr L, int idx, Type element)
    {
        ulong length = (ulong)lua_objlen(L, idx);
        if (length > MaxArrayElements)
        {
            throw new LuaException($"a table of {length} entries is too long for a {element.Name} array (at most {MaxArrayElements})");
        }
        return (int)length;
    }

    private Array ReadArray(IntPtr L, int idx, Type arrayType)
    {
        if (readDepth == 0)
        {
            readBudget = MaxArrayElements;
        }
        if (idx < 0)
        {
            idx = lua_gettop(L) + idx + 1;
        }
        ulong length = (ulong)lua_objlen(L, idx);
        // The length of a table with holes may be far past its entries: it is bounded before anything is allocated.
        if (length > (ulong)readBudget)
        {
            throw new LuaException($"a table of {length} entries is too long for a {arrayType.GetElementType()!.Name} array (at most {MaxArrayElements} in all)");
        }
        int count = (int)length;
        readBudget -= count;
        Type element = arrayType.GetElementType()!;
        Array result = Array.CreateInstance(element, count);
        readDepth++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                lua_rawgeti(L, idx, i + 1);
                // [-1] entry i + 1
                try
                {
                    result.SetValue(ToObject(L, lua_gettop(L), element), i);
                }
                finally
                {
                    lua_pop(L, 1);
                }
            }
        }
        finally
        {
            readDepth--;
        }
        return result;
    }
}
