namespace NBGuide;

/// <summary>
/// The guide's own log: it keeps only the last three messages and prints nothing, so a guide running on a
/// player's device never floods the client's log. Main thread only.
/// </summary>
public static class Utils
{
    private const int Kept = 3;

    /// <summary>The last messages, oldest first; never more than three.</summary>
    public static readonly List<LogContent> Logs = new();

    /// <summary>Keeps a plain message.</summary>
    public static void Log(string msg) => Add(0, msg);

    /// <summary>Keeps a warning.</summary>
    public static void LogWarning(string msg) => Add(1, msg);

    /// <summary>Keeps an error.</summary>
    public static void LogError(string msg) => Add(2, msg);

    private static void Add(int type, string msg)
    {
        Logs.Add(new LogContent { Type = type, Msg = msg });
        while (Logs.Count > Kept)
        {
            Logs.RemoveAt(0);
        }
    }

    /// <summary>One kept message.</summary>
    public sealed class LogContent
    {
        /// <summary>0 log, 1 warning, 2 error.</summary>
        public int Type;

        /// <summary>The text.</summary>
        public string Msg = string.Empty;
    }
}
