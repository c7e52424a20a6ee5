using Engine.Hosting;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Rendering;

/// <summary>
/// Runs the engine's frame loop in a Raylib window: each frame polls the window (resize, minimize,
/// focus, close), runs one frame loop step whose render phase draws the cameras, writes a requested
/// screenshot and presents. Creating the host resets engine state, like the headless host, and makes
/// the calling thread the main thread. All GL objects are freed when the window closes.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly WindowOptions options;
    private readonly SystemClock clock = new();
    private GlDevice? device;
    private RenderPhase? phase;
    private string? screenshotPath;
    private double lastFrameSeconds;
    private int appliedFrameRate = int.MinValue;
    private string? currentTitle;

    /// <summary>Resets the engine for a windowed run; the window opens with <see cref="Open"/>.</summary>
    public WindowHost(WindowOptions? options = null)
    {
        this.options = options ?? new WindowOptions();
        FrameLoop.Reset(clock);
    }

    /// <summary>Whether the window is open.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Current drawable width in pixels (also in <see cref="Screen.Width"/>).</summary>
    public int Width => IsOpen ? Rl.GetRenderWidth() : options.Width;

    /// <summary>Current drawable height in pixels (also in <see cref="Screen.Height"/>).</summary>
    public int Height => IsOpen ? Rl.GetRenderHeight() : options.Height;

    /// <summary>Frames run since the window opened.</summary>
    public int FramesRun { get; private set; }

    /// <summary>What the last frame drew; null before <see cref="Open"/>.</summary>
    public RenderRecorder? Recorder => phase?.Recorder;

    /// <summary>Raised on the main thread after a requested screenshot was written (the path) or failed (null).</summary>
    public event Action<string?>? ScreenshotFinished;

    /// <summary>Window title; settable while open.</summary>
    public string Title
    {
        get => currentTitle ?? options.Title;
        set
        {
            currentTitle = value;
            if (IsOpen)
            {
                Rl.SetWindowTitle(value);
            }
        }
    }

    /// <summary>Opens the window and installs the drawing render phase; false (logged) when no window can be made.</summary>
    public bool Open()
    {
        if (IsOpen)
        {
            return true;
        }
        TraceLogBridge.Install();
        ConfigFlags flags = 0;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), Title);
        if (!Rl.IsWindowReady())
        {
            EngineLog.Error($"[render] Failed to open window '{Title}' ({options.Width} x {options.Height}): no display or GL 3.3 context. Nothing will be drawn.");
            return false;
        }
        // A game decides itself what Escape does.
        Rl.SetExitKey(KeyboardKey.Null);
        IsOpen = true;
        device = new GlDevice();
        phase = RenderPhase.Install(device);
        Screen.SetSize(Rl.GetRenderWidth(), Rl.GetRenderHeight());
        Clipboard.Provider = new WindowClipboard();
        lastFrameSeconds = clock.Seconds;
        ApplyFrameRate(options.TargetFrameRate);
        return true;
    }

    /// <summary>Asks for a PNG of the window after the next frame is drawn; the file is written whole or not at all.</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        screenshotPath = path;
    }

    /// <summary>Runs frames until the window is closed, the application quits or <paramref name="maxFrames"/> (0 = no limit) have run; then closes. Returns the frames run.</summary>
    public int Run(int maxFrames = 0)
    {
        if (!Open())
        {
            return 0;
        }
        int first = FramesRun;
        while (maxFrames <= 0 || FramesRun - first < maxFrames)
        {
            if (maxFrames > 0 && FramesRun - first == maxFrames - 1)
            {
                // The last frame runs whole, then the quit sequence gives every behaviour its OnApplicationQuit.
                Application.Quit();
            }
            if (!RunFrame())
            {
                break;
            }
        }
        Close();
        // Counted from the frames actually drawn: the quitting frame runs but reports that no more follow.
        return FramesRun - first;
    }

    /// <summary>Resizes the window's drawable area; <see cref="Screen"/> and the cameras follow on the next frame.</summary>
    public void Resize(int width, int height)
    {
        MainThread.CheckAccess("WindowHost.Resize");
        if (IsOpen)
        {
            Rl.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
        }
    }

    /// <summary>Runs one frame in the open window; false once the application has quit or the window is gone.</summary>
    public bool RunFrame()
    {
        MainThread.CheckAccess("WindowHost.RunFrame");
        if (!IsOpen || Application.HasQuit)
        {
            return false;
        }
        if (Rl.WindowShouldClose())
        {
            Application.Quit();
        }
        PollWindowState();
        double now = clock.Seconds;
        double delta = Math.Max(0.0, now - lastFrameSeconds);
        lastFrameSeconds = now;
        ApplyFrameRate(Application.TargetFrameRate > 0 ? Application.TargetFrameRate : options.TargetFrameRate);

        Rl.BeginDrawing();
        Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        bool ran = FrameLoop.RunFrame(delta);
        device!.EndFrame(Rl.GetRenderWidth(), Rl.GetRenderHeight());
        if (screenshotPath != null)
        {
            WriteScreenshot(screenshotPath);
            screenshotPath = null;
        }
        Rl.EndDrawing();
        FramesRun++;
        return ran && !Application.HasQuit;
    }

    /// <summary>Frees every GL object and closes the window; the engine keeps running headless afterwards.</summary>
    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }
        device?.ReleaseAll();
        GpuResources.Device = null;
        if (FrameLoop.RenderPhase == phase)
        {
            FrameLoop.RenderPhase = null;
        }
        RenderPipeline.Install(null);
        device = null;
        if (Clipboard.Provider is WindowClipboard)
        {
            Clipboard.Provider = new Clipboard.MemoryClipboard();
        }
        Rl.CloseWindow();
        IsOpen = false;
    }

    /// <summary>Same as <see cref="Close"/>.</summary>
    public void Dispose() => Close();

    private void PollWindowState()
    {
        // Checked every frame rather than only on the resize event, which some window systems send late or never.
        Screen.SetSize(Rl.GetRenderWidth(), Rl.GetRenderHeight());
        Application.SetPaused(Rl.IsWindowMinimized());
        Application.SetFocused(Rl.IsWindowFocused());
    }

    private void ApplyFrameRate(int fps)
    {
        if (fps != appliedFrameRate)
        {
            Rl.SetTargetFPS(Math.Max(0, fps));
            appliedFrameRate = fps;
        }
    }

    private void WriteScreenshot(string path)
    {
        string temp = path + ".tmp";
        try
        {
            int w = Rl.GetRenderWidth(), h = Rl.GetRenderHeight();
            Color32[]? pixels = device!.ReadPixels(null, 0, 0, w, h);
            if (pixels == null)
            {
                throw new InvalidOperationException("the screen could not be read");
            }
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder != null)
            {
                Directory.CreateDirectory(folder);
            }
            File.WriteAllBytes(temp, ImageCodec.EncodePng(w, h, pixels));
            File.Move(temp, path, overwrite: true);
            EngineLog.Info($"[render] Screenshot written to '{path}'.");
            ScreenshotFinished?.Invoke(path);
        }
        catch (Exception ex)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            EngineLog.Warning($"[render] Failed to write screenshot '{path}': {ex.Message}. No file written.");
            ScreenshotFinished?.Invoke(null);
        }
    }
}
