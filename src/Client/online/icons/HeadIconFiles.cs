using Engine;

/// <summary>
/// Where head icons live: the folder "playericons" of the writable folder. Icon names come from the server and local
/// paths from scripts, both from outside, so each is confined to that folder before any file is touched.
/// </summary>
public static class HeadIconFiles
{
    /// <summary>The icon folder's name in the writable folder.</summary>
    public const string FolderName = "playericons";

    /// <summary>Longest icon name taken.</summary>
    public const int MaxNameLength = 128;

    /// <summary>The full path of the icon folder (not created here).</summary>
    public static string Folder => Path.Combine(Application.PersistentDataPath, FolderName);

    /// <summary>True for a plain file name: not empty, no "/", "\\", "..", control characters or a leading ".".</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxNameLength && !name.StartsWith('.')
        && !name.Contains("..", StringComparison.Ordinal) && name.IndexOfAny(new[] { '/', '\\', ':' }) < 0 && !name.Any(char.IsControl);

    /// <summary>
    /// The full path of a local icon file: a plain name is taken inside the icon folder, a full path must name a plain
    /// file directly in it. False for anything else (a path out of the folder, "..", separators in a name).
    /// </summary>
    public static bool TryLocalPath(string? path, out string full)
    {
        full = string.Empty;
        if (string.IsNullOrEmpty(path) || path.Contains('\0') || path.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }
        string folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Folder));
        if (IsPlainName(path))
        {
            full = Path.Combine(folder, path);
            return true;
        }
        if (!Path.IsPathRooted(path))
        {
            return false;
        }
        string candidate = Path.GetFullPath(path);
        StringComparison cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!string.Equals(Path.GetDirectoryName(candidate), folder, cmp) || !IsPlainName(Path.GetFileName(candidate)))
        {
            return false;
        }
        full = candidate;
        return true;
    }
}
