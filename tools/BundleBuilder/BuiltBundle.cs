namespace BundleBuilder;

/// <summary>
/// One bundle produced by a content build: what the in-package manifest records about it.
/// <see cref="SizeKiB"/> is rounded up, so a non-empty bundle never reports 0.
/// </summary>
public sealed record BuiltBundle(
    string Name,
    uint Priority,
    IReadOnlyList<string> Assets,
    IReadOnlyList<string> Dependencies,
    uint SizeKiB,
    string Hash)
{
    /// <summary>Image records ("name,width,height,flags,atlas") the manifest's image line carries for this bundle.</summary>
    public IReadOnlyList<string> Images { get; init; } = [];
}
