using Engine;

/// <summary>
/// The client's one logging front. A single process-wide switch, off at start, gates every operation
/// except the notice of <see cref="SetDebug"/>; callable from any thread.
/// </summary>
public static class Logger
{
    static Logger()
    {
        // A run that turned logging on (the server-list reply can) must not leave it on for the next host.
        Engine.ResetRegistry.Register("Logger", () => DEBUG = false);
    }

    /// <summary>The switch; false until the server-list reply turns logging on.</summary>
    public static bool DEBUG;

    /// <summary>Info log of the message.</summary>
    public static void Log(object? message)
    {
        if (DEBUG) EngineLog.Info(message);
    }

    /// <summary>Info log of the message about <paramref name="context"/>.</summary>
    public static void Log(object? message, EngineObject? context)
    {
        if (DEBUG) EngineLog.Info(message, context);
    }

    /// <summary>Warning log of the message.</summary>
    public static void LogWarning(object? message)
    {
        if (DEBUG) EngineLog.Warning(message);
    }

    /// <summary>Warning log of the message about <paramref name="context"/>.</summary>
    public static void LogWarning(object? message, EngineObject? context)
    {
        if (DEBUG) EngineLog.Warning(message, context);
    }

    /// <summary>Error log of the message; silent while the switch is off, like every other operation.</summary>
    public static void LogError(object? message)
    {
        if (DEBUG) EngineLog.Error(message);
    }

    /// <summary>Error log of the message about <paramref name="context"/>.</summary>
    public static void LogError(object? message, EngineObject? context)
    {
        if (DEBUG) EngineLog.Error(message, context);
    }

    /// <summary>Exception log of the exception.</summary>
    public static void LogException(Exception exception)
    {
        if (DEBUG) EngineLog.Exception(exception);
    }

    /// <summary>Formatted info log; the engine fills the placeholders (a bad format is written as it stands).</summary>
    public static void LogFormat(string format, params object?[] args)
    {
        if (DEBUG) EngineLog.InfoFormat(format, args);
    }

    /// <summary>Info log wrapped in the red colour markup.</summary>
    public static void LogRed(object? message) => LogColored("red", message);

    /// <summary>Info log wrapped in the yellow colour markup.</summary>
    public static void LogYellow(object? message) => LogColored("yellow", message);

    /// <summary>Info log wrapped in the blue colour markup.</summary>
    public static void LogBlue(object? message) => LogColored("blue", message);

    /// <summary>Info log wrapped in the green colour markup.</summary>
    public static void LogGreen(object? message) => LogColored("green", message);

    /// <summary>Info log wrapped in the cyan colour markup.</summary>
    public static void LogCyan(object? message) => LogColored("cyan", message);

    /// <summary>Sets the switch; a change writes its notice to the engine log directly, so it shows even when turning on.</summary>
    public static void SetDebug(bool value)
    {
        if (value == DEBUG)
        {
            return;
        }
        DEBUG = value;
        EngineLog.Info("<color=yellow>Game Open LOG " + (value ? "True" : "False") + "</color>");
    }

    private static void LogColored(string color, object? message)
    {
        if (DEBUG) EngineLog.Info("<color=" + color + ">" + (message?.ToString() ?? string.Empty) + "</color>");
    }
}
