using Engine;
using MorvaneHot;
using MorvaneHot.AssetsRes;

/// <summary>
/// The download scheduler on "Main": keeps one first-in-first-out queue of bundle update tasks per priority,
/// served in ascending priority by a few parallel workers. No worker starts on a background queue (priority 10 or
/// more) while the oldest running worker holds a required task. Runs once a frame while enabled and switches
/// itself off when everything is done; disabling it stops only the start of new workers. Main thread.
/// </summary>
public sealed class DownloadBehaviour : Behaviour
{
    /// <summary>Workers through a carrier data network.</summary>
    public const int CarrierWorkers = 2;

    /// <summary>Workers through a local area network.</summary>
    public const int LocalAreaWorkers = 3;

    /// <summary>
    /// Workers while the network is unreachable: one, so package copies, which need no network, go on while
    /// downloads wait in the reachability check.
    /// </summary>
    public const int OfflineWorkers = 1;

    /// <summary>Workers allowed at once; set when the component wakes.</summary>
    public int maxConcurrent;

    /// <summary>The queues still to be served, in ascending priority.</summary>
    public readonly LinkedList<DownloadQueue> queues = new();

    /// <summary>Every queue made since the last <see cref="Clear"/>, by priority.</summary>
    public readonly Dictionary<uint, DownloadQueue> queuesDic = new();

    /// <summary>The running workers, oldest first.</summary>
    public readonly List<RunningTask> runningTasks = new();

    /// <summary>Tasks added since the last <see cref="Clear"/>.</summary>
    public int totalCount;

    /// <summary>Required tasks (priority below 10) added since the last <see cref="Clear"/>.</summary>
    public int requireCount;

    private int generation;

    /// <summary>The number of the current run, raised by every <see cref="Clear"/>: workers and tasks of an earlier run stop at their next step and report nothing.</summary>
    public int Generation => generation;

    /// <summary>1 when nothing was added; else the share of added tasks whose queue has been handed out whole and dropped.</summary>
    public float WholeProcess => Share(totalCount, _ => true);

    /// <summary>As <see cref="WholeProcess"/>, over the required queues (priority at most 9) and <see cref="requireCount"/>.</summary>
    public float RequiredProcess => Share(requireCount, IsRequired);

    /// <summary>The worker count for a reachability: <see cref="OfflineWorkers"/>, <see cref="CarrierWorkers"/> or <see cref="LocalAreaWorkers"/>.</summary>
    public static int WorkersFor(NetworkReachability reachability) => reachability switch
    {
        NetworkReachability.ReachableViaCarrierDataNetwork => CarrierWorkers,
        NetworkReachability.ReachableViaLocalAreaNetwork => LocalAreaWorkers,
        _ => OfflineWorkers,
    };

    /// <summary>
    /// Queues a task for <paramref name="data"/> under its record's priority, counts it and enables the
    /// scheduler; returns the task.
    /// </summary>
    public DownLoadTask AddTask(DownloadInfo data, Callback2<string, uint>? listener, Callback2<int, DownLoadTask>? listener2, bool errorDialog)
    {
        ArgumentNullException.ThrowIfNull(data);
        uint priority = data.item.priority;
        if (!queuesDic.TryGetValue(priority, out DownloadQueue? queue))
        {
            queue = new DownloadQueue(priority);
            queuesDic[priority] = queue;
            LinkedListNode<DownloadQueue>? after = queues.First;
            while (after != null && after.Value.priority <= priority)
            {
                after = after.Next;
            }
            if (after == null)
            {
                queues.AddLast(queue);
            }
            else
            {
                queues.AddBefore(after, queue);
            }
        }
        DownLoadTask task = queue.AddTask(listener, listener2, data, errorDialog);
        totalCount++;
        if (IsRequired(priority))
        {
            requireCount++;
        }
        Enabled = true;
        return task;
    }

    /// <summary>
    /// Forgets every worker and queue and sets both counts to 0, beginning a new run: workers of the run before
    /// take no further task and their tasks report nothing, so they cannot count toward the next update.
    /// </summary>
    public void Clear()
    {
        generation++;
        queues.Clear();
        queuesDic.Clear();
        runningTasks.Clear();
        totalCount = 0;
        requireCount = 0;
    }

    /// <summary>Tasks added to the queues of priority 0 to <paramref name="maxPrirority"/>, inclusive.</summary>
    public int GetRequiredTasksCount(uint maxPrirority) => queuesDic.Values.Where(q => q.priority <= maxPrirority).Sum(q => q.totalCount);

    /// <summary>Tasks added since the last <see cref="Clear"/>.</summary>
    public int GetTotalTasksCount() => queuesDic.Values.Sum(q => q.totalCount);

    /// <summary>KiB still to transfer for the waiting tasks of priority at most <paramref name="maxPriority"/>, at most <see cref="uint.MaxValue"/>.</summary>
    public uint GetDownloadSize(uint maxPriority)
    {
        ulong size = 0;
        foreach (DownloadQueue queue in queuesDic.Values.Where(q => q.priority <= maxPriority).OrderBy(q => q.priority))
        {
            size += queue.GetDownloadSize();
        }
        return (uint)Math.Min(size, uint.MaxValue);
    }

    /// <summary>
    /// Package-copy mode over the queues of priority at most <paramref name="maxPriority"/>: true with no task
    /// there, or when more than 60 % of their tasks are package copies.
    /// </summary>
    public bool IsDecompress(uint maxPriority)
    {
        int total = 0, copies = 0;
        foreach (DownloadQueue queue in queuesDic.Values)
        {
            if (queue.priority <= maxPriority)
            {
                total += queue.totalCount;
                copies += queue.decompressCount;
            }
        }
        return total < 1 || (float)copies / total > 0.6f;
    }

    /// <summary>Drops a worker; one of an earlier run is no longer listed and is ignored.</summary>
    public void RemoveRunning(RunningTask runningTask) => runningTasks.Remove(runningTask);

    /// <inheritdoc/>
    protected override void Awake()
    {
        maxConcurrent = WorkersFor(Application.InternetReachability);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (totalCount == 0)
        {
            return;
        }
        if (queues.Count > 0 || runningTasks.Count > 0)
        {
            AddRunnings();
            return;
        }
        Clear();
        Enabled = false;
    }

    /// <summary>True for a priority whose tasks hold up the start (below <see cref="DownLoadTask.RequiredPriorityBound"/>).</summary>
    public static bool IsRequired(uint priority) => priority < DownLoadTask.RequiredPriorityBound;

    /// <summary>
    /// Starts workers on the first queues with waiting tasks. Each start also counts against the free slots, so
    /// one frame starts at most half of them (rounded up) and the rest follow in later frames.
    /// </summary>
    private void AddRunnings()
    {
        LinkedListNode<DownloadQueue>? node = queues.First;
        int started = 0;
        int allowed = Math.Max(OfflineWorkers, maxConcurrent);
        while (started < allowed - runningTasks.Count)
        {
            DownloadQueue? queue = null;
            while (node != null)
            {
                DownloadQueue candidate = node.Value;
                if (!IsRequired(candidate.priority) && runningTasks.Count > 0 && runningTasks[0].task is { } oldest && IsRequired(oldest.Priority))
                {
                    return;
                }
                if (candidate.Count > 0)
                {
                    queue = candidate;
                    break;
                }
                LinkedListNode<DownloadQueue>? next = node.Next;
                queues.Remove(node);
                node = next;
            }
            if (queue == null)
            {
                return;
            }
            // Listed before it starts: a worker whose queue runs dry at once removes itself right away.
            var worker = new RunningTask(this);
            runningTasks.Add(worker);
            worker.Run(queue);
            started++;
        }
    }

    private float Share(int count, Func<uint, bool> inScope)
    {
        if (count == 0)
        {
            return 1f;
        }
        int left = 0;
        foreach (DownloadQueue queue in queues)
        {
            if (inScope(queue.priority))
            {
                left += queue.totalCount;
            }
        }
        return 1f - (float)left / count;
    }
}
