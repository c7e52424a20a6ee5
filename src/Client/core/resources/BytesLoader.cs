using Engine;

namespace MorvaneHot;

/// <summary>
/// Copies one file out of the app package into the local bundle cache under a temporary name (the file name
/// plus "@@") and deletes that copy when disposed. On the desktop the package is a folder and the copy is a
/// plain file copy. Main thread only; the copy is synchronous.
/// </summary>
public sealed class BytesLoader : IDisposable
{
    /// <summary>The temporary copy's suffix.</summary>
    public const string TempSuffix = "@@";

    /// <summary>The temporary copy, or null when nothing was copied.</summary>
    public string? outFile;

    /// <summary>True once <see cref="Dispose"/> has run.</summary>
    public bool disposed;

    private static bool initiated;

    static BytesLoader() => ResetRegistry.Register("BytesLoader", () =>
    {
        initiated = false;
        ReadToFile = CopyFromPackageFolder;
    });

    /// <summary>Copies the package file named by the last component of <paramref name="path"/>; nothing for a null path.</summary>
    public BytesLoader(string? path)
    {
        Initiate();
        if (path == null)
        {
            return;
        }
        string name = Path.GetFileName(path);
        string target = ResManager.BundleToLocalFile(name) + TempSuffix;
        try
        {
            if (name.Length > 0 && ReadToFile(name, target))
            {
                outFile = target;
            }
            else
            {
                Logger.LogWarning("Failed to call ReadToFile: " + path);
            }
        }
        catch (Exception ex)
        {
            Logger.LogException(ex);
            outFile = null;
        }
    }

    /// <summary>
    /// The package reader: writes the package file of that name to the target path and answers whether it did.
    /// The desktop default copies from <see cref="Application.StreamingAssetsPath"/>; tests may replace it.
    /// </summary>
    public static Func<string, string, bool> ReadToFile { get; set; } = CopyFromPackageFolder;

    /// <summary>Opens the package reader once per process (the desktop folder reader needs no opening).</summary>
    public static void Initiate() => initiated = true;

    /// <summary>Deletes the temporary copy, once.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        if (outFile != null)
        {
            try
            {
                File.Delete(outFile);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Logger.LogWarning("[BytesLoader] Failed to delete '" + outFile + "': " + ex.Message);
            }
            outFile = null;
        }
    }

    private static bool CopyFromPackageFolder(string name, string target)
    {
        _ = initiated;
        string source = Path.Combine(Application.StreamingAssetsPath, name);
        if (!File.Exists(source))
        {
            return false;
        }
        PackageFiles.CopyOver(source, target);
        return true;
    }
}
