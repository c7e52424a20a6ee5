using System.Collections;

namespace Engine;

/// <summary>Resumes the tasks of all behaviours at their frame phases.</summary>
internal static class TaskRunner
{
    private static readonly List<TaskHandle> running = new();

    internal static void Reset() => running.Clear();

    internal static TaskHandle Start(Behaviour owner, IEnumerator routine)
    {
        var handle = new TaskHandle(owner, routine);
        if (owner.IsDestroyed)
        {
            EngineLog.Warning("[scene] Can't start a task on '" + owner.Name + "': the behaviour was destroyed.", owner);
            handle.Stop();
            return handle;
        }
        (owner.tasks ??= new List<TaskHandle>()).Add(handle);
        running.Add(handle);
        Advance(handle);
        return handle;
    }

    /// <summary>The task phase after Update: resumes every task whose wait (set in an earlier frame) is over.</summary>
    internal static void RunFramePhase() => RunPhase(endOfFrame: false);

    /// <summary>The phase after rendering: resumes the tasks that yielded <see cref="WaitForEndOfFrame"/>.</summary>
    internal static void RunEndOfFramePhase() => RunPhase(endOfFrame: true);

    private static void RunPhase(bool endOfFrame)
    {
        int frame = Time.FrameCount;
        // A copy of the list: tasks started while the phase runs wait for the next one. Rented, so frames with
        // tasks waiting allocate nothing, and a phase begun from inside a task (a host stepping frames itself)
        // takes a list of its own.
        List<TaskHandle> batch = ListPool<TaskHandle>.Rent();
        batch.AddRange(running);
        try
        {
            foreach (TaskHandle handle in batch)
            {
                Resume(handle, endOfFrame, frame);
            }
        }
        finally
        {
            ListPool<TaskHandle>.Return(batch);
        }
        running.RemoveAll(h => h.IsDone);
    }

    private static void Resume(TaskHandle handle, bool endOfFrame, int frame)
    {
        if (handle.IsDone)
        {
            return;
        }
        if (endOfFrame)
        {
            if (handle.waitKind == TaskHandle.WaitKind.EndOfFrame && handle.waitFrame <= frame)
            {
                Advance(handle);
            }
        }
        else if (handle.waitKind != TaskHandle.WaitKind.EndOfFrame && handle.waitFrame < frame && IsReady(handle))
        {
            Advance(handle);
        }
    }

    private static bool IsReady(TaskHandle handle)
    {
        try
        {
            return handle.waitKind switch
            {
                TaskHandle.WaitKind.ScaledTime => Time.ScaledTime >= handle.waitUntil,
                TaskHandle.WaitKind.RealTime => Time.RealtimeSinceStartupAsDouble >= handle.waitUntil,
                TaskHandle.WaitKind.Step => !((AwaitableStep)handle.waitTarget!).KeepWaiting,
                TaskHandle.WaitKind.SystemTask => ((Task)handle.waitTarget!).IsCompleted,
                _ => true,
            };
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, handle.Owner, "checking what a task waits for");
            handle.Stop();
            return false;
        }
    }

    /// <summary>Runs the task until its next yield (or its end) and records what it waits for.</summary>
    private static void Advance(TaskHandle handle)
    {
        handle.waitTarget = null;
        while (!handle.IsDone)
        {
            IEnumerator top = handle.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, handle.Owner, "running a task");
                handle.Stop();
                return;
            }
            if (handle.IsDone)
            {
                return;
            }
            if (!moved)
            {
                handle.stack.Pop();
                if (handle.stack.Count == 0)
                {
                    handle.Stop();
                    return;
                }
                continue;
            }
            handle.waitFrame = Time.FrameCount;
            switch (top.Current)
            {
                case IEnumerator nested:
                    // A nested routine runs inside the same task, starting right away.
                    handle.stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    handle.waitKind = TaskHandle.WaitKind.ScaledTime;
                    handle.waitUntil = Time.ScaledTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    handle.waitKind = TaskHandle.WaitKind.RealTime;
                    handle.waitUntil = Time.RealtimeSinceStartupAsDouble + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    handle.waitKind = TaskHandle.WaitKind.EndOfFrame;
                    return;
                case AwaitableStep step:
                    handle.waitKind = TaskHandle.WaitKind.Step;
                    handle.waitTarget = step;
                    return;
                case Task task:
                    handle.waitKind = TaskHandle.WaitKind.SystemTask;
                    handle.waitTarget = task;
                    return;
                default:
                    handle.waitKind = TaskHandle.WaitKind.NextFrame;
                    return;
            }
        }
    }
}
