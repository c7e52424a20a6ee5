namespace Engine.Bundles;

/// <summary>
/// The closed registry of data asset types: a file's "$type" tag can only select a type registered
/// here in code. Thread-safe; register at start-up before the assets are loaded.
/// </summary>
public static class DataAssetTypes
{
    private static readonly object sync = new();
    private static readonly Dictionary<string, Func<DataAsset>> factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);

    /// <summary>
    /// Registers <typeparamref name="T"/> under <paramref name="tag"/> (case-sensitive). Registering the
    /// same pair again does nothing; a tag already taken by another type throws <see cref="InvalidOperationException"/>.
    /// </summary>
    public static void Register<T>(string tag)
        where T : DataAsset, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        lock (sync)
        {
            if (types.TryGetValue(tag, out Type? existing))
            {
                if (existing != typeof(T))
                {
                    throw new InvalidOperationException($"The data asset tag '{tag}' is already registered for {existing.FullName}.");
                }
                return;
            }
            types[tag] = typeof(T);
            factories[tag] = static () => new T();
        }
    }

    /// <summary>The type registered under <paramref name="tag"/>, or null.</summary>
    public static Type? Find(string tag)
    {
        lock (sync)
        {
            return types.GetValueOrDefault(tag);
        }
    }

    /// <summary>A new, empty instance of the type registered under <paramref name="tag"/>, or null when the tag is unknown.</summary>
    internal static DataAsset? Create(string tag)
    {
        Func<DataAsset>? factory;
        lock (sync)
        {
            factory = factories.GetValueOrDefault(tag);
        }
        return factory?.Invoke();
    }
}
