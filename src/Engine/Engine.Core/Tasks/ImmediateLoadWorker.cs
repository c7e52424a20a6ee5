namespace Engine;

/// <summary>
/// Runs each load's first stage at once, on the thread that starts the load, so a load started in one frame
/// is ready for that frame's loading step. For tests and tools; the program uses <see cref="ThreadedLoadWorker"/>.
/// </summary>
public sealed class ImmediateLoadWorker : ILoadWorker
{
    /// <inheritdoc />
    public void Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        work();
    }
}
