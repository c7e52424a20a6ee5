namespace Engine;

/// <summary>
/// A piece of work that finishes in a later frame (scene loads, asset requests). Tasks can yield it;
/// <see cref="Completed"/> is raised on the main thread when it is done.
/// </summary>
public class AsyncOperation : AwaitableStep
{
    private Action<AsyncOperation>? completed;

    /// <summary>True once the work is finished.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Progress 0..1; 1 when done. A scene load held back by <see cref="AllowSceneActivation"/> stops at 0.9.</summary>
    public float Progress { get; private set; }

    /// <summary>When false, a scene load waits at 0.9 progress instead of finishing.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Ordering hint for queued work; higher goes first where the producer supports it.</summary>
    public int Priority { get; set; }

    /// <inheritdoc/>
    public override bool KeepWaiting => !IsDone;

    /// <summary>Raised once when the work is done; a handler added after that is called at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (IsDone)
            {
                value?.Invoke(this);
            }
            else
            {
                completed += value;
            }
        }
        remove => completed -= value;
    }

    /// <summary>Sets the progress reported so far (0..1) while the work runs.</summary>
    protected internal void ReportProgress(float progress) => Progress = Math.Clamp(progress, 0f, 1f);

    /// <summary>Marks the work done and raises <see cref="Completed"/>; later calls do nothing. Main thread.</summary>
    protected internal void Finish()
    {
        if (IsDone)
        {
            return;
        }
        Progress = 1f;
        IsDone = true;
        Action<AsyncOperation>? handlers = completed;
        completed = null;
        if (handlers is null)
        {
            return;
        }
        foreach (Action<AsyncOperation> handler in handlers.GetInvocationList().Cast<Action<AsyncOperation>>())
        {
            try
            {
                handler(this);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, null, "running a handler of a finished operation");
            }
        }
    }
}
