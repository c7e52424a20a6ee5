namespace Engine.Bundles;

/// <summary>
/// One asset to be written into a bundle: its asset path (e.g. "Assets/HotRes/ui/Foo.png"), its
/// bytes, and its kind (null = by the path's extension, see <see cref="AssetKinds.FromFileName"/>).
/// </summary>
public sealed record BundleAssetSource(string Path, byte[] Bytes, AssetKind? Kind = null)
{
    /// <summary>The kind stored for this asset: the given one, else the one its extension names.</summary>
    public AssetKind EffectiveKind => Kind ?? AssetKinds.FromFileName(Path);
}
