namespace Engine.Hosting;

/// <summary>
/// The real frame loop without a window, driven by a manual clock: each frame advances the clock by a
/// fixed delta (or the next of a scripted list). Creating one resets all engine state and makes the
/// calling thread the main thread, so every test starts clean.
/// </summary>
public sealed class HeadlessHost
{
    private readonly Queue<double> scripted;
    private readonly double fixedDelta;

    /// <summary>A host whose frames each take <paramref name="deltaSeconds"/> (default 1/60 s).</summary>
    public HeadlessHost(double deltaSeconds = 1.0 / 60.0)
        : this(Array.Empty<double>(), deltaSeconds)
    {
    }

    /// <summary>A host whose frames take the scripted deltas in turn, then <paramref name="thenDeltaSeconds"/> each.</summary>
    public HeadlessHost(IEnumerable<double> scriptedDeltas, double thenDeltaSeconds = 1.0 / 60.0)
    {
        ArgumentNullException.ThrowIfNull(scriptedDeltas);
        if (thenDeltaSeconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(thenDeltaSeconds), "A frame can't take negative time.");
        }
        scripted = new Queue<double>(scriptedDeltas);
        fixedDelta = thenDeltaSeconds;
        FrameLoop.Reset(Clock);
    }

    /// <summary>The host's clock; tests may advance it between frames to simulate real time passing.</summary>
    public ManualClock Clock { get; } = new();

    /// <summary>True once the application quit; no more frames run.</summary>
    public bool HasQuit => Application.HasQuit;

    /// <summary>Frames run by this host so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Runs one frame; false when the application has already quit.</summary>
    public bool RunFrame()
    {
        double delta = scripted.Count > 0 ? scripted.Dequeue() : fixedDelta;
        return RunFrame(delta);
    }

    /// <summary>Runs one frame of the given length; false when the application has already quit.</summary>
    public bool RunFrame(double deltaSeconds)
    {
        if (Application.HasQuit)
        {
            return false;
        }
        Clock.Advance(deltaSeconds);
        FramesRun++;
        return FrameLoop.RunFrame(deltaSeconds);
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

    /// <summary>Asks the application to quit and runs the frame that carries it out.</summary>
    public void Quit()
    {
        Application.Quit();
        RunFrame();
    }
}
