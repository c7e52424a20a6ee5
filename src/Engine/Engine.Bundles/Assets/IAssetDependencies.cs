namespace Engine.Bundles;

/// <summary>
/// Optional on an <see cref="IAssetDecoder"/>: names the assets of the same store that a payload refers to, so an
/// asynchronous load reads and decodes them on the worker first, and making the object later finds them loaded
/// instead of decoding them on the main thread.
/// </summary>
public interface IAssetDependencies
{
    /// <summary>The names (as <see cref="AssetBundle.LoadAsset(string)"/> takes them) of same-store assets <paramref name="payload"/> refers to; main thread.</summary>
    IEnumerable<string> DependenciesOf(object payload);
}
