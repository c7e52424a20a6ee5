using Engine.Bundles;
using Engine.Hosting;

namespace Engine.Tests.Bundles;

/// <summary>
/// Each bundle test runs on a fresh headless host with its own temporary folder and a capture of the
/// log; the bundles and resources it opened are unloaded after it so the next test starts clean.
/// </summary>
public abstract class BundleTestBase : HostFixture
{
    private protected HeadlessHost host => Host;
    private protected TempFolder folder => Folder;
    private protected LogCapture log => Log;

    public override void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        Resources.UnloadAll(false);
        base.Dispose();
    }
}
