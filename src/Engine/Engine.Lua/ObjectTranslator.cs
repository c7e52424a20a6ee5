using System.Runtime.CompilerServices;
using static Engine.Lua.Native.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Moves values between the stack and managed code: primitives by value, strings as bytes, tables and
/// functions as handles, engine value types as Lua tables, and every other object as a userdata handle
/// (one per object, found through a weak-valued cache keyed by object id).
/// </summary>
/// <remarks>
/// Handles carry no finalizer. A collector that calls a finalizer can raise from wherever its step ran: LuaJIT
/// passes on the error of a finalizer's call (a full Lua stack fails that call before any code of ours runs),
/// and when the step ran on the exit from compiled code the unwinder cannot walk that exit and the process dies;
/// the reference VM raises "C stack overflow" from a finalizer's call at its call-depth limit, inside whatever
/// allocation ran the step. So no collection ever calls back: a collected handle's slot in the weak cache
/// reads nil, and a sweep of the cache releases the ids whose slots are empty.
/// </remarks>
internal sealed unsafe partial class ObjectTranslator
{
    private readonly LuaState state;
    private readonly Dictionary<int, object> objects = new();
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> metatables = new();
    private readonly Dictionary<IntPtr, Type> metatableTypes = new();
    private readonly Dictionary<IntPtr, Type> classTables = new();
    private readonly Dictionary<Type, int> classTableRefs = new();
    private readonly HashSet<Type> registered = new();
    private readonly List<(EngineObject Owner, LuaFunction Function)> owned = new();
    private readonly Dictionary<Type, LuaArgumentConverter> converters = new();
    // Cache slot 0 holds no handle but a sentinel table, which the collector clears once a collection has run
    // past it: the per-frame sweep waits for that, as before it no slot can have emptied.
    private const int SentinelSlot = 0;
    // New handles between two sweeps inside calls: at least this many, and at least as many as the sweep found
    // alive, so a sweep costs each new handle a bounded share and dead ids stay fewer than the live ones plus this.
    private const int SweepFloor = 1024;

    private readonly List<int> collected = new();
    private int opaqueMetatable = LUA_NOREF;
    private readonly int cacheRef;
    private int nextId = 1;
    private int madeSinceSweep;
    private int heldAfterSweep;

    public ObjectTranslator(LuaState state)
    {
        this.state = state;
        IntPtr L = state.Handle;
        lua_newtable(L);
        lua_createtable(L, 0, 1);
        PushString(L, "v");
        RawSetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        // [-1] cache table with weak values
        cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
        SetSentinel(L);
        InitValueTypes(L);
    }

    /// <summary>Objects currently held for Lua: one per live handle, and those of collected handles until the next sweep.</summary>
    public int HeldObjects => objects.Count;

    /// <summary>
    /// Releases the objects whose handles Lua has collected, once a collection has cleared the sentinel since
    /// the last sweep (one table read otherwise). Run by the state's per-frame tick.
    /// </summary>
    public void SweepIfCollected(IntPtr L)
    {
        using var guard = StackGuard.Expect(L, 0);
        lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
        lua_rawgeti(L, -1, SentinelSlot);
        bool cleared = lua_type(L, -1) == LUA_TNIL;
        lua_settop(L, -3);
        if (cleared)
        {
            Sweep(L);
        }
    }

    /// <summary>Releases the objects of every handle Lua has collected. Never raises and runs no Lua code.</summary>
    public void Sweep(IntPtr L)
    {
        using var guard = StackGuard.Expect(L, 0);
        madeSinceSweep = 0;
        lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
        // [-1] cache
        foreach (int id in objects.Keys)
        {
            lua_rawgeti(L, -1, id);
            if (lua_type(L, -1) == LUA_TNIL)
            {
                collected.Add(id);
            }
            lua_settop(L, -2);
        }
        lua_settop(L, -2);
        foreach (int id in collected)
        {
            // The object keeps its entry while a newer handle (another id) stands for it.
            if (objects.Remove(id, out object? o) && ids.TryGetValue(o, out int current) && current == id)
            {
                ids.Remove(o);
            }
        }
        collected.Clear();
        heldAfterSweep = objects.Count;
        SetSentinel(L);
    }

    /// <summary>Pushes any managed value with its natural Lua form.</summary>
    public void Push(IntPtr L, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(L);
                return;
            case string s:
                PushString(L, s);
                return;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                return;
            case double d:
                lua_pushnumber(L, d);
                return;
            case float f:
                lua_pushnumber(L, f);
                return;
            case int i:
                lua_pushnumber(L, i);
                return;
            case long l:
                lua_pushnumber(L, l);
                return;
            case byte[] bytes:
                PushBytes(L, bytes);
                return;
            case LuaRef r:
                if (r.State != state)
                {
                    throw new LuaException("a Lua value of another state cannot cross");
                }
                r.Push(L);
                return;
            case Enum e:
                lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case Array array when IsSequenceArray(array.GetType()):
                PushArray(L, array);
                return;
        }
        Type t = value.GetType();
        if (t.IsPrimitive || t == typeof(decimal))
        {
            lua_pushnumber(L, Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (TryPushValueType(L, value))
        {
            return;
        }
        PushObject(L, value);
    }

    /// <summary>Pushes an object as its userdata handle, creating the handle on first push.</summary>
    public void PushObject(IntPtr L, object? obj)
    {
        if (obj == null)
        {
            lua_pushnil(L);
            return;
        }
        if (ids.TryGetValue(obj, out int id))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
            lua_rawgeti(L, -1, id);
            // [-1] cached userdata or nil  [-2] cache
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 2);
        }
        if (++madeSinceSweep >= Math.Max(SweepFloor, heldAfterSweep))
        {
            // A call that makes handles without end is swept as it goes, not only at the next frame.
            Sweep(L);
        }
        // Every new handle gets an id of its own: the collected handle it replaces may still hold its id's entry
        // until the next sweep, which must release only that id.
        id = nextId++;
        ids[obj] = id;
        objects[id] = obj;
        int* block = (int*)lua_newuserdata(L, (UIntPtr)sizeof(int));
        *block = id;
        lua_rawgeti(L, LUA_REGISTRYINDEX, GetMetatable(L, obj.GetType()));
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, id);
        lua_pop(L, 1);
        // [-1] userdata
    }

    /// <summary>The object behind a userdata of ours at <paramref name="idx"/>, or null.</summary>
    public object? GetObject(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || (int)lua_objlen(L, idx) != sizeof(int))
        {
            return null;
        }
        int id = *(int*)lua_touserdata(L, idx);
        return objects.TryGetValue(id, out object? o) ? o : null;
    }

    /// <summary>The live object of the expected type at <paramref name="idx"/> (a method's self); throws a clear error otherwise.</summary>
    public object GetSelf(IntPtr L, int idx, Type expected)
    {
        object? o = GetObject(L, idx);
        if (o == null)
        {
            throw new LuaException($"expected a {expected.Name} as self, got {TypeName(L, idx)} (use ':' to call methods)");
        }
        if (IsDestroyed(o))
        {
            throw new LuaException($"attempt to use a destroyed {o.GetType().Name}");
        }
        if (!expected.IsInstanceOfType(o))
        {
            throw new LuaException($"expected a {expected.Name} as self, got {o.GetType().Name}");
        }
        return o;
    }

    /// <summary>True for nil, nothing, and handles of destroyed engine objects.</summary>
    public bool IsNullValue(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL)
        {
            return true;
        }
        if (t != LUA_TUSERDATA)
        {
            return false;
        }
        object? o = GetObject(L, idx);
        return o == null || IsDestroyed(o);
    }

    /// <summary>Converts the value at <paramref name="idx"/> to its natural managed form.</summary>
    public object? ToValue(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                return lua_tonumber(L, idx);
            case LUA_TSTRING:
                // Text that is not UTF-8 keeps its bytes rather than arriving altered.
                if ((ulong)lua_objlen(L, idx) > MaxHostString)
                {
                    // Read by the host (a result, a field, an untyped argument): the oversized value goes, the caller goes on.
                    EngineLog.Error($"[lua] A string of {(ulong)lua_objlen(L, idx)} bytes was not handed to the client: it is longer than {MaxHostString >> 20} MiB. It reads as nil.");
                    return null;
                }
                return IsUtf8(L, idx) ? ToStringBounded(L, idx) : ToBytes(L, idx);
            case LUA_TTABLE:
                if (TryReadValueType(L, idx, null, out object? boxed))
                {
                    return boxed;
                }
                lua_pushvalue(L, idx);
                return new LuaTable(state, state.TakeReference(L));
            case LUA_TFUNCTION:
                lua_pushvalue(L, idx);
                return new LuaFunction(state, state.TakeReference(L));
            case LUA_TUSERDATA:
                return GetObject(L, idx);
            default:
                return null;
        }
    }

    /// <summary>Converts the value at <paramref name="idx"/> to <paramref name="target"/>; throws a clear error when it cannot.</summary>
    public object? ToObject(IntPtr L, int idx, Type target)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL)
        {
            if (converters.Count != 0 && TryConvert(L, idx, target, out object? none))
            {
                return none;
            }
            if (!target.IsValueType || Nullable.GetUnderlyingType(target) != null)
            {
                return null;
            }
            throw Mismatch(L, idx, target);
        }
        Type real = Nullable.GetUnderlyingType(target) ?? target;
        if (real == typeof(object))
        {
            return ToValue(L, idx);
        }
        switch (t)
        {
            case LUA_TNUMBER:
                if (real.IsEnum)
                {
                    return Enum.ToObject(real, LuaMarshal.ConvertNumber(lua_tonumber(L, idx), Enum.GetUnderlyingType(real), idx));
                }
                if ((real.IsPrimitive && real != typeof(bool) && real != typeof(char) && real != typeof(IntPtr) && real != typeof(UIntPtr)) || real == typeof(decimal))
                {
                    return LuaMarshal.ConvertNumber(lua_tonumber(L, idx), real, idx);
                }
                if (real == typeof(string))
                {
                    return ToStringBounded(L, idx);
                }
                break;
            case LUA_TSTRING:
                if (real == typeof(string))
                {
                    return ToText(L, idx);
                }
                if (real == typeof(byte[]))
                {
                    return ToBytes(L, idx);
                }
                if (real == typeof(Type))
                {
                    return ToTypeArgument(L, idx);
                }
                break;
            case LUA_TBOOLEAN:
                if (real == typeof(bool))
                {
                    return lua_toboolean(L, idx) != 0;
                }
                break;
            case LUA_TTABLE:
                if (real == typeof(LuaTable) || real == typeof(LuaRef))
                {
                    lua_pushvalue(L, idx);
                    return new LuaTable(state, state.TakeReference(L));
                }
                if (TryReadValueType(L, idx, real, out object? boxed))
                {
                    return boxed;
                }
                if (real == typeof(Type) && ToTypeArgument(L, idx) is Type type)
                {
                    return type;
                }
                if (IsSequenceArray(real) && ConverterOf(real, out _) == null && ValueTypeOf(L, idx) == null)
                {
                    return ReadArray(L, idx, real);
                }
                break;
            case LUA_TFUNCTION:
                if (real == typeof(LuaFunction) || real == typeof(LuaRef))
                {
                    lua_pushvalue(L, idx);
                    return new LuaFunction(state, state.TakeReference(L));
                }
                if (typeof(Delegate).IsAssignableFrom(real))
                {
                    lua_pushvalue(L, idx);
                    var fn = new LuaFunction(state, state.TakeReference(L));
                    Delegate d = LuaDelegates.Create(real, fn);
                    TieToOwner(L, idx, fn);
                    return d;
                }
                break;
            case LUA_TUSERDATA:
                object? o = GetObject(L, idx);
                if (o != null && real.IsInstanceOfType(o))
                {
                    return o;
                }
                if (o != null && (converters.Count == 0 || ConverterOf(real, out _) == null))
                {
                    throw new LuaException($"{real.Name} expected, got {o.GetType().Name}");
                }
                break;
        }
        // Types with a converter of their own are tried last, so the common conversions above pay nothing for them.
        if (converters.Count != 0 && TryConvert(L, idx, target, out object? converted))
        {
            return converted;
        }
        throw Mismatch(L, idx, target);
    }

    /// <summary>
    /// The values of a params parameter: every argument from <paramref name="first"/> on, or the array part of a
    /// lone plain table there. Never null; no arguments give an empty array.
    /// </summary>
    public T[] ReadParams<T>(IntPtr L, int first, int top)
    {
        int n = top - first + 1;
        if (n <= 0)
        {
            return Array.Empty<T>();
        }
        if (n == 1 && lua_type(L, first) == LUA_TTABLE && typeof(T) != typeof(LuaTable) && typeof(T) != typeof(LuaRef) && ValueTypeOf(L, first) == null)
        {
            int count = SequenceLength(L, first, typeof(T));
            var fromTable = new T[count];
            for (int i = 0; i < count; i++)
            {
                lua_rawgeti(L, first, i + 1);
                // [-1] element
                try
                {
                    fromTable[i] = (T)ToObject(L, -1, typeof(T))!;
                }
                finally
                {
                    lua_pop(L, 1);
                }
            }
            return fromTable;
        }
        var values = new T[n];
        for (int i = 0; i < n; i++)
        {
            values[i] = (T)ToObject(L, first + i, typeof(T))!;
        }
        return values;
    }

    /// <summary>How well the value at <paramref name="idx"/> fits <paramref name="target"/>: 0 = not at all, higher = closer.</summary>
    public int MatchScore(IntPtr L, int idx, Type target)
    {
        int t = lua_type(L, idx);
        Type real = Nullable.GetUnderlyingType(target) ?? target;
        if (converters.Count != 0 && (t == LUA_TSTRING || t == LUA_TTABLE) && ConverterOf(real, out bool sequence) != null)
        {
            return (t == LUA_TTABLE) == sequence ? 2 : 0;
        }
        if (t <= LUA_TNIL)
        {
            return !target.IsValueType || real != target ? 1 : 0;
        }
        if (real == typeof(object))
        {
            return 1;
        }
        switch (t)
        {
            case LUA_TNUMBER:
                if (real.IsEnum) return 2;
                if (!real.IsPrimitive || real == typeof(bool) || real == typeof(char))
                {
                    return 0;
                }
                // A Lua number is a double: a double overload fits best, then float. A fraction would be cut off by
                // an integer parameter, so a float overload fits better there; an integer outside the range fits not at all.
                if (real == typeof(double))
                {
                    return 4;
                }
                if (real != typeof(float))
                {
                    double d = lua_tonumber(L, idx);
                    if (!FitsInteger(d, real))
                    {
                        return 0;
                    }
                    return Math.Floor(d) == d ? 3 : 2;
                }
                return 3;
            case LUA_TSTRING:
                return real == typeof(string) ? 3 : real == typeof(byte[]) ? 2 : real == typeof(Type) ? 1 : 0;
            case LUA_TBOOLEAN:
                return real == typeof(bool) ? 3 : 0;
            case LUA_TTABLE:
                if (IsValueTypeTable(L, idx, real)) return 3;
                if (real == typeof(LuaTable)) return 2;
                if (real == typeof(Type) && IsClassTable(L, idx)) return 3;
                // Below a LuaTable overload, which takes the table as it is.
                if (IsSequenceArray(real) && ValueTypeOf(L, idx) == null) return 1;
                return 0;
            case LUA_TFUNCTION:
                return real == typeof(LuaFunction) ? 3 : typeof(Delegate).IsAssignableFrom(real) ? 2 : 0;
            case LUA_TUSERDATA:
                object? o = GetObject(L, idx);
                if (o == null) return 0;
                if (o.GetType() == real) return 4;
                return real.IsInstanceOfType(o) ? 3 : 0;
        }
        return 0;
    }

    /// <summary>
    /// The registered type named by a class table, a type handle or a type name at <paramref name="idx"/>; null
    /// when none. Names resolve among registered types only, never through the runtime's type loader.
    /// </summary>
    public Type? ToTypeArgument(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TTABLE:
                return classTables.TryGetValue(lua_topointer(L, idx), out Type? t) ? t : null;
            case LUA_TUSERDATA:
                return GetObject(L, idx) is Type handle && IsScriptType(handle) ? handle : null;
            case LUA_TSTRING:
                string name = ToStringValue(L, idx) ?? string.Empty;
                foreach (Type known in classTableRefs.Keys)
                {
                    if (known.Name == name || known.FullName == name || LuaBinding.LuaNameOf(known) == name)
                    {
                        return known;
                    }
                }
                return null;
        }
        return null;
    }

    /// <summary>Makes arguments of <paramref name="target"/> (and sequences of them) go through <paramref name="convert"/>.</summary>
    public void SetConverter(Type target, LuaArgumentConverter convert) => converters[target] = convert;

    /// <summary>The converter for <paramref name="real"/> itself, or for its element type when it is an array.</summary>
    private LuaArgumentConverter? ConverterOf(Type real, out bool sequence)
    {
        sequence = false;
        if (converters.TryGetValue(real, out LuaArgumentConverter? convert))
        {
            return convert;
        }
        if (real.IsArray && real.GetArrayRank() == 1 && converters.TryGetValue(real.GetElementType()!, out convert))
        {
            sequence = true;
            return convert;
        }
        return null;
    }

    private bool TryConvert(IntPtr L, int idx, Type target, out object? converted)
    {
        Type real = Nullable.GetUnderlyingType(target) ?? target;
        LuaArgumentConverter? convert = ConverterOf(real, out bool sequence);
        if (convert == null)
        {
            converted = null;
            return false;
        }
        converted = sequence ? ConvertSequence(L, idx, real, convert) : ConvertOne(L, idx, idx, real, convert);
        return true;
    }

    private object ConvertOne(IntPtr L, int idx, int position, Type real, LuaArgumentConverter convert)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TUSERDATA && GetObject(L, idx) is object held && real.IsInstanceOfType(held))
        {
            return held;
        }
        // A string goes over as its bytes whatever they hold: no text decoding, zero bytes kept.
        object? value = t == LUA_TSTRING ? ToBytes(L, idx) : ToValue(L, idx);
        object result;
        try
        {
            result = convert(value, position);
        }
        catch
        {
            (value as IDisposable)?.Dispose();
            throw;
        }
        if (!ReferenceEquals(result, value))
        {
            (value as IDisposable)?.Dispose();
        }
        if (!real.IsInstanceOfType(result))
        {
            throw Mismatch(L, position, real);
        }
        return result;
    }

    private Array ConvertSequence(IntPtr L, int idx, Type arrayType, LuaArgumentConverter convert)
    {
        Type element = arrayType.GetElementType()!;
        if (lua_type(L, idx) != LUA_TTABLE)
        {
            // The converter rejects null with its own message; should it not, the plain mismatch follows.
            convert(null, idx);
            throw Mismatch(L, idx, arrayType);
        }
        int count = SequenceLength(L, idx, element);
        Array result = Array.CreateInstance(element, count);
        for (int i = 0; i < count; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            // [-1] element i + 1
            try
            {
                result.SetValue(ConvertOne(L, lua_gettop(L), idx, element, convert), i);
            }
            finally
            {
                lua_pop(L, 1);
            }
        }
        return result;
    }

    /// <summary>Marks a type as registered: its handles get its exported members (and so do those of subclasses).</summary>
    public void MarkRegistered(Type type) => registered.Add(type);

    /// <summary>True for a registered type or one of the value types scripts build as tables.</summary>
    public bool IsScriptType(Type type) => registered.Contains(type) || classTableRefs.ContainsKey(type);

    /// <summary>The nearest registered type in the base chain of <paramref name="type"/>, or null.</summary>
    private Type? BoundTypeOf(Type type)
    {
        for (Type? t = type; t != null; t = t.BaseType)
        {
            if (registered.Contains(t))
            {
                return t;
            }
        }
        return null;
    }

    private static bool FitsInteger(double d, Type t)
    {
        try
        {
            LuaMarshal.ConvertNumber(d, t, 0);
            return true;
        }
        catch (LuaException)
        {
            return false;
        }
    }

    private bool IsClassTable(IntPtr L, int idx) => classTables.ContainsKey(lua_topointer(L, idx));

    /// <summary>Remembers a class table so typeof() and Type parameters can resolve it.</summary>
    public void RememberClassTable(IntPtr L, int idx, Type type, int reference)
    {
        classTables[lua_topointer(L, idx)] = type;
        classTableRefs[type] = reference;
    }

    /// <summary>The registry reference of a registered type's class table, if it has one.</summary>
    public bool TryGetClassTable(Type type, out int reference) => classTableRefs.TryGetValue(type, out reference);

    /// <summary>
    /// The registry reference of the metatable for handles of <paramref name="type"/>, built on first need: the
    /// members of its nearest registered base, or the opaque metatable when it has none.
    /// </summary>
    public int GetMetatable(IntPtr L, Type type)
    {
        if (metatables.TryGetValue(type, out int reference))
        {
            return reference;
        }
        Type? bound = BoundTypeOf(type);
        if (bound == null)
        {
            if (opaqueMetatable == LUA_NOREF)
            {
                opaqueMetatable = LuaBinding.BuildOpaqueMetatable(state, L);
            }
            reference = opaqueMetatable;
        }
        else if (bound != type)
        {
            reference = GetMetatable(L, bound);
        }
        else
        {
            reference = LuaBinding.BuildMetatable(state, L, type);
            lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
            metatableTypes[lua_topointer(L, -1)] = type;
            lua_pop(L, 1);
        }
        metatables[type] = reference;
        return reference;
    }

    // A fresh table in the cache's sentinel slot: weak like every value there, it is gone after the next
    // collection that runs past it. Allocation outside a protected call never raises (the allocator over-commits
    // there), and with no finalizer the step it may run calls nothing.
    private void SetSentinel(IntPtr L)
    {
        using var guard = StackGuard.Expect(L, 0);
        lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
        lua_createtable(L, 0, 0);
        lua_rawseti(L, -2, SentinelSlot);
        lua_settop(L, -2);
    }

    /// <summary>
    /// A script function stored in a delegate lives until the delegate is released, and when it captures the
    /// object it was handed to, that object would never be collected. So a function handed over with an engine
    /// object (the call's self, or its first argument) is released when that object is destroyed.
    /// </summary>
    private void TieToOwner(IntPtr L, int idx, LuaFunction fn)
    {
        if (idx != 1 && GetObject(L, 1) is EngineObject owner)
        {
            owned.Add((owner, fn));
        }
    }

    /// <summary>Releases the script functions whose owning engine object has been destroyed.</summary>
    public void ReleaseDestroyedOwners()
    {
        if (owned.Count > 0)
        {
            owned.RemoveAll(o =>
            {
                if (!o.Owner.IsDestroyed && o.Function.IsAlive)
                {
                    return false;
                }
                o.Function.Dispose();
                return true;
            });
        }
    }

    private static LuaException Mismatch(IntPtr L, int idx, Type target) =>
        new($"bad argument #{idx} ({target.Name} expected, got {TypeName(L, idx)})");

    /// <summary>True when an engine object behind a handle has been destroyed.</summary>
    internal static partial bool IsDestroyed(object o);
}
