using Engine;
using MorvaneHot.Platform;

namespace MorvaneHot;

/// <summary>
/// Copies one file out of the app package into the local bundle cache under a temporary name (the file name
/// plus "@@") through the Android layer's package reader, and deletes that copy when disposed. Main thread
/// only; the copy is synchronous.
/// </summary>
public sealed class BytesLoader : IDisposable
{
    /// <summary>The temporary copy's suffix.</summary>
    public const string TempSuffix = "@@";

    /// <summary>The temporary copy, or null when nothing was copied.</summary>
    public string? outFile;

    /// <summary>True once <see cref="Dispose"/> has run.</summary>
    public bool disposed;

    private static AndroidJavaClass? helper;

    static BytesLoader() => ResetRegistry.Register("BytesLoader", () =>
    {
        helper?.Dispose();
        helper = null;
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
            if (helper != null && helper.CallStatic<bool>("ReadToFile", name, target))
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

    /// <summary>Opens the package reader once per process, with the current activity; without an activity nothing is opened.</summary>
    public static void Initiate()
    {
        if (helper != null)
        {
            return;
        }
        object? activity = AndroidBridge.CurrentActivity;
        if (activity == null)
        {
            return;
        }
        try
        {
            var reader = new AndroidJavaClass(AndroidClassNames.Reader);
            reader.CallStatic("Open", activity);
            helper = reader;
        }
        catch (Exception ex)
        {
            Logger.LogException(ex);
        }
    }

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
                Logger.LogWarning("[resources] Failed to delete '" + outFile + "': " + ex.Message);
            }
            outFile = null;
        }
    }
}
