namespace Engine;

/// <summary>
/// Runs the first stage of background loads (reading and decoding bytes). <see cref="ThreadedLoadWorker"/>
/// runs it on worker threads; <see cref="ImmediateLoadWorker"/> runs it at once on the calling thread, so
/// tests stay frame-deterministic. Install one with <see cref="LoadingQueue.Worker"/>.
/// </summary>
public interface ILoadWorker
{
    /// <summary>Runs <paramref name="work"/>, which must not touch scene or engine objects; its exceptions are the caller's to catch.</summary>
    void Run(Action work);
}
