/*
 * Subscribes to the engine log on construction and stores each message with its type until Dispose
 * unsubscribes. Messages can arrive on other threads, so adding and reading share one lock.
 */
namespace Engine.Tests.Bundles;

/// <summary>Collects engine log entries written while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(string Message, LogType Type)> entries = new();

    public LogCapture()
    {
        EngineLog.EchoToConsole = false;
        EngineLog.MessageReceivedThreaded += OnMessage;
    }

    public IReadOnlyList<(string Message, LogType Type)> Entries
    {
        get
        {
            lock (entries)
            {
                // Returns a copy, so a test can enumerate it while new messages arrive. Errors and
                // Problems filter a fresh copy each time they are enumerated.
                return entries.ToArray();
            }
        }
    }

    public IEnumerable<string> Errors => Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message);

    /// <summary>Warnings and worse: what a clean load must not produce.</summary>
    public IEnumerable<string> Problems => Entries.Where(e => e.Type != LogType.Log).Select(e => e.Message);

    public void Dispose() => EngineLog.MessageReceivedThreaded -= OnMessage;

    private void OnMessage(string message, string stack, LogType type)
    {
        lock (entries)
        {
            entries.Add((message, type));
        }
    }
}
