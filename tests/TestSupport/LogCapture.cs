using Engine;

namespace TestSupport;

/// <summary>
/// Collects engine log entries written on any thread while it lives, and stops the console echo so test
/// output stays readable. It reads as the list of entries so far, each (Message, Type), the one order every fixture
/// uses; enumerating reads a snapshot, so a worker's late line never breaks a loop. Dispose it to stop collecting.
/// </summary>
public sealed class LogCapture : IDisposable, IReadOnlyList<(string Message, LogType Type)>
{
    private readonly List<(string Message, LogType Type)> entries = new();

    /// <summary>Starts collecting.</summary>
    public LogCapture()
    {
        EngineLog.EchoToConsole = false;
        EngineLog.MessageReceivedThreaded += OnMessage;
    }

    /// <summary>Every entry so far, in the order written.</summary>
    public IReadOnlyList<(string Message, LogType Type)> Entries
    {
        get
        {
            lock (entries)
            {
                return entries.ToArray();
            }
        }
    }

    /// <summary>Messages of error and exception entries.</summary>
    public IReadOnlyList<string> Errors => Of(t => t is LogType.Error or LogType.Exception);

    /// <summary>Messages of warning and error entries.</summary>
    public IReadOnlyList<string> Warnings => Of(t => t is LogType.Warning or LogType.Error);

    /// <summary>Messages of every entry that is not plain information: what a clean run must not produce.</summary>
    public IReadOnlyList<string> Problems => Of(t => t != LogType.Log);

    /// <summary>Messages of every entry.</summary>
    public IReadOnlyList<string> Messages => Of(_ => true);

    /// <inheritdoc/>
    public int Count
    {
        get
        {
            lock (entries)
            {
                return entries.Count;
            }
        }
    }

    /// <inheritdoc/>
    public (string Message, LogType Type) this[int index]
    {
        get
        {
            lock (entries)
            {
                return entries[index];
            }
        }
    }

    /// <inheritdoc/>
    public IEnumerator<(string Message, LogType Type)> GetEnumerator() => ((IEnumerable<(string Message, LogType Type)>)Entries).GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Forgets what was collected so far.</summary>
    public void Clear()
    {
        lock (entries)
        {
            entries.Clear();
        }
    }

    /// <summary>Stops collecting.</summary>
    public void Dispose() => EngineLog.MessageReceivedThreaded -= OnMessage;

    private IReadOnlyList<string> Of(Func<LogType, bool> keep)
    {
        lock (entries)
        {
            return entries.Where(e => keep(e.Type)).Select(e => e.Message).ToArray();
        }
    }

    private void OnMessage(string message, string stack, LogType type)
    {
        lock (entries)
        {
            entries.Add((message, type));
        }
    }
}
