namespace Engine.Bundles;

/// <summary>
/// The closed registry of component types templates and scenes may name: a stored "type" can only
/// select a type registered here in code, by its type name (e.g. "MeshRenderer"). Each module registers its
/// own (the rendering module its Camera, MeshFilter, MeshRenderer, Light...). Thread-safe.
/// </summary>
public static class ComponentTypes
{
    private static readonly object sync = new();
    private static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);

    /// <summary>Registers <typeparamref name="T"/> under its type name (<c>typeof(T).Name</c>).</summary>
    public static void Register<T>()
        where T : Component => Register(typeof(T).Name, typeof(T));

    /// <summary>Registers a component type under its type name.</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Register(type.Name, type);
    }

    /// <summary>
    /// Registers <paramref name="type"/> under <paramref name="name"/> (case-sensitive). The same pair again
    /// does nothing; a name taken by another type, or a type that is not a concrete component, throws.
    /// </summary>
    public static void Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type that objects can add.", nameof(type));
        }
        lock (sync)
        {
            if (byName.TryGetValue(name, out Type? existing))
            {
                if (existing != type)
                {
                    throw new InvalidOperationException($"The component type name '{name}' is already registered for {existing.FullName}.");
                }
                return;
            }
            byName[name] = type;
        }
    }

    /// <summary>The component type registered under <paramref name="name"/>, or null.</summary>
    public static Type? Find(string name)
    {
        lock (sync)
        {
            return byName.GetValueOrDefault(name);
        }
    }

    /// <summary>The registered name of <paramref name="type"/>, or null when it is not registered.</summary>
    public static string? NameOf(Type type)
    {
        lock (sync)
        {
            foreach (KeyValuePair<string, Type> pair in byName)
            {
                if (pair.Value == type)
                {
                    return pair.Key;
                }
            }
            return null;
        }
    }
}
