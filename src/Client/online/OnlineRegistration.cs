using Engine.Bundles;

namespace MorvaneHot;

/// <summary>
/// The online and platform services' registration: what scripts, scene files and restarts need of this folder (the
/// socket endpoint, the head-icon queue and its picker receiver, the connectivity probe).
/// </summary>
internal static class OnlineRegistration
{
    /// <summary>Called once per process by <see cref="ClientSubsystems.Register"/>.</summary>
    internal static void Register()
    {
        ComponentTypes.Register<ImageDownloader>();
        ComponentTypes.Register<ImageSelectProxy>();
        ComponentTypes.Register<URLCheckOut>();
        LuaManager.Expose(typeof(NetworkProcessor), typeof(ImageSyncTask), typeof(ImageSelectProxy));
    }
}
