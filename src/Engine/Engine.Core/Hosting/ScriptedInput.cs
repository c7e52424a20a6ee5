namespace Engine.Hosting;

/// <summary>
/// An input source that reports what a test told it: the changes take effect at the next frame's poll,
/// as a window's would. Starts focused, not minimized, with no size of its own.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private bool closeRequested;
    private bool minimized;
    private bool focused = true;
    private int width;
    private int height;
    private readonly HashSet<KeyCode> keys = new();
    private KeyCode[] keysHeld = Array.Empty<KeyCode>();
    private PointerState pointer;

    /// <inheritdoc/>
    public bool CloseRequested { get; private set; }

    /// <inheritdoc/>
    public bool Minimized { get; private set; }

    /// <inheritdoc/>
    public bool Focused { get; private set; } = true;

    /// <inheritdoc/>
    public int Width { get; private set; }

    /// <inheritdoc/>
    public int Height { get; private set; }

    /// <inheritdoc/>
    public IReadOnlyCollection<KeyCode> KeysHeld => keysHeld;

    /// <inheritdoc/>
    public PointerState Pointer { get; private set; }

    /// <summary>Acts as if the user moved the mouse, held its buttons or turned its wheel (the wheel counts for one poll).</summary>
    public void SetPointer(PointerState state) => pointer = state;

    /// <summary>Acts as if the user pressed (true) or let go of (false) a key.</summary>
    public void SetKey(KeyCode key, bool down)
    {
        if (down)
        {
            keys.Add(key);
        }
        else
        {
            keys.Remove(key);
        }
    }

    /// <summary>Acts as if the user closed the window.</summary>
    public void RequestClose() => closeRequested = true;

    /// <summary>Acts as if the user minimized (true) or restored (false) the window.</summary>
    public void SetMinimized(bool value) => minimized = value;

    /// <summary>Acts as if the window gained (true) or lost (false) input focus.</summary>
    public void SetFocused(bool value) => focused = value;

    /// <summary>Acts as if the user resized the window's drawable area.</summary>
    public void Resize(int newWidth, int newHeight)
    {
        width = newWidth;
        height = newHeight;
    }

    /// <inheritdoc/>
    public void Poll()
    {
        CloseRequested = closeRequested;
        Minimized = minimized;
        Focused = focused;
        Width = width;
        Height = height;
        keysHeld = keys.ToArray();
        Pointer = pointer;
        pointer = pointer with { Wheel = 0f };
    }
}
