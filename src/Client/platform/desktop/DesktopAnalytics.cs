using System.Globalization;
using Engine;

namespace MorvaneHot.Platform.Desktop;

/// <summary>
/// The desktop's stand-in for the analytics services: every event goes as one line to "analytics.log" in the writable
/// folder ("time, tab, event, tab, text"), so a run's reports can be read afterwards. The file is kept under
/// <see cref="MaxBytes"/> by moving it to "analytics.log.1" when it grows past that. Main thread.
/// </summary>
public static class DesktopAnalytics
{
    /// <summary>The log file's name in the writable folder.</summary>
    public const string FileName = "analytics.log";

    /// <summary>Size past which the file is moved aside and a new one begun.</summary>
    public const long MaxBytes = 1 << 20;

    private static bool warned;

    static DesktopAnalytics()
    {
        ResetRegistry.Register("DesktopAnalytics", () => warned = false);
    }

    /// <summary>The log file's full path.</summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>The line written for one event: UTC time, event name and text separated by tabs, line breaks turned into blanks.</summary>
    public static string Line(DateTime utc, string name, string text) =>
        utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + "\t" + OneLine(name) + "\t" + OneLine(text);

    /// <summary>Appends one event; a failed write is reported once and the event dropped (analytics never stop the game).</summary>
    public static void Append(string name, string text)
    {
        try
        {
            string path = FilePath;
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxBytes)
            {
                File.Move(path, path + ".1", overwrite: true);
            }
            File.AppendAllText(path, Line(DateTime.UtcNow, name, text) + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (!warned)
            {
                warned = true;
                EngineLog.Warning($"[android] Failed to write the analytics log '{FilePath}': {ex.Message}. Further events are dropped silently.");
            }
        }
    }

    private static string OneLine(string? text) => (text ?? string.Empty).Replace('\r', ' ').Replace('\n', ' ').Replace('\t', ' ');
}
