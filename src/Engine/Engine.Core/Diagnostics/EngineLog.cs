using System.Diagnostics;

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
/// <see cref="MessageReceivedThreaded"/> on the thread that wrote it. Thread-safe.
/// </summary>
public static class EngineLog
{
    private static readonly object sinkLock = new();

    /// <summary>
    /// Raised for every entry on the writing thread (message, stack trace, type). Handlers must be
    /// thread-safe and must not write to the log themselves.
    /// </summary>
    public static event Action<string, string, LogType>? MessageReceivedThreaded;

    /// <summary>When false, entries are not printed to standard output (tests turn it off); the event is still raised.</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Writes an info entry; <paramref name="context"/> is the object the entry is about, or null.</summary>
    public static void Info(object? message, object? context = null) => Write(LogType.Log, message, context);

    /// <summary>Writes a warning entry.</summary>
    public static void Warning(object? message, object? context = null) => Write(LogType.Warning, message, context);

    /// <summary>Writes an error entry.</summary>
    public static void Error(object? message, object? context = null) => Write(LogType.Error, message, context);

    /// <summary>Writes an exception entry; its stack is the exception's own.</summary>
    public static void Exception(Exception exception, object? context = null)
    {
        string text = exception.GetType().FullName + ": " + exception.Message;
        Emit(LogType.Exception, text, exception.StackTrace ?? string.Empty, context);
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

    private static void Write(LogType type, object? message, object? context)
    {
        string stack = type is LogType.Error or LogType.Warning ? new StackTrace(2, false).ToString() : string.Empty;
        Emit(type, message?.ToString() ?? "Null", stack, context);
    }

    private static void Emit(LogType type, string text, string stack, object? context)
    {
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
                Console.Out.WriteLine(prefix + text);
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
}
