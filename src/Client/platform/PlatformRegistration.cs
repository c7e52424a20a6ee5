namespace MorvaneHot;

/// <summary>
/// The platform folder's registration: the components, data assets and script-exposed types of the platform
/// classes. The desktop's Android stand-in is installed with the run's settings (<see cref="Platform.Desktop.DesktopAndroidLayer.Install"/>),
/// not here, since each run may answer differently.
/// </summary>
internal static class PlatformRegistration
{
    /// <summary>Called once per process by <see cref="ClientSubsystems.Register"/>.</summary>
    internal static void Register()
    {
    }
}
