namespace Engine.Bundles;

/// <summary>
/// How the stores use the registered decoders: which kinds may answer a request for a type, narrowing a
/// loaded object to what was asked for, and the two decoding stages run back to back for synchronous loads.
/// </summary>
internal static class AssetDecoding
{
    /// <summary>The .NET type every asset of <paramref name="kind"/> loads as; null for scenes and kinds without a decoder.</summary>
    public static Type? LoadedType(AssetKind kind) => AssetDecoders.Find(kind)?.LoadedType;

    /// <summary>
    /// True when an asset of <paramref name="kind"/> may satisfy a request for <paramref name="wanted"/>:
    /// its loaded type is a <paramref name="wanted"/>, a data asset may be the wanted subclass, and a
    /// template answers a request for one of its root's component types.
    /// </summary>
    public static bool MayMatch(AssetKind kind, Type wanted)
    {
        Type? loaded = LoadedType(kind);
        if (loaded == null)
        {
            return false;
        }
        return wanted.IsAssignableFrom(loaded)
            || (typeof(DataAsset).IsAssignableFrom(loaded) && loaded.IsAssignableFrom(wanted))
            || (typeof(GameObject).IsAssignableFrom(loaded) && typeof(Component).IsAssignableFrom(wanted));
    }

    /// <summary>True when an asset of <paramref name="kind"/> has no decoder registered (scenes are built, not decoded).</summary>
    public static bool LacksDecoder(AssetKind kind) => kind != AssetKind.Scene && AssetDecoders.Find(kind) == null;

    /// <summary>Narrows a decoded asset to what was asked for: itself, its root's component, or null when it is another type.</summary>
    public static EngineObject? Narrow(EngineObject asset, Type wanted)
    {
        if (wanted.IsInstanceOfType(asset))
        {
            return asset;
        }
        if (asset is GameObject template && typeof(Component).IsAssignableFrom(wanted))
        {
            return template.GetComponent(wanted);
        }
        return null;
    }

    /// <summary>
    /// The decoder of <paramref name="kind"/>; throws <see cref="AssetFormatException"/> when no module
    /// registered one (or for a scene, which is not an object).
    /// </summary>
    public static IAssetDecoder DecoderOf(AssetKind kind)
    {
        if (kind == AssetKind.Scene)
        {
            throw new AssetFormatException("a scene is not an object; load it by name through the scene manager");
        }
        return AssetDecoders.Find(kind)
            ?? throw new AssetFormatException($"no decoder is registered for '{AssetKinds.ToTag(kind)}' assets (the module that brings them was not registered)");
    }

    /// <summary>Both stages on the calling (main) thread. <paramref name="owned"/> is false for a shared engine object that unloading must not destroy.</summary>
    public static EngineObject Decode(AssetKind kind, string path, byte[] bytes, IAssetSource source, out bool owned)
    {
        IAssetDecoder decoder = DecoderOf(kind);
        var context = new AssetDecodeContext(kind, path, source);
        EngineObject asset = decoder.Create(context, decoder.Prepare(context, bytes));
        owned = !context.IsShared;
        return asset;
    }
}
