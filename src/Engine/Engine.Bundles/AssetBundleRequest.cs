namespace Engine.Bundles;

/// <summary>
/// An asynchronous asset load from a bundle (<see cref="AssetBundle.LoadAssetAsync(string, Type)"/>,
/// <see cref="AssetBundle.LoadAllAssetsAsync"/>): the bytes are read and decoded on the loading worker and the
/// objects made on the main thread during a later frame's loading step. Yield it from a task or poll
/// <see cref="AsyncOperation.IsDone"/>; <see cref="AsyncOperation.Progress"/> counts the assets read and made.
/// </summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly List<PendingDecode> watched = new();
    private int total = 1;
    private int finished;

    internal AssetBundleRequest()
    {
    }

    /// <summary>The loaded asset once done (the first, for a load of all assets); null when nothing of the asked type was found or it failed to load (logged).</summary>
    public EngineObject? Asset { get; private set; }

    /// <summary>Every loaded asset once done, in stored order (just <see cref="Asset"/>, or nothing, for a single load).</summary>
    public EngineObject[] AllAssets { get; private set; } = [];

    /// <inheritdoc />
    protected override float CurrentProgress
    {
        get
        {
            // An asset whose bytes are read and decoded counts 0.9 of its share; made on the main thread, all of it.
            float prepared = 0f;
            foreach (PendingDecode decode in watched)
            {
                prepared += decode.IsPrepared ? 0.9f : 0f;
            }
            return total == 0 ? 0f : (finished + prepared) / total;
        }
    }

    /// <summary>Sets how many assets the request waits for.</summary>
    internal void Expect(int count) => total = count;

    /// <summary>Counts <paramref name="decode"/> towards the progress while it runs.</summary>
    internal void Watch(PendingDecode decode) => watched.Add(decode);

    /// <summary>Counts one asset as finished and stops watching its decode.</summary>
    internal void Finished(PendingDecode? decode)
    {
        if (decode != null)
        {
            watched.Remove(decode);
        }
        finished++;
    }

    internal void Complete(EngineObject? asset, EngineObject[] all)
    {
        Asset = asset;
        AllAssets = all;
        watched.Clear();
        Finish();
    }
}
