namespace Engine;

/// <summary>
/// A piece of work that finishes in a later frame (scene loads, bundle opens, asset requests). Tasks can yield
/// it; <see cref="Completed"/> is raised on the main thread when it is done. <see cref="Progress"/> may be read on
/// the main thread while a worker advances it.
/// </summary>
public class AsyncOperation : AwaitableStep
{
    private Action<AsyncOperation>? completed;
    private volatile bool isDone;
    private volatile float progress;

    /// <summary>True once the work is finished.</summary>
    public bool IsDone => isDone;

    /// <summary>
    /// How far the work has come, 0..1; 1 when done. Reading and decoding fill most of it, making objects on the
    /// main thread the rest; a scene load held back by <see cref="AllowSceneActivation"/> stops at 0.9.
    /// </summary>
    public float Progress => isDone ? 1f : Math.Clamp(CurrentProgress, 0f, 1f);

    /// <summary>
    /// When false, a scene load stops at 0.9 progress, its objects made but not yet switched on, and holds back
    /// every scene load and unload asked for after it until set to true again.
    /// </summary>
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

    /// <summary>The progress while the work runs: what <see cref="ReportProgress"/> set, unless a subclass works it out itself. Main thread.</summary>
    protected virtual float CurrentProgress => progress;

    /// <summary>Sets the progress reported so far (0..1) while the work runs; any thread. Ignored once done.</summary>
    protected internal void ReportProgress(float value)
    {
        if (!isDone)
        {
            progress = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Marks the work done and raises <see cref="Completed"/>; later calls do nothing. Main thread.</summary>
    protected internal void Finish()
    {
        if (IsDone)
        {
            return;
        }
        progress = 1f;
        isDone = true;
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
