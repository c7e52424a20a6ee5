using Engine.Hosting;

namespace Engine.Rendering;

/// <summary>
/// The engine host in a Raylib window: <see cref="EngineHost"/> over a <see cref="WindowDisplay"/>, the window's
/// input, silent audio and the system clock. Creating the host resets engine state, like the headless host, and
/// makes the calling thread the main thread; the window opens with <see cref="Open"/>. All GL objects are freed
/// when the window closes.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly WindowDisplay display;

    /// <summary>Resets the engine for a windowed run; <paramref name="audio"/> replaces the silent audio device.</summary>
    public WindowHost(WindowOptions? options = null, IAudioDevice? audio = null)
    {
        WindowOptions o = options ?? new WindowOptions();
        display = new WindowDisplay(o);
        Engine = new EngineHost(
            new HostDevices(display, new WindowInput(display), audio ?? new SilentAudio(), new SystemClock()),
            targetFrameRate: o.TargetFrameRate);
        Engine.ScreenshotFinished += path => ScreenshotFinished?.Invoke(path);
    }

    /// <summary>The engine host this wraps.</summary>
    public EngineHost Engine { get; }

    /// <summary>Whether the window is open.</summary>
    public bool IsOpen => display.IsOpen;

    /// <summary>Current drawable width in pixels (also in <see cref="Screen.Width"/>).</summary>
    public int Width => display.Width;

    /// <summary>Current drawable height in pixels (also in <see cref="Screen.Height"/>).</summary>
    public int Height => display.Height;

    /// <summary>Frames run since the window opened.</summary>
    public int FramesRun => Engine.FramesRun;

    /// <summary>What the last frame drew; null before <see cref="Open"/>.</summary>
    public RenderRecorder? Recorder => display.Recorder;

    /// <summary>Raised on the main thread after a requested screenshot was written (the path) or failed (null).</summary>
    public event Action<string?>? ScreenshotFinished;

    /// <summary>Window title; settable while open.</summary>
    public string Title
    {
        get => display.Title;
        set => display.Title = value;
    }

    /// <summary>Opens the window and installs the drawing render phase; false (logged) when no window can be made.</summary>
    public bool Open() => Engine.Open();

    /// <summary>Asks for a PNG of the window after the next frame is drawn; the file is written whole or not at all.</summary>
    public void RequestScreenshot(string path) => Engine.RequestScreenshot(path);

    /// <summary>Runs frames until the window is closed, the application quits or <paramref name="maxFrames"/> (0 = no limit) have run; then closes. Returns the frames run.</summary>
    public int Run(int maxFrames = 0) => Engine.Run(maxFrames);

    /// <summary>Resizes the window's drawable area; <see cref="Screen"/> and the cameras follow on the next frame.</summary>
    public void Resize(int width, int height) => Engine.Resize(width, height);

    /// <summary>Runs one frame in the open window; false once the application has quit or the window is gone.</summary>
    public bool RunFrame() => IsOpen && Engine.RunFrame() && !Application.HasQuit;

    /// <summary>Frees every GL object and closes the window; the engine keeps running headless afterwards.</summary>
    public void Close() => Engine.Close();

    /// <summary>Same as <see cref="Close"/>.</summary>
    public void Dispose() => Close();
}
