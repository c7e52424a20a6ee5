using System.Reflection;
using System.Runtime.CompilerServices;
using static Engine.Lua.Native.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Invokers for the commonest member shape, a static method over numbers and booleans with up to three
/// parameters: plain generic code around a typed delegate of the method, specialised by the JIT per signature,
/// so a call costs no compiled-expression closure and no boxing. Every other shape uses the compiled invokers.
/// </summary>
internal static class TypedInvokers
{
    /// <summary>
    /// A typed invoker for <paramref name="m"/> (a callback of its own, so a member with this one overload is
    /// pushed as it, with no group in between), or null when its shape is not one of these.
    /// </summary>
    public static LuaCallback? TryCreate(MethodInfo m)
    {
        ParameterInfo[] ps = m.GetParameters();
        if (!m.IsStatic || ps.Length > 3 || ps.Any(p => p.HasDefaultValue || p.IsDefined(typeof(ParamArrayAttribute)) || !Simple(p.ParameterType)))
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
        Type shape = (isVoid, ps.Length) switch
        {
            (false, 0) => typeof(Func0<>),
            (false, 1) => typeof(Func1<,>),
            (false, 2) => typeof(Func2<,,>),
            (false, 3) => typeof(Func3<,,,>),
            (true, 0) => typeof(Action0),
            (true, 1) => typeof(Action1<>),
            (true, 2) => typeof(Action2<,>),
            _ => typeof(Action3<,,>),
        };
        Type closed = shape.IsGenericTypeDefinition ? shape.MakeGenericType(generic) : shape;
        Type delegateType = isVoid
            ? (ps.Length == 0 ? typeof(Action) : System.Linq.Expressions.Expression.GetActionType(args))
            : System.Linq.Expressions.Expression.GetFuncType(generic);
        return (LuaCallback)Activator.CreateInstance(closed, m.CreateDelegate(delegateType))!;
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

    private sealed class Func0<R>(Func<R> f) : LuaCallback
    {
        public override int Invoke(LuaState s, IntPtr L) => Push(L, f());
    }

    private sealed class Func1<A, R>(Func<A, R> f) : LuaCallback
    {
        public override int Invoke(LuaState s, IntPtr L) => Push(L, f(Read<A>(L, 1)));
    }

    private sealed class Func2<A, B, R>(Func<A, B, R> f) : LuaCallback
    {
        public override int Invoke(LuaState s, IntPtr L) => Push(L, f(Read<A>(L, 1), Read<B>(L, 2)));
    }

    private sealed class Func3<A, B, C, R>(Func<A, B, C, R> f) : LuaCallback
    {
        public override int Invoke(LuaState s, IntPtr L) => Push(L, f(Read<A>(L, 1), Read<B>(L, 2), Read<C>(L, 3)));
    }

    private sealed class Action0(Action f) : LuaCallback
    {
        public override int Invoke(LuaState s, IntPtr L)
        {
            f();
            return 0;
        }
    }

    private sealed class Action1<A>(Action<A> f) : LuaCallback
    {
        public override int Invoke(LuaState s, IntPtr L)
        {
            f(Read<A>(L, 1));
            return 0;
        }
    }

    private sealed class Action2<A, B>(Action<A, B> f) : LuaCallback
    {
        public override int Invoke(LuaState s, IntPtr L)
        {
            f(Read<A>(L, 1), Read<B>(L, 2));
            return 0;
        }
    }

    private sealed class Action3<A, B, C>(Action<A, B, C> f) : LuaCallback
    {
        public override int Invoke(LuaState s, IntPtr L)
        {
            f(Read<A>(L, 1), Read<B>(L, 2), Read<C>(L, 3));
            return 0;
        }
    }
}
