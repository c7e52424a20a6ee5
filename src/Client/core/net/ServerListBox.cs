/// <summary>
/// One message box the start-up asks for: the text's localization key, up to two buttons, the contact-official
/// flag, a countdown in seconds (0 for none) and the feedback tag the contact page receives.
/// </summary>
/// <param name="Text">The localization key of the message.</param>
/// <param name="Button1">The first button.</param>
/// <param name="Button2">The second button, or null for a single-button box.</param>
/// <param name="ShowContactOfficial">Whether the contact-official button shows.</param>
/// <param name="TimeDuration">The countdown in seconds; 0 for none.</param>
/// <param name="FeedbackTag">The feedback tag; empty for none.</param>
public sealed record ServerListBox(string Text, ServerListBox.Button Button1, ServerListBox.Button? Button2, bool ShowContactOfficial, int TimeDuration, string FeedbackTag)
{
    /// <summary>A button: its localization key, what it does, and whether pressing it closes the box.</summary>
    /// <param name="Text">The localization key of the label.</param>
    /// <param name="OnClick">Runs on the main thread when pressed.</param>
    /// <param name="Closes">Whether the box closes when pressed.</param>
    public sealed record Button(string Text, Action OnClick, bool Closes)
    {
        /// <summary>The "leave_game" button: quits through the script API's quit; the box stays up meanwhile.</summary>
        public static Button Leave => new("leave_game", Lua.QuitGame, Closes: false);
    }

    /// <summary>A line under the message saying what went wrong (not localized: it names what the server sent); null for none.</summary>
    public string? Detail { get; init; }

    /// <summary>The "upgrade_msg" box: "upgrade" opens <paramref name="upgradeUrl"/> and keeps the box; <paramref name="other"/> is the second button.</summary>
    public static ServerListBox Upgrade(string upgradeUrl, Button other) => new(
        "upgrade_msg",
        new Button("upgrade", () => Engine.Application.OpenURL(upgradeUrl), Closes: false),
        other, ShowContactOfficial: false, TimeDuration: 0, FeedbackTag: string.Empty);
}
