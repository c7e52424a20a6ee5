using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace MorvaneHot.Platform.Desktop;

/// <summary>
/// The desktop's stand-in for the maker's Android layer: registers every class and static method the client calls,
/// answering as the Java side does on a device. Device facts come from this machine, the package reader copies out of
/// the app-package folder, the clipboard is the window's, "ExitGame" ends the program after the quit hooks; sign-in,
/// payment, social and notification services answer as on a device where they are absent or decline, unless the
/// settings ask otherwise. Any other class or method throws, as on a device. Main thread.
/// </summary>
public static partial class DesktopAndroidLayer
{
    /// <summary>Registers the stand-in's classes with the engine's Android bridge, replacing any registered before.</summary>
    public static void Install(ClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        services = new Services(settings);
        AndroidBridge.CurrentActivity = new DesktopActivity();
        AndroidBridge.Register(ReaderClass());
        AndroidBridge.Register(DeviceUtilsClass());
        AndroidBridge.Register(new AndroidClass(AndroidClassNames.PushJumpBridge)
            .Static("JumpToNotificationSetting", 0, _ => EngineLog.Info("[android] The desktop has no notification settings of the app to open.")));
        AndroidBridge.Register(ImageBridgeClass());
        AndroidBridge.Register(UtilityClass());
        foreach (AndroidClass cls in services.Classes())
        {
            AndroidBridge.Register(cls);
        }
        Tracker.EventSink = DesktopAnalytics.Append;
        ImagePicker.Install(settings.TestImage);
    }

    /// <summary>The notification request last handed to "activeNotification" (null after a clear); kept for inspection, never shown.</summary>
    public static string? LastNotificationRequest { get; private set; }

    /// <summary>The activity object "Open" receives on the desktop; it carries nothing.</summary>
    public sealed class DesktopActivity
    {
    }

    private static AndroidClass ReaderClass() => new AndroidClass(AndroidClassNames.Reader)
        .Static("Open", 1, _ => { })
        .Static("ReadToFile", 2, args => ReadToFile(Text(args[0]), Text(args[1])));

    /// <summary>
    /// Copies one file of the app package to <paramref name="target"/>. The name comes from manifests, which servers
    /// send: only a plain file name directly in the package folder is read, never a path out of it.
    /// </summary>
    internal static bool ReadToFile(string? name, string? target)
    {
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(target) || name is "." or ".."
            || name.IndexOfAny(new[] { '/', '\\', '\0' }) >= 0 || Path.IsPathRooted(name))
        {
            EngineLog.Warning($"[android] Reader.ReadToFile refused '{name}': not a file name of the app package.");
            return false;
        }
        string source = Path.Combine(Application.StreamingAssetsPath, name);
        if (!File.Exists(source))
        {
            return false;
        }
        try
        {
            SafeFile.Copy(source, target);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DiskSpace.Note(ex);
            EngineLog.Warning($"[android] Reader.ReadToFile failed to copy '{name}' to '{target}': {ex.Message}.");
            return false;
        }
    }

    private static AndroidClass DeviceUtilsClass() => new AndroidClass(AndroidClassNames.DeviceUtils)
        .Static("GetDeviceID", 0, _ => SystemInfo.DeviceUniqueIdentifier)
        .Static("GetCountry", 0, _ => CountryOfLocale(LocaleName()))
        .Static("GetCPU", 0, _ => CpuText())
        .Static("GetMaxCpuFreq", 0, _ => MaxCpuFrequency());

    private static AndroidClass ImageBridgeClass() => new AndroidClass(AndroidClassNames.ImageBridge)
        // The desktop's picker: the configured test image at once, else the next file dropped on the window.
        .Static("getLocalImagePath", 2, args => ImagePicker.Pick(Text(args[0]) ?? string.Empty, Text(args[1]) ?? string.Empty))
        .Static("scanFile", 1, _ => { })
        .Static("ExitGame", 0, _ => Application.Quit());

    private static AndroidClass UtilityClass() => new AndroidClass(AndroidClassNames.Utility)
        .Static("setClipboardContent", 1, args => Clipboard.Text = args[0] is byte[] bytes ? Encoding.BigEndianUnicode.GetString(bytes) : string.Empty)
        // No share sheet on the desktop: what would be shared is logged by size (it is the player's text).
        .Static("shareContent", 2, args => EngineLog.Info($"[android] Shared: title {SharedSize(args[0])}, content {SharedSize(args[1])}."));

    private static string SharedSize(object? bytes) =>
        bytes is byte[] b ? (b.Length / 2).ToString(CultureInfo.InvariantCulture) + " characters" : "none";

    /// <summary>The two-letter region of a locale name such as "de_DE.UTF-8" or "pt-BR", upper case; empty when it names none.</summary>
    internal static string CountryOfLocale(string? locale)
    {
        if (string.IsNullOrEmpty(locale))
        {
            return string.Empty;
        }
        string name = locale.Split('.', '@')[0];
        foreach (string part in name.Split('_', '-').Skip(1))
        {
            if (part.Length == 2 && part.All(char.IsAsciiLetter))
            {
                return part.ToUpperInvariant();
            }
        }
        return string.Empty;
    }

    private static string? LocaleName()
    {
        foreach (string variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrEmpty(value))
            {
                return value;
            }
        }
        return null;
    }

    private static string CpuText()
    {
        string fallback = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture + " x" + Environment.ProcessorCount;
        try
        {
            foreach (string line in File.ReadLines("/proc/cpuinfo").Take(64))
            {
                int colon = line.IndexOf(':');
                if (colon > 0 && line[..colon].Trim() is "model name" or "Hardware")
                {
                    return line[(colon + 1)..].Trim();
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not Linux, or no access: the architecture is all there is to say.
        }
        return fallback;
    }

    // kHz, as the phone's cpufreq file gives it; 0 when the machine does not say.
    private static int MaxCpuFrequency()
    {
        try
        {
            string text = File.ReadAllText("/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq").Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int khz) ? khz : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static string? Text(object? value) => value switch
    {
        null => null,
        string s => s,
        _ => Convert.ToString(value, CultureInfo.InvariantCulture),
    };

    private static string Json(Dictionary<string, object?> fields) => JsonSerializer.Serialize(fields);
}
