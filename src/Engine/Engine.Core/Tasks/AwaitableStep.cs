namespace Engine;

/// <summary>
/// Something a task can yield to wait on: the frame loop polls <see cref="KeepWaiting"/> once per frame
/// (from the frame after the yield) and resumes the task when it turns false.
/// </summary>
public abstract class AwaitableStep
{
    /// <summary>True while the waiting task must stay suspended. Polled on the main thread.</summary>
    public abstract bool KeepWaiting { get; }
}
