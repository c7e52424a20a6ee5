namespace Engine.Bundles;

/// <summary>
/// An asynchronous bundle open (<see cref="AssetBundle.LoadFromFileAsync"/>, <see cref="AssetBundle.LoadFromMemoryAsync"/>):
/// the bytes are read and checked on the loading worker, and the bundle is registered on the main thread in a
/// later frame's loading step. Yield it from a task or poll <see cref="AsyncOperation.IsDone"/>; the progress
/// follows the file read.
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest()
    {
    }

    /// <summary>The opened bundle once <see cref="AsyncOperation.IsDone"/> is true; null when opening failed (the reason is logged).</summary>
    public AssetBundle? AssetBundle { get; private set; }

    internal void Complete(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        Finish();
    }
}
