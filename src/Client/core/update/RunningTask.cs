using System.Collections;
using Engine;

/// <summary>
/// One worker of the download scheduler: takes the tasks of one queue one after another and runs each to its end,
/// finished or not. A worker of an earlier scheduler run (before a soft restart) takes no further task. Main thread.
/// </summary>
public sealed class RunningTask
{
    /// <summary>The scheduler the worker's tasks run on.</summary>
    public readonly DownloadBehaviour owner;

    /// <summary>The task in hand; null once the queue is empty.</summary>
    public DownLoadTask? task;

    private readonly int generation;

    /// <summary>A worker for <paramref name="owner"/>'s current run; nothing starts until <see cref="Run"/>.</summary>
    public RunningTask(DownloadBehaviour owner)
    {
        this.owner = owner ?? throw new ArgumentNullException(nameof(owner));
        generation = owner.Generation;
    }

    /// <summary>True while the scheduler has not been cleared since this worker was made.</summary>
    public bool IsCurrent => owner.Generation == generation;

    /// <summary>Starts draining <paramref name="queue"/> as a task on the scheduler.</summary>
    public TaskHandle Run(DownloadQueue queue) => owner.StartTask(Start(queue));

    /// <summary>
    /// The worker's loop: the next task of <paramref name="queue"/>, run on the scheduler as a task of its own (so a
    /// task that fails cannot take the worker with it), until the queue is empty; then the worker leaves the scheduler.
    /// </summary>
    public IEnumerator Start(DownloadQueue queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        while (true)
        {
            task = IsCurrent ? queue.Dequeue() : null;
            if (task == null)
            {
                owner.RemoveRunning(this);
                yield break;
            }
            yield return owner.StartTask(task.ReqWWW(owner));
        }
    }
}
