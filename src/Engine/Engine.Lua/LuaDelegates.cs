using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Lua;

/// <summary>
/// Lua functions standing in for managed delegates of any type. The delegate holds the function's
/// registry reference; <see cref="Release"/> gives it back, and collection of the delegate queues it.
/// </summary>
public static class LuaDelegates
{
    private static readonly ConcurrentDictionary<Type, Func<LuaDelegateTarget, Delegate>> factories = new();
    private static readonly ConditionalWeakTable<Delegate, LuaDelegateTarget> targets = new();

    /// <summary>Builds a delegate of <paramref name="delegateType"/> that calls <paramref name="function"/>; the delegate owns the handle.</summary>
    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        var target = new LuaDelegateTarget(function);
        Delegate d = factories.GetOrAdd(delegateType, BuildFactory)(target);
        targets.AddOrUpdate(d, target);
        return d;
    }

    /// <summary>Builds a typed delegate calling <paramref name="function"/>.</summary>
    public static T Create<T>(LuaFunction function) where T : Delegate => (T)Create(typeof(T), function);

    /// <summary>Releases the Lua function behind a delegate made here; false for any other delegate.</summary>
    public static bool Release(Delegate? d)
    {
        if (d == null)
        {
            return false;
        }
        bool any = false;
        foreach (Delegate part in d.GetInvocationList())
        {
            if (targets.TryGetValue(part, out LuaDelegateTarget? t))
            {
                t.Function.Dispose();
                any = true;
            }
        }
        return any;
    }

    /// <summary>The Lua function behind a delegate made here, or null.</summary>
    public static LuaFunction? FunctionOf(Delegate d) => targets.TryGetValue(d, out LuaDelegateTarget? t) ? t.Function : null;

    private static Func<LuaDelegateTarget, Delegate> BuildFactory(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException("not a delegate: " + delegateType);
        ParameterExpression target = Expression.Parameter(typeof(LuaDelegateTarget), "target");
        ParameterExpression[] ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Expression args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Call(target, typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.Invoke))!, args)
            : Expression.Call(target, typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.InvokeTyped))!.MakeGenericMethod(invoke.ReturnType), args);
        LambdaExpression inner = Expression.Lambda(delegateType, body, ps);
        return Expression.Lambda<Func<LuaDelegateTarget, Delegate>>(inner, target).Compile();
    }
}

/// <summary>The receiver of a Lua-backed delegate: calls the function, converting the first result when one is wanted.</summary>
public sealed class LuaDelegateTarget
{
    internal LuaDelegateTarget(LuaFunction function) => Function = function;

    /// <summary>The Lua function the delegate calls.</summary>
    public LuaFunction Function { get; }

    /// <summary>Calls the function and drops its results (a Lua error is logged by the call).</summary>
    public void Invoke(object?[] args) => Function.Call(args);

    /// <summary>
    /// Calls the function and converts its first result (numbers to numeric and enum types by the binding's
    /// integer rule); the default value when the result has another type.
    /// </summary>
    public T InvokeTyped<T>(object?[] args)
    {
        object? r = Function.CallFirst(args);
        if (r is T t)
        {
            return t;
        }
        Type target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (r is double d && (target.IsPrimitive || target.IsEnum || target == typeof(decimal)) && target != typeof(bool) && target != typeof(char))
        {
            object value = target.IsEnum
                ? Enum.ToObject(target, LuaMarshal.ConvertNumber(d, Enum.GetUnderlyingType(target), 1))
                : LuaMarshal.ConvertNumber(d, target, 1);
            return (T)value;
        }
        (r as IDisposable)?.Dispose();
        return default!;
    }
}
