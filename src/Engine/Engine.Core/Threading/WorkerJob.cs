namespace Engine;

/// <summary>
/// The result of work done off the main thread. The worker fills in the data (or the error) and sets the done flag
/// last; the main thread polls <see cref="IsDone"/> (or a task yields the job) and only then reads the result, so it
/// never sees a half-built one. Completes once.
/// </summary>
public sealed class WorkerJob<T> : AwaitableStep
{
    private T? data;
    private string? error;
    private int completing;

    // Written last by the worker, read first by the main thread: the volatile write publishes data and error.
    private volatile bool done;

    /// <summary>True once the worker finished, successfully or not. Any thread.</summary>
    public bool IsDone => done;

    /// <summary>The result; default until <see cref="IsDone"/> and when the work failed.</summary>
    public T? Data => done ? data : default;

    /// <summary>Why the work failed, or null (also while it is still running).</summary>
    public string? Error => done ? error : null;

    /// <summary>True once the work finished without an error.</summary>
    public bool Succeeded => done && error == null;

    /// <inheritdoc/>
    public override bool KeepWaiting => !done;

    /// <summary>Runs <paramref name="work"/> on the thread pool; an exception it throws becomes <see cref="Error"/>. <paramref name="work"/> must not touch the scene.</summary>
    public static WorkerJob<T> Run(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var job = new WorkerJob<T>();
        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            (WorkerJob<T> j, Func<T> w) = state;
            T result;
            try
            {
                result = w();
            }
            catch (Exception ex)
            {
                j.Fail(ex.Message);
                return;
            }
            j.Complete(result);
        }, (job, work), preferLocal: false);
        return job;
    }

    /// <summary>Publishes <paramref name="result"/>; called once, by the worker. Throws when the job already completed.</summary>
    public void Complete(T result)
    {
        Claim();
        data = result;
        done = true;
    }

    /// <summary>Publishes a failure with its reason; called once, by the worker. Throws when the job already completed.</summary>
    public void Fail(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        Claim();
        error = reason;
        done = true;
    }

    private void Claim()
    {
        if (Interlocked.Exchange(ref completing, 1) != 0)
        {
            throw new InvalidOperationException("A worker job completes once.");
        }
    }
}
