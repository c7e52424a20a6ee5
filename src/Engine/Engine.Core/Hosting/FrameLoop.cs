namespace Engine.Hosting;

/// <summary>
/// The one frame loop every host drives. A frame runs: main-thread posts, input and network systems, pending
/// Starts, Update, tasks, LateUpdate, simulation systems, the render phase, audio systems, end-of-frame tasks,
/// deferred destroys, then asynchronous scene loads; after a frame in which <see cref="Application.Quit"/> was
/// called the quit sequence runs. Main thread only.
/// </summary>
public static class FrameLoop
{
    /// <summary>The rendering step, installed by the rendering module; null runs frames without drawing.</summary>
    public static IRenderPhase? RenderPhase { get; set; }

    /// <summary>The real-time clock of the current host.</summary>
    public static IClock Clock { get; private set; } = new SystemClock();

    /// <summary>The phase the loop is in; null between frames.</summary>
    public static FramePhase? CurrentPhase { get; private set; }

    /// <summary>Raised at the start of each phase (tests use it to watch the frame's order). Cleared by <see cref="Reset"/>.</summary>
    public static event Action<FramePhase>? PhaseStarted;

    /// <summary>
    /// Clears all process-wide engine state (scenes, sources, time, posts, pending destroys, tasks,
    /// application state, render phase, frame systems), makes the calling thread the main thread and adopts
    /// <paramref name="clock"/>; then runs the resets and reinstalls of <see cref="ResetRegistry"/>, the one reset path of every other module.
    /// Hosts call this when they are created.
    /// </summary>
    public static void Reset(IClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        MainThread.Claim();
        Clock = clock;
        RenderPhase = null;
        PhaseStarted = null;
        CurrentPhase = null;
        FrameSystems.Clear();
        SceneRuntime.Reset();
        TaskRunner.Reset();
        SceneManager.Reset();
        Time.Reset(clock.Seconds);
        Application.ResetLifecycle();
        Screen.Reset();
        EngineLog.ResetRepeats();
        QuitSignal.Reset();
        ResetRegistry.ResetAll();
    }

    /// <summary>
    /// Runs one frame that advances time by <paramref name="unscaledDeltaSeconds"/>. Returns false, running
    /// nothing, once the application has quit.
    /// </summary>
    public static bool RunFrame(double unscaledDeltaSeconds)
    {
        MainThread.CheckAccess("FrameLoop.RunFrame");
        if (CurrentPhase is not null)
        {
            throw new InvalidOperationException("A frame can't be run from inside another frame (phase " + CurrentPhase + ").");
        }
        if (Application.HasQuit)
        {
            return false;
        }
        Time.BeginFrame(unscaledDeltaSeconds);
        try
        {
            Enter(FramePhase.Posts);
            MainThread.RunPending();
            RunSystems(FramePhase.Input);
            RunSystems(FramePhase.Network);
            Enter(FramePhase.Start);
            SceneRuntime.RunPendingStarts();
            Enter(FramePhase.Update);
            SceneRuntime.RunUpdates();
            Enter(FramePhase.Tasks);
            TaskRunner.RunFramePhase();
            Enter(FramePhase.LateUpdate);
            SceneRuntime.RunLateUpdates();
            Enter(FramePhase.Triggers);
            TriggerContacts.Step();
            RunSystems(FramePhase.Simulation);
            Enter(FramePhase.Render);
            RenderSafely();
            RunSystems(FramePhase.Audio);
            Enter(FramePhase.EndOfFrame);
            TaskRunner.RunEndOfFramePhase();
            Enter(FramePhase.Destroy);
            SceneRuntime.RunDeferredDestroys();
            Enter(FramePhase.SceneLoad);
            SceneManager.RunPendingOperations();
        }
        finally
        {
            CurrentPhase = null;
        }
        if (Application.IsQuitting)
        {
            Application.RunQuitSequence();
        }
        return true;
    }

    private static void Enter(FramePhase phase)
    {
        CurrentPhase = phase;
        Action<FramePhase>? observer = PhaseStarted;
        if (observer is null)
        {
            return;
        }
        try
        {
            observer(phase);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, null, $"telling a watcher of the frame that phase {phase} started");
        }
    }

    private static void RunSystems(FramePhase phase)
    {
        Enter(phase);
        FrameSystems.Run(phase);
    }

    private static void RenderSafely()
    {
        IRenderPhase? phase = RenderPhase;
        if (phase is null)
        {
            return;
        }
        try
        {
            phase.Render();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, null, "rendering the frame");
        }
    }
}
