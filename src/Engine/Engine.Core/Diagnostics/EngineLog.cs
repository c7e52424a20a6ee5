using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Severity of one engine log entry, in the order the engine's log viewer sorts them.</summary>
public enum LogType
{
    /// <summary>An error entry.</summary>
    Error = 0,
    /// <summary>A failed assertion.</summary>
    Assert = 1,
    /// <summary>A warning entry.</summary>
    Warning = 2,
    /// <summary>An informational entry.</summary>
    Log = 3,
    /// <summary>An exception entry.</summary>
    Exception = 4,
}

/// <summary>
/// The engine's log. Every entry goes to the console sink and is raised on
/// <see cref="MessageReceivedThreaded"/> on the thread that wrote it. With a <see cref="RepeatWindow"/> set (the
/// program sets one second), warnings, errors and exceptions that repeat word for word from the same source are
/// written at most once per window; the next copy written carries the count of those held back. Thread-safe.
/// </summary>
public static class EngineLog
{
    /// <summary>The window the program uses: a line failing every frame is written once a second.</summary>
    public static readonly TimeSpan ProgramRepeatWindow = TimeSpan.FromSeconds(1);

    private static long repeatWindowMilliseconds;

    // Keeps the table of recent lines small when every line differs (say, one carrying a frame number).
    private const int MaxRememberedLines = 1024;

    private static readonly object sinkLock = new();
    private static readonly object repeatLock = new();
    private static readonly Dictionary<RepeatKey, Repeat> recent = new();
    private static Func<long> clockMilliseconds = () => Environment.TickCount64;

    static EngineLog()
    {
        ResetRegistry.Register("EngineLog", ResetRepeats);
    }

    /// <summary>
    /// Raised for every entry on the writing thread (message, stack trace, type). Handlers must be
    /// thread-safe and must not write to the log themselves.
    /// </summary>
    public static event Action<string, string, LogType>? MessageReceivedThreaded;

    /// <summary>
    /// How long the same problem line from the same source is held back after it was written; zero (the default, which
    /// tests that count lines rely on) writes every copy. The program sets <see cref="ProgramRepeatWindow"/>. Any thread.
    /// </summary>
    public static TimeSpan RepeatWindow
    {
        get => TimeSpan.FromMilliseconds(Interlocked.Read(ref repeatWindowMilliseconds));
        set => Interlocked.Exchange(ref repeatWindowMilliseconds, Math.Max(0L, (long)value.TotalMilliseconds));
    }

    /// <summary>When false, entries are not printed to standard output (tests turn it off); the event is still raised.</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>
    /// Whether <see cref="Debug"/> entries are written: off unless the environment variable ENGINE_LOG is "debug"
    /// when the program starts, or a host turns it on. Any thread.
    /// </summary>
    public static bool DebugEnabled { get; set; } = string.Equals(Environment.GetEnvironmentVariable("ENGINE_LOG"), "debug", StringComparison.OrdinalIgnoreCase);

    /// <summary>Writes an info entry marked "[debug]" while <see cref="DebugEnabled"/> is on (stack traces and the like); nothing otherwise.</summary>
    public static void Debug(object? message, object? context = null)
    {
        if (DebugEnabled)
        {
            Write(LogType.Log, "[debug] " + message, context);
        }
    }

    /// <summary>Writes an info entry; <paramref name="context"/> is the object the entry is about, or null.</summary>
    public static void Info(object? message, object? context = null) => Write(LogType.Log, message, context);

    /// <summary>Writes a warning entry.</summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.NoOptimization)]
    public static void Warning(object? message, object? context = null) => Write(LogType.Warning, message, context);

    /// <summary>Writes an error entry.</summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.NoOptimization)]
    public static void Error(object? message, object? context = null) => Write(LogType.Error, message, context);

    /// <summary>
    /// Writes an exception entry; its stack is the exception's own. The line names <paramref name="context"/>
    /// (the object concerned) and <paramref name="doing"/> (what was being done, e.g. "running Update") when given.
    /// </summary>
    public static void Exception(Exception exception, object? context = null, string? doing = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string text = exception.GetType().FullName + ": " + exception.Message;
        string where = Describe(context);
        if (doing != null || where.Length > 0)
        {
            text += " (" + (doing != null ? "while " + doing : string.Empty) + (doing != null && where.Length > 0 ? " " : string.Empty)
                + (where.Length > 0 ? "in " + where : string.Empty) + ")";
        }
        int held = HoldBack(LogType.Exception, text, context);
        if (held >= 0)
        {
            Emit(LogType.Exception, text, exception.StackTrace ?? string.Empty, context, held);
        }
    }

    /// <summary>Writes an info entry built from a composite format; a format that does not fit its arguments is written as it stands.</summary>
    public static void InfoFormat(string format, params object?[] args)
    {
        string text;
        try
        {
            text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            text = format;
        }
        Write(LogType.Log, text, null);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Write(LogType type, object? message, object? context)
    {
        string text = message?.ToString() ?? "Null";
        int held = type == LogType.Log ? 0 : HoldBack(type, text, context);
        if (held < 0)
        {
            return;
        }
        // Only for a copy that is written: a line repeated thousands of times deep inside nested calls (every
        // component of a copied object failing the same way) would spend nearly all its time walking and
        // formatting the same deep stack.
        // The two frames skipped are this method and the public entry above it: that entry is neither inlined
        // nor optimized, since a hot Error inlined into its caller, or ending in a tail call here, would leave
        // one frame fewer and the trace would begin past the caller.
        string stack = type is LogType.Error or LogType.Warning ? new StackTrace(2, false).ToString() : string.Empty;
        Emit(type, text, stack, context, held);
    }

    /// <summary>Replaces the clock of the repeat window (milliseconds, any origin); tests step it by hand.</summary>
    internal static void SetRepeatClock(Func<long>? milliseconds)
    {
        lock (repeatLock)
        {
            clockMilliseconds = milliseconds ?? (() => Environment.TickCount64);
            recent.Clear();
        }
    }

    /// <summary>Forgets the recent lines, so the next host's first copy of any line is written.</summary>
    internal static void ResetRepeats()
    {
        lock (repeatLock)
        {
            recent.Clear();
        }
    }

    // held: copies held back since the last one written (see HoldBack), named in the line.
    private static void Emit(LogType type, string text, string stack, object? context, int held)
    {
        if (held > 0)
        {
            text += $" (repeated {held} more {(held == 1 ? "time" : "times")} since it was last written)";
        }
        if (EchoToConsole)
        {
            string prefix = type switch
            {
                LogType.Error => "ERROR: ",
                LogType.Assert => "ASSERT: ",
                LogType.Warning => "WARNING: ",
                LogType.Exception => "EXCEPTION: ",
                _ => string.Empty,
            };
            lock (sinkLock)
            {
                Console.Out.WriteLine(prefix + ConsoleText.Render(text, ansi: !Console.IsOutputRedirected));
            }
        }
        Action<string, string, LogType>? handlers = MessageReceivedThreaded;
        if (handlers is null)
        {
            return;
        }
        // Entries are often written from inside catch blocks of the frame loop; a failing listener
        // (say, a log file on a full disk) must neither escape into that caller nor starve the other listeners.
        foreach (Action<string, string, LogType> handler in handlers.GetInvocationList().Cast<Action<string, string, LogType>>())
        {
            try
            {
                handler(text, stack, type);
            }
            catch (Exception ex)
            {
                ReportListenerFailure(ex);
            }
        }
    }

    // -1 when this copy is held back; otherwise how many copies were held back since the last one written.
    private static int HoldBack(LogType type, string text, object? context)
    {
        long window = Interlocked.Read(ref repeatWindowMilliseconds);
        if (window == 0)
        {
            return 0;
        }
        var key = new RepeatKey(type, text, context);
        lock (repeatLock)
        {
            long now = clockMilliseconds();
            if (recent.TryGetValue(key, out Repeat repeat) && now - repeat.WrittenAt < window)
            {
                recent[key] = repeat with { Held = repeat.Held + 1 };
                return -1;
            }
            if (recent.Count >= MaxRememberedLines)
            {
                long cutoff = now - window;
                foreach (RepeatKey old in recent.Where(p => p.Value.WrittenAt <= cutoff && p.Value.Held == 0).Select(p => p.Key).ToArray())
                {
                    recent.Remove(old);
                }
                if (recent.Count >= MaxRememberedLines)
                {
                    recent.Clear();
                }
            }
            recent[key] = new Repeat(now, 0);
            return repeat.Held;
        }
    }

    private static string Describe(object? context)
    {
        try
        {
            return context switch
            {
                null => string.Empty,
                Component component => $"{component.GetType().Name} on '{component.GameObject.Name}'",
                EngineObject engineObject => $"{engineObject.GetType().Name} '{engineObject.Name}'",
                _ => $"'{context}'",
            };
        }
        catch (Exception)
        {
            // Describing a half-destroyed object must not cost the entry itself.
            return context?.GetType().Name ?? string.Empty;
        }
    }

    private static void ReportListenerFailure(Exception ex)
    {
        try
        {
            lock (sinkLock)
            {
                Console.Error.WriteLine("ERROR: a log listener failed: " + ex.GetType().FullName + ": " + ex.Message);
            }
        }
        catch (IOException)
        {
            // Nowhere left to report it.
        }
    }

    // The context is compared by identity: two objects of the same name are two sources.
    private readonly record struct RepeatKey(LogType Type, string Text, object? Context)
    {
        public bool Equals(RepeatKey other) => Type == other.Type && Text == other.Text && ReferenceEquals(Context, other.Context);

        public override int GetHashCode() => HashCode.Combine(Type, Text, Context is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Context));
    }

    private readonly record struct Repeat(long WrittenAt, int Held);
}
