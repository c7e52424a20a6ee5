namespace Engine.Bundles;

/// <summary>One asset decode in flight and the loads waiting for it.</summary>
internal sealed class PendingDecode
{
    private readonly List<Action<EngineObject?>> waiters = new();
    private volatile bool prepared;

    /// <summary>True once the worker stage is over; read by the progress of the waiting requests.</summary>
    public bool IsPrepared => prepared;

    public void MarkPrepared() => prepared = true;

    /// <summary>Adds a continuation, run on the main thread when the decode finishes.</summary>
    public void Then(Action<EngineObject?> waiter) => waiters.Add(waiter);

    /// <summary>Runs every continuation with the result; one that fails is logged and the others still run.</summary>
    public bool Finish(EngineObject? asset)
    {
        foreach (Action<EngineObject?> waiter in waiters.ToArray())
        {
            try
            {
                waiter(asset);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, null, "handing a loaded asset to its request");
            }
        }
        waiters.Clear();
        return true;
    }
}
