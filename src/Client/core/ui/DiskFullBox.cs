using System.Collections;
using MorvaneHot;

/// <summary>
/// The one box that tells the player the device is out of space, with "retry" and "leave": shown by the start and
/// by every download that hits a full disk, once however many ask. Built from the built-in texts and template, so
/// it works before any bundle is open. Main thread.
/// </summary>
public static class DiskFullBox
{
    /// <summary>The key of the box's text in the text tables.</summary>
    public const string TextKey = "disk_full";

    private static MessageBox? open;

    /// <summary>The box while it is open, else null.</summary>
    public static MessageBox? Open => open != null && open ? open : null;

    /// <summary>
    /// The open box, or a new one; null when it cannot be shown (no template), and the caller then fails as it
    /// would without it. "Retry" closes the box; "leave" asks to quit as every "leave" does.
    /// </summary>
    public static MessageBox? ShowOrFind() => Open ?? Show();

    /// <summary>Waits until <paramref name="box"/> is closed (the player's retry, or a box below it closed).</summary>
    public static IEnumerator UntilClosed(MessageBox box)
    {
        while (box)
        {
            yield return null;
        }
    }

    private static MessageBox? Show()
    {
        open = UICommon.ShowMessageBox(
            LocalizationManager.GetString2(TextKey),
            LocalizationManager.GetString2("leave_game"),
            _ => Utils.AskQuitGame(),
            LocalizationManager.GetString2("retry"),
            box => box.Close(),
            false,
            0,
            string.Empty);
        return open;
    }
}
