namespace MorvaneHot;

/// <summary>The online and platform services' registration: what scripts, scene files and restarts need of this folder.</summary>
internal static class OnlineRegistration
{
    /// <summary>Called once per process by <see cref="ClientSubsystems.Register"/>.</summary>
    internal static void Register()
    {
        LuaManager.Expose(typeof(NetworkProcessor));
    }
}
