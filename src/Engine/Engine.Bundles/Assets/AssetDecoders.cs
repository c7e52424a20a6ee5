namespace Engine.Bundles;

/// <summary>
/// The decoders of the stored asset kinds, and the modules' built-in objects. The bundle layer itself
/// brings text, template, data, audio and font assets (a module may replace its text, audio and font
/// decoders once, e.g. a sound module that decodes clips); other modules register theirs (rendering:
/// textures, materials and shaders) at start-up, before the first asset of the kind loads. An asset whose
/// kind has no decoder loads as null with an error. Thread-safe.
/// </summary>
public static class AssetDecoders
{
    private static readonly object sync = new();
    private static readonly Dictionary<AssetKind, IAssetDecoder> byKind = new()
    {
        [AssetKind.Text] = new TextDecoder(),
        [AssetKind.Template] = new TemplateDecoder(),
        [AssetKind.Data] = new DataDecoder(),
        [AssetKind.Audio] = new AudioDecoder(),
        [AssetKind.Font] = new FontDecoder(),
    };

    // The bundle layer's own decoders that a module may replace; templates and data assets are part of the format.
    private static readonly HashSet<AssetKind> replaceable = [AssetKind.Text, AssetKind.Audio, AssetKind.Font];

    private static IBuiltinObjects[] builtins = [];

    /// <summary>
    /// Makes <paramref name="decoder"/> the decoder of <paramref name="kind"/>. Registering a decoder of the same
    /// type again does nothing; the bundle layer's own text, audio and font decoders give way to the first module
    /// decoder; a kind already served by another module's decoder throws, as do scenes, which the scene source builds.
    /// </summary>
    public static void Register(AssetKind kind, IAssetDecoder decoder)
    {
        ArgumentNullException.ThrowIfNull(decoder);
        if (kind == AssetKind.Scene)
        {
            throw new ArgumentException("Scenes are built by the scene source, not decoded as objects.", nameof(kind));
        }
        lock (sync)
        {
            if (byKind.TryGetValue(kind, out IAssetDecoder? existing) && !replaceable.Remove(kind))
            {
                if (existing.GetType() != decoder.GetType())
                {
                    throw new InvalidOperationException($"The asset kind '{AssetKinds.ToTag(kind)}' already has the decoder {existing.GetType().FullName}.");
                }
                return;
            }
            byKind[kind] = decoder;
        }
    }

    /// <summary>The decoder of <paramref name="kind"/>, or null when no module registered one.</summary>
    public static IAssetDecoder? Find(AssetKind kind)
    {
        lock (sync)
        {
            return byKind.GetValueOrDefault(kind);
        }
    }

    /// <summary>Adds a module's built-in objects to those stored files can name; the same instance again does nothing.</summary>
    public static void RegisterBuiltins(IBuiltinObjects objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        lock (sync)
        {
            if (!builtins.Contains(objects))
            {
                builtins = [.. builtins, objects];
            }
        }
    }

    /// <summary>The first registered built-in object named <paramref name="name"/> that is a <paramref name="wanted"/>, or null.</summary>
    internal static EngineObject? FindBuiltin(string name, Type wanted)
    {
        foreach (IBuiltinObjects objects in Volatile.Read(ref builtins))
        {
            if (objects.Find(name, wanted) is EngineObject found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The name under which a registered module knows <paramref name="obj"/> as a built-in object, or null.</summary>
    internal static string? BuiltinNameOf(EngineObject obj)
    {
        foreach (IBuiltinObjects objects in Volatile.Read(ref builtins))
        {
            if (objects.NameOf(obj) is string name)
            {
                return name;
            }
        }
        return null;
    }
}
