namespace Engine;

/// <summary>
/// The system clipboard's text. A window host installs the window's clipboard; without one (headless, tests) the
/// text lives in memory for the process. Main thread.
/// </summary>
public static class Clipboard
{
    private static IClipboardProvider provider = new MemoryClipboard();

    static Clipboard()
    {
        ResetRegistry.Register("Clipboard", () => provider = new MemoryClipboard());
    }

    /// <summary>What the clipboard holds as text (empty when it holds none); setting replaces it.</summary>
    public static string Text
    {
        get => provider.GetText() ?? string.Empty;
        set => provider.SetText(value ?? string.Empty);
    }

    /// <summary>Where the text goes; a window host installs its window's clipboard and puts the memory one back when it closes.</summary>
    public static IClipboardProvider Provider
    {
        get => provider;
        set => provider = value ?? new MemoryClipboard();
    }

    /// <summary>The process-local clipboard used when no window provides one.</summary>
    public sealed class MemoryClipboard : IClipboardProvider
    {
        private string text = string.Empty;

        /// <summary>The stored text.</summary>
        public string? GetText() => text;

        /// <summary>Replaces the stored text.</summary>
        public void SetText(string value) => text = value;
    }
}

/// <summary>One place the clipboard text can live (the window system's clipboard, or memory).</summary>
public interface IClipboardProvider
{
    /// <summary>The current text, or null when the clipboard holds no text.</summary>
    string? GetText();

    /// <summary>Replaces the clipboard's text.</summary>
    void SetText(string value);
}
