using System.Diagnostics;

namespace Engine;

/// <summary>Opening web addresses in the user's browser.</summary>
public static partial class Application
{
    private static volatile Action<Uri>? urlOpener;

    /// <summary>
    /// Replaces how <see cref="OpenURL"/> hands an address to the browser (tests, or a host with its own
    /// browser); null restores the default, the desktop's opener ("xdg-open", "open" or the shell on Windows).
    /// </summary>
    public static Action<Uri>? UrlOpener
    {
        get => urlOpener;
        set => urlOpener = value;
    }

    /// <summary>
    /// Opens <paramref name="url"/> in the user's browser. Only absolute http and https addresses are
    /// opened: addresses come from server replies, and any other scheme could start a program or open
    /// a local file. Returns false, with a warning, when the address is refused or the opener failed.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Warning($"[platform] Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        try
        {
            (urlOpener ?? OpenWithDesktop)(uri);
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Warning($"[platform] Failed to open '{uri.AbsoluteUri}' in the browser: {ex.Message}.");
            return false;
        }
    }

    private static void OpenWithDesktop(Uri uri)
    {
        // The address goes over as one argument, never through a shell, so its characters cannot become a command.
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }
        start.ArgumentList.Add(uri.AbsoluteUri);
        using Process? process = Process.Start(start);
    }
}
