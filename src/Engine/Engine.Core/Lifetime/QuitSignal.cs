namespace Engine;

/// <summary>
/// The process-wide "stop now" flag raised by an outside quit request (Ctrl+C, SIGTERM). Any thread may raise
/// it; long-running work that never returns to the frame loop (a script stuck in a loop) polls it to give up.
/// </summary>
public static class QuitSignal
{
    // Raised on the signal thread and read on the main thread inside a script hook: volatile, never locked.
    private static volatile bool raised;

    static QuitSignal()
    {
        ResetRegistry.Register("QuitSignal", Reset);
    }

    /// <summary>True once <see cref="Raise"/> has been called (until a reset for the next host); safe on any thread.</summary>
    public static bool IsRaised => raised;

    /// <summary>Raises the flag; safe on any thread, and raising it again does nothing more.</summary>
    public static void Raise() => raised = true;

    /// <summary>Lowers the flag, so the next host or test starts without a pending quit.</summary>
    internal static void Reset() => raised = false;
}
