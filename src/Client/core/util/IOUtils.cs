using Engine;
using Engine.Lua;
using Engine.Rendering;

/// <summary>
/// Folder and JPEG-file helpers for scripts. Scripts arrive from servers, so every path they pass is confined to the
/// writable folder: a relative path is taken inside it, and a path that leads out of it is refused. Main thread.
/// </summary>
public static class IOUtils
{
    /// <summary>Creates the folder and its parents and returns its description; a path outside the writable folder throws.</summary>
    [LuaExport]
    public static DirectoryInfo DirectoryCreate(string path) => Directory.CreateDirectory(Confine(path));

    /// <summary>True when the folder exists inside the writable folder.</summary>
    [LuaExport]
    public static bool DirectoryExists(string path) => TryConfine(path, out string? full) && Directory.Exists(full);

    /// <summary>
    /// Encodes the texture as JPEG at the encoder's default quality and writes it to the path; true on success. A write
    /// error (a path outside the writable folder included) goes to the engine's error log and gives false; an encoding
    /// error reaches the caller.
    /// </summary>
    [LuaExport]
    public static bool WriteBytesToFile(string path, Texture2D texture)
    {
        byte[] bytes = texture.EncodeToJPG();
        try
        {
            File.WriteAllBytes(Confine(path), bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error("Failed to write bytes to file: " + path + ", " + ex.Message);
            return false;
        }
    }

    /// <summary>The full path of <paramref name="path"/> inside the writable folder; throws <see cref="UnauthorizedAccessException"/> for one outside it.</summary>
    internal static string Confine(string? path) =>
        TryConfine(path, out string? full) ? full : throw new UnauthorizedAccessException($"'{path}' is outside the writable folder.");

    private static bool TryConfine(string? path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? full)
    {
        full = null;
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            return false;
        }
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.PersistentDataPath));
        string candidate = Path.GetFullPath(Path.Combine(root, path));
        StringComparison cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!candidate.Equals(root, cmp) && !candidate.StartsWith(root + Path.DirectorySeparatorChar, cmp))
        {
            return false;
        }
        full = candidate;
        return true;
    }
}
