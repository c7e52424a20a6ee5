using Engine;
using Engine.Hosting;

namespace TestSupport;

/// <summary>
/// The one headless set-up of every test project: each test gets a fresh headless host (engine state reset,
/// the test thread made the main thread), a scratch folder and a capture of the log. Derive a test class from
/// it, or hold one in a field.
/// </summary>
public class HostFixture : IDisposable
{
    private TempFolder? folder;

    /// <summary>Starts the host; frames take <paramref name="deltaSeconds"/> each.</summary>
    public HostFixture(double deltaSeconds = 1.0 / 60.0)
    {
        Log = new LogCapture();
        Host = new HeadlessHost(deltaSeconds);
    }

    /// <summary>The headless host of this test.</summary>
    public HeadlessHost Host { get; }

    /// <summary>The log written since the fixture started.</summary>
    public LogCapture Log { get; }

    /// <summary>Messages of the error and exception entries logged since the fixture started.</summary>
    public IReadOnlyList<string> Errors => Log.Errors;

    /// <summary>A scratch folder, made on first use and deleted with the fixture.</summary>
    public TempFolder Folder => folder ??= new TempFolder();

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds or <paramref name="seconds"/> of real time have passed,
    /// yielding the processor between frames: for work done on other threads (the thread pool, files), which headless
    /// frames do not wait for. No count of frames bounds that work: a headless frame takes about a microsecond, and a
    /// busy machine can keep a worker waiting for its thread far longer than a million of them.
    /// </summary>
    public bool RunUntilInRealTime(Func<bool> condition, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }
            if (!Host.RunFrame())
            {
                break;
            }
            Thread.Yield();
        }
        return condition();
    }

    /// <summary>Puts process-wide state back to its defaults, stops the log capture and deletes the scratch folder.</summary>
    public virtual void Dispose()
    {
        // On the test's own thread: what a test leaves (a Lua state, above all) is otherwise reset by the next
        // host's start, and after an async test the runner may have moved to another thread by then, where a Lua
        // state refuses to be closed and the next test reads the refusal in its log.
        if (MainThread.IsCurrent)
        {
            ResetRegistry.ResetAll();
        }
        Log.Dispose();
        folder?.Dispose();
        GC.SuppressFinalize(this);
    }
}
