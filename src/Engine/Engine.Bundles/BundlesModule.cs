using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Engine.Hosting;

namespace Engine.Bundles;

/// <summary>Ties the bundle module's process-wide state to the engine's global reset.</summary>
internal static class BundlesModule
{
    // A module initializer, because the reset must be heard even when no bundle type has been touched since
    // the last one; nothing else in the module depends on running early.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Subscribes to the engine reset once per process, nothing more.")]
    internal static void Initialize() => ResetRegistry.RegisterReinstall("Bundles", OnReset);

    private static void OnReset()
    {
        // The reset already destroyed the scenes; the assets stay for whoever still holds them.
        AssetBundle.UnloadAllAssetBundles(false);
        AssetBundle.ResetLoading();
        Resources.UnloadAll(false);
        BundleSceneSource.EnsureRegistered();
    }
}
