using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Lua.Native.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Invokers for the commonest member shape, a static method over numbers and booleans with up to three
/// parameters. Each is a generic static method specialised by the JIT per signature, reached through a plain
/// function pointer and calling the method through another: the native trampoline calls it with both pointers
/// straight from the closure's record, so such a call makes no lookup, no virtual call and no delegate call.
/// Every other shape uses the compiled invokers.
/// </summary>
internal static unsafe class TypedInvokers
{
    /// <summary>
    /// A typed invoker for <paramref name="m"/> (a callback of its own, so a member with this one overload is
    /// pushed as it, with no group in between), or null when its shape is not one of these.
    /// </summary>
    public static TypedInvoker? TryCreate(MethodInfo m)
    {
        ParameterInfo[] ps = m.GetParameters();
        if (!m.IsStatic || m.IsGenericMethodDefinition || m.DeclaringType is { ContainsGenericParameters: true } || ps.Length > 3
            || ps.Any(p => p.HasDefaultValue || p.IsDefined(typeof(ParamArrayAttribute)) || !Simple(p.ParameterType)))
        {
            return null;
        }
        bool isVoid = m.ReturnType == typeof(void);
        if (!isVoid && !Simple(m.ReturnType))
        {
            return null;
        }
        Type[] args = ps.Select(p => p.ParameterType).ToArray();
        Type[] generic = isVoid ? args : args.Append(m.ReturnType).ToArray();
        string shape = (isVoid ? "Action" : "Func") + ps.Length;
        MethodInfo reader = typeof(TypedInvokers).GetMethod(shape, BindingFlags.NonPublic | BindingFlags.Static)!;
        if (generic.Length > 0)
        {
            reader = reader.MakeGenericMethod(generic);
        }
        // Value-type instantiations are never shared, so the pointer leads to code specialised for this signature.
        return new TypedInvoker(EntryOf(args, isVoid ? typeof(void) : m.ReturnType), reader.MethodHandle.GetFunctionPointer(), m.MethodHandle.GetFunctionPointer());
    }

    /// <summary>
    /// The native entry for a shape: one of its own for the commonest (all numbers, one conversion between float and
    /// int, a flag, or nothing), where reading,
    /// calling and pushing happen in one managed frame; the general typed entry, which calls the reader, otherwise.
    /// </summary>
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int, int> EntryOf(Type[] args, Type result)
    {
        bool all(Type t) => args.All(a => a == t) && result == t;
        return args.Length == 0 && result == typeof(void) ? &Action0Entry
            : all(typeof(double)) && args.Length == 1 ? &Double1Entry
            : all(typeof(double)) && args.Length == 2 ? &Double2Entry
            : all(typeof(double)) && args.Length == 3 ? &Double3Entry
            : all(typeof(float)) && args.Length == 1 ? &Single1Entry
            : all(typeof(float)) && args.Length == 2 ? &Single2Entry
            : all(typeof(float)) && args.Length == 3 ? &Single3Entry
            : all(typeof(int)) && args.Length == 1 ? &Int1Entry
            : args is [Type f] && f == typeof(float) && result == typeof(int) ? &SingleToIntEntry
            : args is [Type i] && i == typeof(int) && result == typeof(float) ? &IntToSingleEntry
            : args.Length == 0 && result == typeof(bool) ? &Bool0Entry
            : LuaState.TypedEntryPointer;
    }

    // The shapes' own entries: (L, unused, method, state slot, unsafe) → result count, as the typed entry. Only the
    // method call sits in the try block: a native call inside one is not inlined by the JIT, and the arguments
    // are read first without throwing (a bad one is described by the throwing reader afterwards), so a wrong
    // argument gives the same message as on the general path.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Action0Entry(IntPtr L, IntPtr unused, IntPtr f, int slot, int unsafeContext)
    {
        try
        {
            ((delegate*<void>)f)();
        }
        catch (Exception ex)
        {
            return LuaState.FailIn(slot, L, ex, unsafeContext);
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Double1Entry(IntPtr L, IntPtr unused, IntPtr f, int slot, int unsafeContext)
    {
        double a = lua_tonumber(L, 1);
        if (NotNumber(L, 1, a))
        {
            return BadNumber(L, 1, slot, unsafeContext);
        }
        double r;
        try
        {
            r = ((delegate*<double, double>)f)(a);
        }
        catch (Exception ex)
        {
            return LuaState.FailIn(slot, L, ex, unsafeContext);
        }
        lua_pushnumber(L, r);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Double2Entry(IntPtr L, IntPtr unused, IntPtr f, int slot, int unsafeContext)
    {
        double a = lua_tonumber(L, 1);
        double b = lua_tonumber(L, 2);
        if (NotNumber(L, 1, a) || NotNumber(L, 2, b))
        {
            return BadNumber(L, 2, slot, unsafeContext);
        }
        double r;
        try
        {
            r = ((delegate*<double, double, double>)f)(a, b);
        }
        catch (Exception ex)
        {
            return LuaState.FailIn(slot, L, ex, unsafeContext);
        }
        lua_pushnumber(L, r);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Double3Entry(IntPtr L, IntPtr unused, IntPtr f, int slot, int unsafeContext)
    {
        double a = lua_tonumber(L, 1);
        double b = lua_tonumber(L, 2);
        double c = lua_tonumber(L, 3);
        if (NotNumber(L, 1, a) || NotNumber(L, 2, b) || NotNumber(L, 3, c))
        {
            return BadNumber(L, 3, slot, unsafeContext);
        }
        double r;
        try
        {
            r = ((delegate*<double, double, double, double>)f)(a, b, c);
        }
        catch (Exception ex)
        {
            return LuaState.FailIn(slot, L, ex, unsafeContext);
        }
        lua_pushnumber(L, r);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Single1Entry(IntPtr L, IntPtr unused, IntPtr f, int slot, int unsafeContext)
    {
        double a = lua_tonumber(L, 1);
        if (NotNumber(L, 1, a))
        {
            return BadNumber(L, 1, slot, unsafeContext);
        }
        float r;
        try
        {
            r = ((delegate*<float, float>)f)((float)a);
        }
        catch (Exception ex)
        {
            return LuaState.FailIn(slot, L, ex, unsafeContext);
        }
        lua_pushnumber(L, r);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Single2Entry(IntPtr L, IntPtr unused, IntPtr f, int slot, int unsafeContext)
    {
        double a = lua_tonumber(L, 1);
        double b = lua_tonumber(L, 2);
        if (NotNumber(L, 1, a) || NotNumber(L, 2, b))
        {
            return BadNumber(L, 2, slot, unsafeContext);
        }
        float r;
        try
        {
            r = ((delegate*<float, float, float>)f)((float)a, (float)b);
        }
        catch (Exception ex)
        {
            return LuaState.FailIn(slot, L, ex, unsafeContext);
        }
        lua_pushnumber(L, r);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Single3Entry(IntPtr L, IntPtr unused, IntPtr f, int slot, int unsafeContext)
    {
        double a = lua_tonumber(L, 1);
        double b = lua_tonumber(L, 2);
        double c = lua_tonumber(L, 3);
        if (NotNumber(L, 1, a) || NotNumber(L, 2, b) || NotNumber(L, 3, c))
        {
            return BadNumber(L, 3, slot, unsafeContext);
        }
        float r;
        try
        {
            r = ((delegate*<float, float, float, float>)f)((float)a, (float)b, (float)c);
        }
        catch (Exception ex)
        {
            return LuaState.FailIn(slot, L, ex, unsafeContext);
        }
        lua_pushnumber(L, r);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Int1Entry(IntPtr L, IntPtr unused, IntPtr f, int slot, int unsafeContext)
    {
        double a = lua_tonumber(L, 1);
        if (NotInt32(L, 1, a))
        {
            return BadInt32(L, slot, unsafeContext);
        }
        int r;
        try
        {
            r = ((delegate*<int, int>)f)((int)a);
        }
        catch (Exception ex)
        {
            return LuaState.FailIn(slot, L, ex, unsafeContext);
        }
        lua_pushnumber(L, r);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int SingleToIntEntry(IntPtr L, IntPtr unused, IntPtr f, int slot, int unsafeContext)
    {
        double a = lua_tonumber(L, 1);
        if (NotNumber(L, 1, a))
        {
            return BadNumber(L, 1, slot, unsafeContext);
        }
        int r;
        try
        {
            r = ((delegate*<float, int>)f)((float)a);
        }
        catch (Exception ex)
        {
            return LuaState.FailIn(slot, L, ex, unsafeContext);
        }
        lua_pushnumber(L, r);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int IntToSingleEntry(IntPtr L, IntPtr unused, IntPtr f, int slot, int unsafeContext)
    {
        double a = lua_tonumber(L, 1);
        if (NotInt32(L, 1, a))
        {
            return BadInt32(L, slot, unsafeContext);
        }
        float r;
        try
        {
            r = ((delegate*<int, float>)f)((int)a);
        }
        catch (Exception ex)
        {
            return LuaState.FailIn(slot, L, ex, unsafeContext);
        }
        lua_pushnumber(L, r);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Bool0Entry(IntPtr L, IntPtr unused, IntPtr f, int slot, int unsafeContext)
    {
        bool r;
        try
        {
            r = ((delegate*<bool>)f)();
        }
        catch (Exception ex)
        {
            return LuaState.FailIn(slot, L, ex, unsafeContext);
        }
        lua_pushboolean(L, r ? 1 : 0);
        return 1;
    }

    /// <summary>lua_tonumber gave 0 for something that is not a number (one more native call, only for a 0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool NotNumber(IntPtr L, int idx, double d) => d == 0 && lua_isnumber(L, idx) == 0;

    /// <summary>Not a number, or one that the Int32 reader refuses (its fraction is cut off; out of range is an error).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool NotInt32(IntPtr L, int idx, double d) =>
        NotNumber(L, idx, d) || !(Math.Truncate(d) >= int.MinValue && Math.Truncate(d) <= int.MaxValue);

    /// <summary>Reports a first argument that <see cref="NotInt32"/> refused, as the reader would.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int BadInt32(IntPtr L, int slot, int unsafeContext)
    {
        try
        {
            LuaMarshal.ArgInt32(L, 1);
            return 0;
        }
        catch (Exception ex)
        {
            return LuaState.FailIn(slot, L, ex, unsafeContext);
        }
    }

    /// <summary>Reports the first of the first <paramref name="count"/> arguments that is not a number, as the reader would.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int BadNumber(IntPtr L, int count, int slot, int unsafeContext)
    {
        try
        {
            for (int i = 1; i <= count; i++)
            {
                LuaMarshal.ArgNumber(L, i);
            }
            return 0;
        }
        catch (Exception ex)
        {
            return LuaState.FailIn(slot, L, ex, unsafeContext);
        }
    }

    private static bool Simple(Type t) => t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(bool);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Read<T>(IntPtr L, int idx)
    {
        if (typeof(T) == typeof(double))
        {
            return (T)(object)LuaMarshal.ArgNumber(L, idx);
        }
        if (typeof(T) == typeof(float))
        {
            return (T)(object)LuaMarshal.ArgSingle(L, idx);
        }
        if (typeof(T) == typeof(int))
        {
            return (T)(object)LuaMarshal.ArgInt32(L, idx);
        }
        return (T)(object)LuaMarshal.ArgBool(L, idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Push<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(double))
        {
            lua_pushnumber(L, (double)(object)value!);
        }
        else if (typeof(T) == typeof(float))
        {
            lua_pushnumber(L, (float)(object)value!);
        }
        else if (typeof(T) == typeof(int))
        {
            lua_pushnumber(L, (int)(object)value!);
        }
        else
        {
            lua_pushboolean(L, (bool)(object)value! ? 1 : 0);
        }
        return 1;
    }

    // The readers: (L, method) → result count. Named by shape; TryCreate finds them by name.
    private static int Func0<R>(IntPtr L, IntPtr f) => Push(L, ((delegate*<R>)f)());

    private static int Func1<A, R>(IntPtr L, IntPtr f) => Push(L, ((delegate*<A, R>)f)(Read<A>(L, 1)));

    private static int Func2<A, B, R>(IntPtr L, IntPtr f) => Push(L, ((delegate*<A, B, R>)f)(Read<A>(L, 1), Read<B>(L, 2)));

    private static int Func3<A, B, C, R>(IntPtr L, IntPtr f) =>
        Push(L, ((delegate*<A, B, C, R>)f)(Read<A>(L, 1), Read<B>(L, 2), Read<C>(L, 3)));

    private static int Action0(IntPtr L, IntPtr f)
    {
        ((delegate*<void>)f)();
        return 0;
    }

    private static int Action1<A>(IntPtr L, IntPtr f)
    {
        ((delegate*<A, void>)f)(Read<A>(L, 1));
        return 0;
    }

    private static int Action2<A, B>(IntPtr L, IntPtr f)
    {
        ((delegate*<A, B, void>)f)(Read<A>(L, 1), Read<B>(L, 2));
        return 0;
    }

    private static int Action3<A, B, C>(IntPtr L, IntPtr f)
    {
        ((delegate*<A, B, C, void>)f)(Read<A>(L, 1), Read<B>(L, 2), Read<C>(L, 3));
        return 0;
    }
}

/// <summary>A typed invoker: its native entry, its reader (a specialised method of <see cref="TypedInvokers"/>) and the method it calls.</summary>
internal sealed unsafe class TypedInvoker(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int, int> entry, IntPtr reader, IntPtr method) : LuaCallback
{
    /// <summary>What the native trampoline calls with the reader and the method.</summary>
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int, int> Entry { get; } = entry;

    /// <summary>The reader: (L, method) → result count.</summary>
    public IntPtr Reader { get; } = reader;

    /// <summary>The static method, as a managed function pointer.</summary>
    public IntPtr Method { get; } = method;

    public override int Invoke(LuaState s, IntPtr L) => ((delegate*<IntPtr, IntPtr, int>)Reader)(L, Method);
}
