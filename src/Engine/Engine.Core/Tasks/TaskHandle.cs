using System.Collections;

namespace Engine;

/// <summary>
/// A running task started with <see cref="Behaviour.StartTask"/>. Another task can yield it to wait for it;
/// a stopped task counts as done, so its waiters resume.
/// </summary>
public sealed class TaskHandle : AwaitableStep
{
    internal readonly Stack<IEnumerator> stack = new();
    internal WaitKind waitKind;
    internal int waitFrame;
    internal double waitUntil;
    internal object? waitTarget;

    internal TaskHandle(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
        stack.Push(routine);
    }

    internal enum WaitKind
    {
        None,
        NextFrame,
        ScaledTime,
        RealTime,
        Step,
        SystemTask,
        EndOfFrame,
    }

    /// <summary>The behaviour the task runs on.</summary>
    public Behaviour Owner { get; }

    /// <summary>The routine the task was started with.</summary>
    public IEnumerator Routine { get; }

    /// <summary>True once the task finished, failed, or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True while the task still runs.</summary>
    public bool IsRunning => !IsDone;

    /// <inheritdoc/>
    public override bool KeepWaiting => !IsDone;

    /// <summary>Stops the task; it never resumes.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        stack.Clear();
        waitTarget = null;
        Owner.tasks?.Remove(this);
    }
}
