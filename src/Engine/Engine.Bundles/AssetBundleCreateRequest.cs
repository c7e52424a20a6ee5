namespace Engine.Bundles;

/// <summary>
/// An asynchronous bundle open (<see cref="AssetBundle.LoadFromFileAsync"/>): the file is read and
/// checked on a worker thread, and the bundle is registered on the main thread at the start of a
/// following frame. Yield it from a task or poll <see cref="AsyncOperation.IsDone"/>.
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
