namespace Engine.Bundles;

/// <summary>
/// An asynchronous load from the built-in resources (<see cref="Resources.LoadAsync(string, Type)"/>): the file is
/// read and decoded on the loading worker and the object made on the main thread in a later frame's loading step.
/// </summary>
public sealed class ResourceRequest : AsyncOperation
{
    private PendingDecode? watched;

    internal ResourceRequest()
    {
    }

    /// <summary>The loaded resource once done; null when there is none of the asked type or it failed to load (logged).</summary>
    public EngineObject? Asset { get; private set; }

    /// <inheritdoc />
    protected override float CurrentProgress => watched is { IsPrepared: true } ? 0.9f : 0f;

    /// <summary>Counts <paramref name="decode"/> towards the progress while it runs.</summary>
    internal void Watch(PendingDecode decode) => watched = decode;

    internal void Complete(EngineObject? asset)
    {
        Asset = asset;
        watched = null;
        Finish();
    }
}
