/*
 * Delivers a named message to the behaviours of one GameObject, on the main thread. For each
 * behaviour, Send takes the methods that Lookup found for its type and name, lets Pick choose one
 * to suit the value, and invokes it by reflection, ignoring any result.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Calls methods by name on an object's behaviours (platform answers, legacy script hooks).</summary>
internal static class Messaging
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// Types without a matching method are cached too, as an empty array, so repeated misses skip
    /// the reflection walk.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> cache = new();

    internal static void Send(GameObject target, string methodName, object? value, bool requireReceiver)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        MainThread.CheckAccess("SendMessage");
        bool received = false;
        // Iterates over a copy because a receiver may add or remove components. One destroyed by
        // an earlier receiver is skipped below; a disabled one is still called.
        foreach (Component c in target.components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed)
            {
                continue;
            }
            MethodInfo? method = Pick(cache.GetOrAdd((b.GetType(), methodName), Lookup), value);
            if (method is null)
            {
                continue;
            }
            // Set before the call, so a receiver that throws still counts as one.
            received = true;
            ParameterInfo[] ps = method.GetParameters();
            object?[] args = ps.Length == 0 ? Array.Empty<object?>() : new[] { Coerce(value, ps[0].ParameterType) };
            try
            {
                method.Invoke(b, args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                EngineLog.Exception(ex.InnerException, b, $"running {method.Name} sent as a message");
            }
        }
        if (!received && requireReceiver)
        {
            EngineLog.Warning("[scene] SendMessage '" + methodName + "' to '" + target.Name + "' has no receiver.", target);
        }
    }

    /// <summary>
    /// Walks from the derived type up, one level at a time, because reflection doesn't list a base
    /// class's private methods on a derived type. An overridden method is kept once, in its most
    /// derived form.
    /// </summary>
    private static MethodInfo[] Lookup((Type Type, string Name) key)
    {
        var found = new List<MethodInfo>();
        for (Type? t = key.Type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name == key.Name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition
                    && !found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                {
                    found.Add(m);
                }
            }
        }
        return found.ToArray();
    }

    /// <summary>
    /// A one-parameter method that accepts the value wins over one without parameters: 5 picks
    /// M(int) over M(), while a string picks M(). Nothing is converted, so 5 doesn't match
    /// M(float).
    /// </summary>
    private static MethodInfo? Pick(MethodInfo[] candidates, object? value)
    {
        MethodInfo? noArgs = null;
        foreach (MethodInfo m in candidates)
        {
            ParameterInfo[] ps = m.GetParameters();
            if (ps.Length == 0)
            {
                noArgs ??= m;
            }
            else if (value is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(value))
            {
                return m;
            }
        }
        // With a null value and no better match, a method taking a value type is used, and Coerce
        // passes that type's default, such as 0 for an int.
        return noArgs ?? candidates.FirstOrDefault(m => m.GetParameters().Length == 1 && value is null);
    }

    private static object? Coerce(object? value, Type parameterType) =>
        value is null && parameterType.IsValueType ? Activator.CreateInstance(parameterType) : value;
}
