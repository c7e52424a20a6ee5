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
    /// <summary>A typed invoker for <paramref name="m"/>, or null when its shape is not one of these.</summary>
    public static LuaBinding.Invoker? TryCreate(MethodInfo m)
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
        var typed = (Typed)Activator.CreateInstance(closed, m.CreateDelegate(delegateType))!;
        return typed.Invoke;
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

    /// <summary>One typed invoker; the subclasses differ by arity and by whether there is a result.</summary>
    internal abstract class Typed
    {
        public abstract int Invoke(LuaState s, IntPtr L, int top);
    }

    private sealed class Func0<R>(Func<R> f) : Typed
    {
        public override int Invoke(LuaState s, IntPtr L, int top) => Push(L, f());
    }

    private sealed class Func1<A, R>(Func<A, R> f) : Typed
    {
        public override int Invoke(LuaState s, IntPtr L, int top) => Push(L, f(Read<A>(L, 1)));
    }

    private sealed class Func2<A, B, R>(Func<A, B, R> f) : Typed
    {
        public override int Invoke(LuaState s, IntPtr L, int top) => Push(L, f(Read<A>(L, 1), Read<B>(L, 2)));
    }

    private sealed class Func3<A, B, C, R>(Func<A, B, C, R> f) : Typed
    {
        public override int Invoke(LuaState s, IntPtr L, int top) => Push(L, f(Read<A>(L, 1), Read<B>(L, 2), Read<C>(L, 3)));
    }

    private sealed class Action0(Action f) : Typed
    {
        public override int Invoke(LuaState s, IntPtr L, int top)
        {
            f();
            return 0;
        }
    }

    private sealed class Action1<A>(Action<A> f) : Typed
    {
        public override int Invoke(LuaState s, IntPtr L, int top)
        {
            f(Read<A>(L, 1));
            return 0;
        }
    }

    private sealed class Action2<A, B>(Action<A, B> f) : Typed
    {
        public override int Invoke(LuaState s, IntPtr L, int top)
        {
            f(Read<A>(L, 1), Read<B>(L, 2));
            return 0;
        }
    }

    private sealed class Action3<A, B, C>(Action<A, B, C> f) : Typed
    {
        public override int Invoke(LuaState s, IntPtr L, int top)
        {
            f(Read<A>(L, 1), Read<B>(L, 2), Read<C>(L, 3));
            return 0;
        }
    }
}
