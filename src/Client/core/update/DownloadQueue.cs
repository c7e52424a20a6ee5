using MorvaneHot;
using MorvaneHot.AssetsRes;

/// <summary>
/// The first-in-first-out queue of the update tasks of one bundle priority, drained by the scheduler's workers.
/// Its counters only grow, so the scheduler's progress can tell how much of the queue was handed out. Main thread.
/// </summary>
public sealed class DownloadQueue
{
    /// <summary>The priority of every task in the queue.</summary>
    public readonly uint priority;

    /// <summary>Tasks not yet taken by a worker.</summary>
    public readonly Queue<DownLoadTask> tasks = new();

    /// <summary>Tasks ever added (taking one does not lower it).</summary>
    public int totalCount;

    /// <summary>Tasks added whose way is a package copy (with or without a patch after it).</summary>
    public int decompressCount;

    /// <summary>An empty queue for <paramref name="priority"/>.</summary>
    public DownloadQueue(uint priority) => this.priority = priority;

    /// <summary>Tasks waiting.</summary>
    public int Count => tasks.Count;

    /// <summary>Tasks ever added.</summary>
    public int TotalCount => totalCount;

    /// <summary>Package copies among the tasks ever added.</summary>
    public int DecompressCount => decompressCount;

    /// <summary>The file-name parts of the waiting tasks' bundle names.</summary>
    public string[] TasksName => tasks.Select(t => Path.GetFileName(t.BundleName)).ToArray();

    /// <summary>Makes the task for <paramref name="item"/>, queues it and counts it; returns it.</summary>
    public DownLoadTask AddTask(Callback2<string, uint>? listener, Callback2<int, DownLoadTask>? listener2, DownloadInfo item, bool errorDialog)
    {
        var task = new DownLoadTask(listener, listener2, item, errorDialog);
        tasks.Enqueue(task);
        totalCount++;
        if (item.type is DownloadInfo.Type.Decompress or DownloadInfo.Type.DecompressThenPatch)
        {
            decompressCount++;
        }
        return task;
    }

    /// <summary>The next task, or null when none waits.</summary>
    public DownLoadTask? Dequeue() => tasks.Count > 0 ? tasks.Dequeue() : null;

    /// <summary>KiB still to transfer for the waiting tasks; logs each one's name and size.</summary>
    public uint GetDownloadSize()
    {
        // The sizes come from the server list: their sum saturates rather than wrapping into a small number.
        ulong size = 0;
        foreach (DownLoadTask task in tasks)
        {
            Logger.LogBlue(string.Format(System.Globalization.CultureInfo.InvariantCulture, "BundleName : {0}, size : {1}", task.BundleName, task.Size));
            size += task.Size;
        }
        return (uint)Math.Min(size, uint.MaxValue);
    }
}
