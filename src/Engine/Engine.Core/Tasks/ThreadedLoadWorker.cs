namespace Engine;

/// <summary>
/// Runs each load's first stage on a thread-pool thread, so reading and decoding never stall a frame.
/// The default worker of <see cref="LoadingQueue"/>.
/// </summary>
public sealed class ThreadedLoadWorker : ILoadWorker
{
    /// <inheritdoc />
    public void Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        ThreadPool.QueueUserWorkItem(static w => w(), work, preferLocal: false);
    }
}
