namespace Engine.Hosting;

/// <summary>
/// The engine host with the headless devices: nothing shown (or only recorded), input scripted by the test,
/// silent audio with exact time, and a manual clock that moves a fixed delta (or the next of a scripted list) per
/// frame. Creating one resets all engine state and makes the calling thread the main thread, so every test starts clean.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>A host whose frames each take <paramref name="deltaSeconds"/> (default 1/60 s); <paramref name="display"/> replaces the null display (a recording one, say).</summary>
    public HeadlessHost(double deltaSeconds = 1.0 / 60.0, IDisplayDevice? display = null)
        : this(Array.Empty<double>(), deltaSeconds, display)
    {
    }

    /// <summary>A host whose frames take the scripted deltas in turn, then <paramref name="thenDeltaSeconds"/> each.</summary>
    public HeadlessHost(IEnumerable<double> scriptedDeltas, double thenDeltaSeconds = 1.0 / 60.0, IDisplayDevice? display = null)
    {
        ArgumentNullException.ThrowIfNull(scriptedDeltas);
        if (thenDeltaSeconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(thenDeltaSeconds), "A frame can't take negative time.");
        }
        Engine = new EngineHost(new HostDevices(display ?? new NullDisplay(), Input, Audio, Clock), thenDeltaSeconds, scriptedDeltas);
        Engine.Open();
    }

    /// <summary>The host's clock; tests may advance it between frames to simulate real time passing.</summary>
    public ManualClock Clock { get; } = new();

    /// <summary>The input source; tells the host of close, resize, minimize and focus at the next frame.</summary>
    public ScriptedInput Input { get; } = new();

    /// <summary>The silent audio device; its clock is the sum of the frames' real time.</summary>
    public SilentAudio Audio { get; } = new();

    /// <summary>The engine host this wraps.</summary>
    public EngineHost Engine { get; }

    /// <summary>True once the application quit; no more frames run.</summary>
    public bool HasQuit => Application.HasQuit;

    /// <summary>Frames run by this host so far.</summary>
    public int FramesRun => Engine.FramesRun;

    /// <summary>Runs one frame; false when the application has already quit.</summary>
    public bool RunFrame() => Engine.RunFrame();

    /// <summary>Runs one frame of the given length; false when the application has already quit.</summary>
    public bool RunFrame(double deltaSeconds) => Engine.RunFrame(deltaSeconds);

    /// <summary>Runs <paramref name="count"/> frames, stopping early if the application quits.</summary>
    public void RunFrames(int count) => Engine.RunFrames(count);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame and after the last),
    /// at most <paramref name="maxFrames"/>; returns whether it held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames) => Engine.RunUntil(condition, maxFrames);

    /// <summary>Asks the application to quit and runs the frame that carries it out.</summary>
    public void Quit() => Engine.Quit();
}
