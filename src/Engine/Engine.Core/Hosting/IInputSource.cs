namespace Engine.Hosting;

/// <summary>
/// Where the host learns what the user did to the application since the last frame: close, resize, minimize,
/// focus. A window, or a scripted source tests drive. Polled once per frame on the main thread.
/// </summary>
public interface IInputSource
{
    /// <summary>Reads the state for the frame about to run.</summary>
    void Poll();

    /// <summary>True once the user asked to close the application.</summary>
    bool CloseRequested { get; }

    /// <summary>True while the application is minimized or in the background (the host reports it as paused).</summary>
    bool Minimized { get; }

    /// <summary>True while the application has input focus.</summary>
    bool Focused { get; }

    /// <summary>Drawable width in pixels; 0 or less when the source has no size of its own.</summary>
    int Width { get; }

    /// <summary>Drawable height in pixels; 0 or less when the source has no size of its own.</summary>
    int Height { get; }

    /// <summary>The keyboard keys held at the poll; none for a source without a keyboard.</summary>
    IReadOnlyCollection<KeyCode> KeysHeld => Array.Empty<KeyCode>();

    /// <summary>The mouse at the poll, in screen pixels with the origin at the bottom left; none for a source without one.</summary>
    PointerState Pointer => PointerState.None;
}
