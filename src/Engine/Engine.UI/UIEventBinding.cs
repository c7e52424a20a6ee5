using System.Reflection;

namespace Engine.UI;

/// <summary>Marks a public parameterless method that a template may bind a button, mask or tween end to.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class UICallbackAttribute : Attribute
{
}

/// <summary>
/// A callback stored in a template: a component and the name of one of its methods marked
/// <see cref="UICallbackAttribute"/>. Templates come from bundles, so nothing else can be named; a binding to
/// anything else is refused with a warning when it fires.
/// </summary>
[Serializable]
public sealed class UIEventBinding
{
    /// <summary>The component whose method is called.</summary>
    public Component? target;

    /// <summary>The method's name.</summary>
    public string method = string.Empty;

    /// <summary>Calls the bound method; false when the binding is empty or refused.</summary>
    public bool Invoke()
    {
        if (target == null || !target || string.IsNullOrEmpty(method))
        {
            return false;
        }
        MethodInfo? m = target.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (m == null || m.GetCustomAttribute<UICallbackAttribute>() == null)
        {
            EngineLog.Warning($"[ui] '{target.GetType().Name}.{method}' is not a UI callback; the binding on '{target.Name}' is ignored.");
            return false;
        }
        m.Invoke(target, null);
        return true;
    }
}

/// <summary>Runs code callbacks and template bindings; a failing one is logged and the rest still run.</summary>
public static class UICallbacks
{
    /// <summary>Calls every binding, then every action.</summary>
    public static void Run(List<UIEventBinding>? bindings, List<Action>? actions, EngineObject? context)
    {
        if (bindings != null)
        {
            foreach (UIEventBinding b in bindings.ToArray())
            {
                try
                {
                    b.Invoke();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex.InnerException ?? ex, context);
                }
            }
        }
        if (actions != null)
        {
            foreach (Action a in actions.ToArray())
            {
                try
                {
                    a();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex, context);
                }
            }
        }
    }
}
