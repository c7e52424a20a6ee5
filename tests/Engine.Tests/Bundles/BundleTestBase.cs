using Engine.Bundles;
using Engine.Hosting;

namespace Engine.Tests.Bundles;

/// <summary>
/// Each bundle test runs on a fresh headless host with its own temporary folder and a capture of the
/// log; the bundles and resources it opened are unloaded after it so the next test starts clean.
/// </summary>
public abstract class BundleTestBase : IDisposable
{
    private protected readonly HeadlessHost host = new();
    private protected readonly TempFolder folder = new();
    private protected readonly LogCapture log = new();

    public virtual void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        Resources.UnloadAll(false);
        log.Dispose();
        folder.Dispose();
    }
}
