namespace BundleBuilder;

/// <summary>
/// One patch of the content server: from the bundle version with MD5 <see cref="SourceHash"/> (the app package's) to
/// the server's version of <see cref="Bundle"/>. <see cref="SizeKiB"/> is rounded up.
/// </summary>
public sealed record BuiltPatch(string SourceHash, string Bundle, uint SizeKiB);
