using Engine;

namespace Desktop;

/// <summary>
/// The program's answer to an outside quit request (Ctrl+C, SIGTERM): it raises <see cref="QuitSignal"/> (running
/// scripts give up at their next check), asks the frame loop to quit, and, when the run still has not finished after
/// the grace period or a second request arrives, saves preferences and ends the process itself. Signal handlers call
/// <see cref="OnSignal"/> on their own thread; the program calls <see cref="Finished"/> once its run is over.
/// </summary>
public sealed class QuitWatchdog : IDisposable
{
    /// <summary>How long a quit request waits for the frame loop to finish before the process ends anyway.</summary>
    public static readonly TimeSpan DefaultGrace = TimeSpan.FromSeconds(3);

    private readonly TimeSpan grace;
    private readonly Action savePreferences;
    private readonly Action<int> exit;
    private readonly TextWriter errors;
    private readonly ManualResetEventSlim finished = new();
    private int requests;
    private int forced;

    /// <summary>
    /// Makes a watchdog that waits <paramref name="grace"/>, then calls <paramref name="savePreferences"/> (on its own
    /// thread) and <paramref name="exit"/> with <see cref="DesktopProgram.ExitFailed"/>, writing one line to <paramref name="errors"/>.
    /// </summary>
    public QuitWatchdog(TimeSpan grace, Action savePreferences, Action<int> exit, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(savePreferences);
        ArgumentNullException.ThrowIfNull(exit);
        ArgumentNullException.ThrowIfNull(errors);
        this.grace = grace;
        this.savePreferences = savePreferences;
        this.exit = exit;
        this.errors = errors;
    }

    /// <summary>True once the process was ended (or asked to end) by the watchdog rather than by the run itself.</summary>
    public bool Forced => Volatile.Read(ref forced) != 0;

    /// <summary>Handles one quit request named <paramref name="what"/> ("SIGINT"); any thread, never blocks.</summary>
    public void OnSignal(string what)
    {
        QuitSignal.Raise();
        MainThread.Post(Application.Quit);
        if (Interlocked.Increment(ref requests) > 1)
        {
            ForceExit($"{what} arrived again before the run ended");
            return;
        }
        var watch = new Thread(() =>
        {
            if (!finished.Wait(grace))
            {
                ForceExit($"the frame did not end within {grace.TotalSeconds:0.#} s of {what}");
            }
        })
        {
            IsBackground = true,
            Name = "quit watchdog",
        };
        watch.Start();
    }

    /// <summary>Tells the watchdog the run ended on its own; a pending grace period then ends without effect.</summary>
    public void Finished() => finished.Set();

    /// <summary>Marks the run finished, so no watchdog outlives it.</summary>
    public void Dispose() => Finished();

    private void ForceExit(string why)
    {
        if (Interlocked.Exchange(ref forced, 1) != 0 || finished.IsSet)
        {
            return;
        }
        string saved;
        try
        {
            // The main thread is stuck, so this runs here; the preference store is thread-safe.
            savePreferences();
            saved = "preferences saved";
        }
        catch (Exception ex)
        {
            saved = $"saving preferences failed ({ex.Message})";
        }
        try
        {
            errors.WriteLine($"Client.Desktop: {why}; {saved}. Exiting.");
            errors.Flush();
        }
        catch (IOException)
        {
            // The exit matters more than the line.
        }
        exit(DesktopProgram.ExitFailed);
    }
}
