using StandIns;

namespace Client.Tests.Program;

/// <summary>
/// The stand-in services on loopback around a test that owns the scene. They start and stop on the thread pool while
/// the test waits where it stands: after an await the test would go on wherever its continuation was scheduled, and
/// the scene and the Lua state refuse every thread but the one the host claimed.
/// </summary>
internal sealed class StandInRun : IDisposable
{
    public StandInRun(StandInOptions? options = null) =>
        Services = Task.Run(() => StandInServices.StartAsync(options)).GetAwaiter().GetResult();

    public StandInServices Services { get; }

    /// <summary>Runs an HTTP request (or any task) on the thread pool and waits for its result here.</summary>
    public static T Wait<T>(Func<Task<T>> request) => Task.Run(request).GetAwaiter().GetResult();

    public void Dispose() => Task.Run(async () => await Services.DisposeAsync()).GetAwaiter().GetResult();
}
