namespace Engine;

/// <summary>
/// Staged background loads: the first stage runs on <see cref="Worker"/> (off the main thread when threaded),
/// the second stage runs on the main thread in the frame's scene-load step, in the order the first stages
/// finished, under a per-frame budget shared with scene builds. Each lane gets at least one step a frame,
/// so loads always move. A host driven by a manual clock (the headless host of tests and of the program's
/// headless mode) starts with the immediate worker and no time budget, so its frames stay deterministic; other
/// hosts start with the threaded worker and <see cref="DefaultMillisecondsPerFrame"/>. Main thread, except
/// where a member says otherwise.
/// </summary>
public static class LoadingQueue
{
    /// <summary>The default main-thread time per frame for finishing loads and building scenes.</summary>
    public const double DefaultMillisecondsPerFrame = 4.0;

    private static readonly System.Collections.Concurrent.ConcurrentQueue<ReadyStep> ready = new();
    private static readonly System.Diagnostics.Stopwatch frameClock = new();
    private static ILoadWorker worker = new ThreadedLoadWorker();
    private static ReadyStep? current;
    private static volatile int generation;
    private static int stepsThisFrame;

    /// <summary>Where first stages run. Every host reset puts back the default for its clock (see the type's summary).</summary>
    public static ILoadWorker Worker
    {
        get => worker;
        set => worker = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Main-thread milliseconds per frame for second stages and scene builds (at least one step each runs regardless).</summary>
    public static double MillisecondsPerFrame { get; set; } = DefaultMillisecondsPerFrame;

    /// <summary>The most second-stage and scene-build steps per frame, over both lanes; 0 for no cap. Tests set it to step loads one at a time.</summary>
    public static int MaxStepsPerFrame { get; set; }

    /// <summary>Second stages waiting for a frame's loading step, the one in progress included.</summary>
    public static int PendingCount => ready.Count + (current is null ? 0 : 1);

    /// <summary>
    /// Starts a staged load: <paramref name="prepare"/> runs on the worker; then <paramref name="finish"/> runs on the
    /// main thread with its result, or with the exception it threw, during a loading step. <paramref name="finish"/> is
    /// called again in later steps until it returns true, so long work can be spread over frames. Loads started
    /// before a host reset never finish. Main thread.
    /// </summary>
    public static void Start<T>(Func<T> prepare, Func<T?, Exception?, bool> finish)
    {
        ArgumentNullException.ThrowIfNull(prepare);
        ArgumentNullException.ThrowIfNull(finish);
        int startedIn = generation;
        worker.Run(() =>
        {
            T? result = default;
            Exception? error = null;
            try
            {
                result = prepare();
            }
            catch (Exception ex)
            {
                error = ex;
            }
            // The result is complete before it is queued; the queue publishes it to the main thread.
            ready.Enqueue(new ReadyStep(startedIn, () => finish(result, error)));
        });
    }

    /// <summary>Starts this frame's budget; called by the scene manager at the start of the loading step.</summary>
    internal static void BeginFrame()
    {
        stepsThisFrame = 0;
        frameClock.Restart();
    }

    /// <summary>True while the frame's budget allows another step; a lane that has not stepped yet this frame always may.</summary>
    internal static bool MayStep(int stepsOfLane)
    {
        if (stepsOfLane == 0)
        {
            return true;
        }
        if (MaxStepsPerFrame > 0 && stepsThisFrame >= MaxStepsPerFrame)
        {
            return false;
        }
        return frameClock.Elapsed.TotalMilliseconds < MillisecondsPerFrame;
    }

    /// <summary>Counts one step against the frame's budget.</summary>
    internal static void CountStep() => stepsThisFrame++;

    /// <summary>Runs second stages while the budget allows, oldest first.</summary>
    internal static void RunReadySteps()
    {
        int steps = 0;
        while (MayStep(steps))
        {
            if (current is null && !ready.TryDequeue(out current))
            {
                return;
            }
            ReadyStep step = current!;
            steps++;
            CountStep();
            bool done = true;
            if (step.Generation == generation)
            {
                try
                {
                    done = step.Run();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex, null, "finishing a staged load");
                }
            }
            if (done)
            {
                current = null;
            }
        }
    }

    /// <summary>Forgets every load in flight and restores the defaults (host reset).</summary>
    internal static void Reset()
    {
        generation++;
        current = null;
        ready.Clear();
        // Real time means nothing to a manually clocked host: there, a frame finishes what it can reach.
        bool manual = Hosting.FrameLoop.Clock is Hosting.ManualClock;
        worker = manual ? new ImmediateLoadWorker() : new ThreadedLoadWorker();
        MillisecondsPerFrame = manual ? double.PositiveInfinity : DefaultMillisecondsPerFrame;
        MaxStepsPerFrame = 0;
    }

    private sealed record ReadyStep(int Generation, Func<bool> Run);
}
