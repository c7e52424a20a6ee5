using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Lua;

/// <summary>
/// SendMessage as scripts see it. The engine's own messages reach any method of a behaviour, private ones
/// included (they serve platform answers); a script's message reaches only methods on the script surface:
/// public, at most one parameter, and exported.
/// </summary>
internal static class ScriptMessaging
{
    /// <summary>The name scripts call it by, on objects and components.</summary>
    public const string Name = "SendMessage";

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> receivers = new();

    /// <summary>True for the types whose handles carry it.</summary>
    public static bool Applies(Type type) => typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type);

    /// <summary>obj:SendMessage(name [, value]) from a script.</summary>
    public static int Send(LuaState s, IntPtr L)
    {
        object self = s.Translator.GetSelf(L, 1, typeof(EngineObject));
        GameObject target = self as GameObject ?? ((Component)self).GameObject;
        string name = LuaMarshal.ArgString(L, 2) ?? throw new LuaException("bad argument #2 (string expected, got nil)");
        object? value = s.Translator.ToValue(L, 3);
        try
        {
            bool received = false;
            foreach (Component c in target.components.ToArray())
            {
                if (c is not Behaviour b || b.IsDestroyed)
                {
                    continue;
                }
                foreach (MethodInfo m in receivers.GetOrAdd((b.GetType(), name), Lookup))
                {
                    ParameterInfo[] ps = m.GetParameters();
                    if (ps.Length == 1 && !(value == null ? !ps[0].ParameterType.IsValueType || Nullable.GetUnderlyingType(ps[0].ParameterType) != null : ps[0].ParameterType.IsInstanceOfType(value)))
                    {
                        continue;
                    }
                    received = true;
                    m.Invoke(b, ps.Length == 0 ? null : new[] { value });
                    break;
                }
            }
            if (!received)
            {
                EngineLog.Warning("[scene] SendMessage '" + name + "' to '" + target.Name + "' has no receiver.", target);
            }
        }
        finally
        {
            (value as IDisposable)?.Dispose();
        }
        return 0;
    }

    private static MethodInfo[] Lookup((Type Type, string Name) key) =>
        key.Type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == key.Name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition && LuaBinding.IsExported(m))
            .OrderByDescending(m => m.GetParameters().Length)
            .ToArray();
}
