namespace BundleBuilder;

/// <summary>Outcome of <see cref="ContentBuilder.Build"/>: the bundles written, or the errors that stopped the build.</summary>
public sealed class BuildResult
{
    internal BuildResult(IReadOnlyList<BuiltBundle> bundles, IReadOnlyList<string> errors, string packageDir, string resourcesDir, string serverDir)
    {
        ServerDir = serverDir;
        Bundles = bundles;
        Errors = errors;
        PackageDir = packageDir;
        ResourcesDir = resourcesDir;
    }

    /// <summary>The bundles written, ordered by name; empty when the build failed.</summary>
    public IReadOnlyList<BuiltBundle> Bundles { get; }

    /// <summary>One line per problem found; when any exists nothing was written.</summary>
    public IReadOnlyList<string> Errors { get; }

    /// <summary>True when the build wrote its output.</summary>
    public bool Succeeded => Errors.Count == 0;

    /// <summary>The app package folder: the bundle files and "manifest_in".</summary>
    public string PackageDir { get; }

    /// <summary>The built-in resources folder.</summary>
    public string ResourcesDir { get; }

    /// <summary>The content server's folder (see <see cref="ServerContent"/>).</summary>
    public string ServerDir { get; }

    /// <summary>The bundles the content server holds, in their newest versions, ordered by name; empty when the build failed.</summary>
    public IReadOnlyList<BuiltBundle> ServerBundles { get; init; } = [];

    /// <summary>The patches the content server holds, from a package version to the server's; empty when the build failed.</summary>
    public IReadOnlyList<BuiltPatch> Patches { get; init; } = [];
}
