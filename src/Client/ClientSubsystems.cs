using Engine.Bundles;
using Engine.Bundles.Rendering;

namespace MorvaneHot;

/// <summary>
/// The client's one registration entry: the engine modules the client stands on, then each subsystem's own
/// registration in the subsystems' order (core, map rendering, online, platform, presentation, battle maps, guide). <see cref="ClientApp.Prepare"/>, every test set-up
/// and every fuzz target call this and nothing else, so what a test or a fuzz run loads is what the client loads.
/// Idempotent: the first call registers, later calls do nothing. What a host start clears, the registrations put back
/// after every reset themselves (<see cref="Engine.ResetRegistry.RegisterReinstall"/>), so one call serves every
/// later host of the process.
/// </summary>
public static class ClientSubsystems
{
    private static readonly object gate = new();
    private static bool registered;

    /// <summary>Registers every subsystem's component, data-asset and script-exposed types and hooks, once per process.</summary>
    public static void Register()
    {
        lock (gate)
        {
            if (registered)
            {
                return;
            }
            registered = true;
            BundleSceneSource.EnsureRegistered();
            RenderAssets.Register();
            Engine.Audio.AudioOutput.Register();
            Engine.UI.UIToolkit.Register();
            Engine.Timeline.TimelineModule.Register();
            CoreRegistration.Register();
            MapRenderRegistration.Register();
            OnlineRegistration.Register();
            PlatformRegistration.Register();
            PresentationRegistration.Register();
            BattleRegistration.Register();
            GuideRegistration.Register();
        }
    }
}
