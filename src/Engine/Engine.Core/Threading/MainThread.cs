using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The thread that owns the scene. Workers hand results back with <see cref="Post"/>; posted actions
/// run at the start of the next frame, in the order they were posted.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> posted = new();
    private static volatile int mainThreadId;

    /// <summary>True on the main thread (also true before any host has claimed a thread).</summary>
    public static bool IsCurrent => mainThreadId == 0 || Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the start of the next frame; callable from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        posted.Enqueue(action);
    }

    /// <summary>Number of posted actions not yet run.</summary>
    public static int PendingCount => posted.Count;

    /// <summary>Makes the calling thread the main thread and drops all pending posts (hosts call this when they reset the engine).</summary>
    internal static void Claim()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        posted.Clear();
    }

    /// <summary>Runs the actions that were queued when the call began; actions posted meanwhile wait for the next frame.</summary>
    internal static void RunPending()
    {
        int count = posted.Count;
        for (int i = 0; i < count && posted.TryDequeue(out Action? action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, null, "running an action posted to the main thread");
            }
        }
    }

    /// <summary>
    /// Throws a clear message when <paramref name="operation"/> (a mutator of the scene, transforms, behaviours,
    /// materials, bundles or a per-frame hub) is called from a thread other than the main thread. Every such mutator
    /// calls it first, in every build: a scene changed from a worker fails far from its cause, and the build that ships
    /// is where that happens. The check is one thread-id compare, about 2 ns a call (bench/README.md): a frame of
    /// 100,000 mutations pays a fifth of a millisecond for it.
    /// </summary>
    public static void CheckAccess(string operation)
    {
        if (!IsCurrent)
        {
            throw new InvalidOperationException(
                "[scene] " + operation + " was called on thread " + Environment.CurrentManagedThreadId +
                ", but the scene belongs to the main thread " + mainThreadId + ". Post the change with MainThread.Post instead.");
        }
    }
}
