using System.Globalization;
using Engine;

namespace MorvaneHot.Platform.Desktop;

/// <summary>
/// The desktop's image picker behind "getLocalImagePath": the configured test image answers at once; otherwise the
/// next file dropped on the window does. The picked file is copied into the head-icon folder, as a phone's picker
/// hands over a copy, and that copy's path is sent to the object and method the request named. Main thread.
/// </summary>
public static class ImagePicker
{
    private static string? testImage;
    private static (string Object, string Method)? pending;
    private static bool listening;
    private static int picks;

    static ImagePicker()
    {
        ResetRegistry.Register("ImagePicker", () =>
        {
            testImage = null;
            pending = null;
            listening = false;
            picks = 0;
        });
    }

    /// <summary>True while a request waits for a dropped file.</summary>
    public static bool IsWaiting => pending != null;

    /// <summary>Adopts the test image (null: wait for drops) and listens to drops on the window.</summary>
    public static void Install(string? testImagePath)
    {
        testImage = string.IsNullOrEmpty(testImagePath) ? null : testImagePath;
        pending = null;
        if (!listening)
        {
            FileDrop.Dropped += OnDropped;
            listening = true;
        }
    }

    /// <summary>One request of the picker: answered at once with the test image, else by the next drop (a newer request replaces an older one).</summary>
    public static void Pick(string objectName, string methodName)
    {
        if (testImage != null)
        {
            Answer((objectName, methodName), testImage);
            return;
        }
        pending = (objectName, methodName);
        EngineLog.Info("[android] Image picker: drop an image file on the window.");
    }

    private static void OnDropped(IReadOnlyList<string> paths)
    {
        if (pending is not { } request)
        {
            EngineLog.Info("[android] A file was dropped on the window, but no image was asked for.");
            return;
        }
        pending = null;
        Answer(request, paths[0]);
    }

    // The picker's answer is the path of a copy inside the icon folder, or the empty path when the file cannot be used.
    private static void Answer((string Object, string Method) request, string source)
    {
        string answer = string.Empty;
        try
        {
            var info = new FileInfo(source);
            if (!info.Exists || info.Length > PlatformUtilies.MaxImageBytes)
            {
                EngineLog.Warning($"[android] Image picker: '{source}' is missing or larger than {PlatformUtilies.MaxImageBytes} bytes. Nothing was picked.");
            }
            else
            {
                Directory.CreateDirectory(HeadIconFiles.Folder);
                string ext = info.Extension.ToLowerInvariant() is ".png" or ".jpg" or ".jpeg" ? info.Extension.ToLowerInvariant() : string.Empty;
                string copy = Path.Combine(HeadIconFiles.Folder, "picked-" + (++picks).ToString(CultureInfo.InvariantCulture) + ext);
                SafeFile.Copy(source, copy);
                answer = copy;
                EngineLog.Info($"[android] Image picker: picked '{source}'.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warning($"[android] Image picker: failed to copy '{source}': {ex.Message}. Nothing was picked.");
        }
        AndroidBridge.SendMessage(request.Object, request.Method, answer);
    }
}
