using Engine;
using Engine.Bundles;

/// <summary>
/// Where <see cref="LuaManager.LoadLuaBundle"/> gets script bundles from: <see cref="BundleManager"/> in the
/// client's own start (bundles of the local cache, resolved through its fetcher), or
/// <see cref="PackageLuaBundleSource"/>, which opens bundle files of the app package for the samples.
/// </summary>
public interface ILuaBundleSource
{
    /// <summary>The opened bundle of that name, or null when it cannot be had (the caller logs it).</summary>
    AssetBundle? GetBundle(string name);

    /// <summary>Unloads the named bundle once its scripts have been read.</summary>
    void UnloadBundle(string name);
}

/// <summary>Opens "&lt;app package folder&gt;/&lt;name&gt;" with <see cref="AssetBundle.LoadFromFile"/>; main thread only.</summary>
public sealed class PackageLuaBundleSource : ILuaBundleSource
{
    private readonly Dictionary<string, AssetBundle> open = new(StringComparer.Ordinal);

    /// <summary>Creates a source over <paramref name="folder"/>, or the program's app package folder when null.</summary>
    public PackageLuaBundleSource(string? folder = null) => Folder = folder;

    /// <summary>The folder holding the bundle files, or null for the program's package folder.</summary>
    public string? Folder { get; }

    /// <inheritdoc/>
    public AssetBundle? GetBundle(string name)
    {
        // A name is a bundle name, never a path: anything else could reach files outside the package.
        if (string.IsNullOrEmpty(name) || name.Contains('/') || name.Contains('\\') || name.Contains(".."))
        {
            return null;
        }
        if (open.TryGetValue(name, out AssetBundle? b))
        {
            return b;
        }
        b = AssetBundle.LoadFromFile(Path.Combine(Folder ?? Application.StreamingAssetsPath, name));
        if (b != null)
        {
            open[name] = b;
        }
        return b;
    }

    /// <inheritdoc/>
    public void UnloadBundle(string name)
    {
        if (open.Remove(name, out AssetBundle? b))
        {
            b.Unload(false);
        }
    }
}
