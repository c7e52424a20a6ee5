/*
 * Gives the platform tests two disposable helpers: a uniquely named temp folder, and a recorder
 * that listens to the static engine log event from its construction until Dispose. Messages may
 * arrive from other threads, so the recorder locks its list for both adding and reading.
 */
namespace Engine.Tests.Platform;

/// <summary>A fresh folder under the system temp folder, deleted on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Clean-up is best effort: a file still in use or a folder already gone raises an
        // IOException, which must not fail a finished test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Collects warnings of the engine log while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(string Message, LogType Type)> entries = new();

    public LogCapture()
    {
        EngineLog.MessageReceivedThreaded += OnMessage;
    }

    public IReadOnlyList<string> Warnings
    {
        get
        {
            lock (entries)
            {
                // Errors count as warnings here. ToList copies inside the lock, so callers can
                // enumerate while messages still arrive.
                return entries.Where(e => e.Type is LogType.Warning or LogType.Error).Select(e => e.Message).ToList();
            }
        }
    }

    public void Dispose() => EngineLog.MessageReceivedThreaded -= OnMessage;

    private void OnMessage(string message, string stack, LogType type)
    {
        lock (entries)
        {
            entries.Add((message, type));
        }
    }
}
