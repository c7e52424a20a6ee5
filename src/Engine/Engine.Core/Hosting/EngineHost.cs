namespace Engine.Hosting;

/// <summary>
/// The one host: runs the frame loop over a display, an input source, an audio device and a clock. Close,
/// resize, minimize (pause) and focus come from the input source and frame pacing from the display, the same
/// way with a window or headless. Creating one resets all engine state and makes the calling thread the main
/// thread. Host-side only: scripts never see it.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly Queue<double> scriptedSteps;
    private readonly double fixedStep;
    private double lastFrameSeconds;
    private double frameDelta;
    private string? screenshotPath;
    private bool reportedMinimized;
    private bool reportedFocused = true;
    private int reportedWidth;
    private int reportedHeight;

    /// <summary>
    /// Builds a host from <paramref name="devices"/>. With a <see cref="ManualClock"/> each frame advances the clock
    /// by the next of <paramref name="scriptedSteps"/>, then by <paramref name="fixedStep"/>; with any other clock a
    /// frame takes the real time since the last. <paramref name="targetFrameRate"/> paces frames when
    /// <see cref="Application.TargetFrameRate"/> does not say otherwise (0 or less = as fast as possible).
    /// </summary>
    public EngineHost(HostDevices devices, double fixedStep = 1.0 / 60.0, IEnumerable<double>? scriptedSteps = null, int targetFrameRate = 0)
    {
        ArgumentNullException.ThrowIfNull(devices);
        if (fixedStep < 0 || double.IsNaN(fixedStep))
        {
            throw new ArgumentOutOfRangeException(nameof(fixedStep), "A frame can't take negative time.");
        }
        Devices = devices;
        this.fixedStep = fixedStep;
        this.scriptedSteps = new Queue<double>(scriptedSteps ?? []);
        TargetFrameRate = targetFrameRate;
        FrameLoop.Reset(devices.Clock);
        // The audio device is fed after the frame is drawn, so its clock and the picture stay one frame apart at most.
        FrameSystems.Add(FramePhase.Audio, "host audio", () => Devices.Audio.Update(frameDelta));
    }

    /// <summary>The devices this host runs on.</summary>
    public HostDevices Devices { get; }

    /// <summary>Frames per second the host aims for unless <see cref="Application.TargetFrameRate"/> is set; 0 or less = no pacing.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>Whether the devices are open (frames can run).</summary>
    public bool IsOpen { get; private set; }

    /// <summary>True once the application quit; no more frames run.</summary>
    public bool HasQuit => Application.HasQuit;

    /// <summary>Frames run by this host so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Raised on the main thread after a requested screenshot was written (the path) or could not be (null).</summary>
    public event Action<string?>? ScreenshotFinished;

    /// <summary>Opens the display and the audio device; false (logged by the display) when there is nothing to show frames on. A missing sound output only means silence.</summary>
    public bool Open()
    {
        MainThread.CheckAccess("EngineHost.Open");
        if (IsOpen)
        {
            return true;
        }
        if (!Devices.Display.Open())
        {
            return false;
        }
        Devices.Audio.Open();
        IsOpen = true;
        lastFrameSeconds = Devices.Clock.Seconds;
        return true;
    }

    /// <summary>Asks for a PNG of what the next frame shows, written at the end of that frame.</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        screenshotPath = path;
    }

    /// <summary>Asks the display for a new drawable size; <see cref="Screen"/> follows once the input source reports it.</summary>
    public void Resize(int width, int height)
    {
        MainThread.CheckAccess("EngineHost.Resize");
        Devices.Display.Resize(Math.Max(1, width), Math.Max(1, height));
    }

    /// <summary>Runs one frame with the next step of the clock; false, running nothing, when closed or once the application has quit.</summary>
    public bool RunFrame() => RunFrameCore(null);

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/>; the host's clock must be a <see cref="ManualClock"/>.</summary>
    public bool RunFrame(double deltaSeconds)
    {
        if (Devices.Clock is not ManualClock)
        {
            throw new InvalidOperationException("Only a host on a manual clock runs frames of a chosen length.");
        }
        return RunFrameCore(deltaSeconds);
    }

    /// <summary>Runs <paramref name="count"/> frames, stopping early if the application quits.</summary>
    public void RunFrames(int count)
    {
        for (int i = 0; i < count && RunFrame(); i++)
        {
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame and after the last),
    /// at most <paramref name="maxFrames"/>; returns whether it held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            if (!RunFrame())
            {
                break;
            }
        }
        return condition();
    }

    /// <summary>
    /// Runs frames until the user closes the application, it quits, or <paramref name="maxFrames"/> (0 = no limit)
    /// have run (the last of them carries the quit, so every behaviour gets OnApplicationQuit); then closes. Returns the frames run.
    /// </summary>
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
                Application.Quit();
            }
            if (!RunFrame() || Application.HasQuit)
            {
                break;
            }
        }
        Close();
        return FramesRun - first;
    }

    /// <summary>Asks the application to quit and runs the frame that carries it out.</summary>
    public void Quit()
    {
        Application.Quit();
        RunFrame();
    }

    /// <summary>Closes the devices; the engine state stays as it is until the next host starts.</summary>
    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }
        IsOpen = false;
        Devices.Audio.Close();
        Devices.Display.Close();
    }

    /// <summary>Same as <see cref="Close"/>.</summary>
    public void Dispose() => Close();

    private bool RunFrameCore(double? chosenDelta)
    {
        MainThread.CheckAccess("EngineHost.RunFrame");
        if (!IsOpen && !Open())
        {
            return false;
        }
        if (Application.HasQuit)
        {
            return false;
        }
        ApplyInput();
        // Kept in double for the audio clock: Time's float delta would drift from the exact sum over a long run.
        frameDelta = NextDelta(chosenDelta);
        Input.SetPointer(Devices.Input.Pointer, frameDelta);
        Devices.Display.BeginFrame();
        bool ran = FrameLoop.RunFrame(frameDelta);
        if (screenshotPath != null)
        {
            string path = screenshotPath;
            screenshotPath = null;
            bool written = Devices.Display.TryCapture(path);
            ScreenshotFinished?.Invoke(written ? path : null);
        }
        Devices.Display.EndFrame(Application.TargetFrameRate > 0 ? Application.TargetFrameRate : TargetFrameRate);
        FramesRun++;
        return ran;
    }

    private void ApplyInput()
    {
        IInputSource input = Devices.Input;
        input.Poll();
        Input.SetHeldKeys(input.KeysHeld);
        if (input.CloseRequested)
        {
            Application.Quit();
        }
        // Changes only: a test (or a module) that reports pause or a size itself is not overruled every frame.
        if (input.Width > 0 && input.Height > 0 && (input.Width != reportedWidth || input.Height != reportedHeight))
        {
            reportedWidth = input.Width;
            reportedHeight = input.Height;
            Screen.SetSize(reportedWidth, reportedHeight);
        }
        if (input.Minimized != reportedMinimized)
        {
            reportedMinimized = input.Minimized;
            Application.SetPaused(reportedMinimized);
        }
        if (input.Focused != reportedFocused)
        {
            reportedFocused = input.Focused;
            Application.SetFocused(reportedFocused);
        }
    }

    private double NextDelta(double? chosen)
    {
        if (Devices.Clock is ManualClock manual)
        {
            double step = chosen ?? (scriptedSteps.Count > 0 ? scriptedSteps.Dequeue() : fixedStep);
            manual.Advance(step);
            lastFrameSeconds = manual.Seconds;
            return step;
        }
        double now = Devices.Clock.Seconds;
        double delta = Math.Max(0.0, now - lastFrameSeconds);
        lastFrameSeconds = now;
        return delta;
    }
}
