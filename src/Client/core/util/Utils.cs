using System.Globalization;
using System.Security.Cryptography;
using Engine;

namespace MorvaneHot;

/// <summary>
/// Shared static helpers of the client: file save and copy, MD5 digests, dotted version comparison, calls into the
/// Android layer, argument fetching, swaps, the stored-manifest reset and the quit confirmation. Not exposed to scripts.
/// </summary>
public static class Utils
{
    /// <summary>The result of <see cref="CopyFile"/> on success.</summary>
    public const int CopySucceeded = 1;

    /// <summary>The result of <see cref="CopyFile"/> on any failure.</summary>
    public const int CopyFailed = -12;

    static Utils()
    {
        ResetRegistry.Register("Utils", () => QuitConfirmation = null);
    }

    /// <summary>
    /// Shows the "ask_leave_game" box when the dialogs are present: the one seam through which <see cref="AskQuitGame"/>
    /// reaches them. Null (the default) quits at once through <see cref="Lua.QuitGame"/>, since whoever asks has
    /// already chosen to leave. Main thread.
    /// </summary>
    public static Action? QuitConfirmation { get; set; }

    /// <summary>Creates or replaces the file with the bytes; nothing for null data. Errors go to the caller.</summary>
    public static void SaveByteArray(byte[]? binData, string fileName)
    {
        if (binData == null)
        {
            return;
        }
        SafeFile.WriteAllBytes(fileName, binData);
    }

    /// <summary>
    /// Copies <paramref name="filePath"/> over <paramref name="filePath2"/>; 1 on success, −12 after logging the error
    /// at information level. A failed copy leaves the old destination as it was. Any thread.
    /// </summary>
    public static int CopyFile(string filePath, string filePath2)
    {
        try
        {
            SafeFile.Copy(filePath, filePath2);
            return CopySucceeded;
        }
        catch (Exception ex)
        {
            // A full disk is also noted, so the start-up can show its box instead of a download failure.
            DiskSpace.Note(ex);
            Logger.Log(ex.ToString());
            return CopyFailed;
        }
    }

    /// <summary>The MD5 of the file's bytes as 32 uppercase hexadecimal digits, or null on any error.</summary>
    public static string? GetMd5(string file)
    {
        try
        {
            using FileStream stream = File.OpenRead(file);
            return Convert.ToHexString(MD5.HashData(stream));
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The Base64 text of the 16-byte MD5 of <paramref name="bytes"/>, or null on any error.</summary>
    public static string? GetMd5AsBase64(byte[]? bytes)
    {
        try
        {
            return Convert.ToBase64String(MD5.HashData(bytes!));
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>True when both arrays have the same length and bytes.</summary>
    public static bool IsSame(byte[] oldData, byte[] newData) => oldData.AsSpan().SequenceEqual(newData);

    /// <summary>The dot-separated decimal segments, or null for a null or empty text or any piece that is no integer.</summary>
    public static int[]? GetVersionSegments(string? versionStr)
    {
        if (string.IsNullOrEmpty(versionStr))
        {
            return null;
        }
        string[] pieces = versionStr.Split('.');
        var segments = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            if (!int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out segments[i]))
            {
                return null;
            }
        }
        return segments;
    }

    /// <summary>True when the text has version segments.</summary>
    public static bool IsVersion(string? versionStr) => GetVersionSegments(versionStr) != null;

    /// <summary>
    /// Compares segment by segment over the shorter list; the first difference decides and equal prefixes count as
    /// larger-or-equal. A text that is no version logs an error and gives false.
    /// </summary>
    public static bool IsLargerOrEqual(string? versionStr1, string? versionStr2)
    {
        int[]? a = GetVersionSegments(versionStr1);
        int[]? b = GetVersionSegments(versionStr2);
        if (a == null || b == null)
        {
            Logger.LogError("[update] Not a version: '" + (a == null ? versionStr1 : versionStr2) + "'");
            return false;
        }
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            if (a[i] != b[i])
            {
                return a[i] > b[i];
            }
        }
        return true;
    }

    /// <summary>Calls a static method of the Android layer; the class handle is released in every case and errors reach the caller.</summary>
    public static void ExecutionAndroidApi(string javaClass, string apiName, params object?[]? args)
    {
        using var cls = new AndroidJavaClass(javaClass);
        cls.CallStatic(apiName, args);
    }

    /// <summary>Calls a static method of the Android layer and returns its result; errors reach the caller.</summary>
    public static T ExecutionAndroidApi<T>(string javaClass, string apiName, params object?[]? args)
    {
        using var cls = new AndroidJavaClass(javaClass);
        return cls.CallStatic<T>(apiName, args);
    }

    /// <summary>
    /// The element at <paramref name="index"/> as <typeparamref name="T"/>: <paramref name="defaultValue"/> when the array
    /// is null or too short, default for a null element; an element of another type throws <see cref="InvalidCastException"/>.
    /// </summary>
    public static T Fetch<T>(object?[]? param, int index, T defaultValue)
    {
        if (param == null || param.Length <= index)
        {
            return defaultValue;
        }
        object? value = param[index];
        return value == null ? default! : (T)value;
    }

    /// <summary>Exchanges two values.</summary>
    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    /// <summary>Exchanges two elements of an array.</summary>
    public static void Swap<T>(T[] array, int i, int j) => (array[i], array[j]) = (array[j], array[i]);

    /// <summary>Deletes the stored full manifest "manifest_" when it exists, so the next start resolves the bundles afresh.</summary>
    public static void ClearLocalManifest()
    {
        // Where the resource manager keeps it: the writable folder itself on phones, its bundle cache on the desktop.
        string path = ResManager.ManifestPath();
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>Asks whether to leave the game (see <see cref="QuitConfirmation"/>); "yes" quits through the script API's quit. Main thread.</summary>
    public static void AskQuitGame()
    {
        if (QuitConfirmation != null)
        {
            QuitConfirmation();
            return;
        }
        Lua.QuitGame();
    }
}
