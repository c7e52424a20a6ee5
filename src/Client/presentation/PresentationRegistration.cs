using Engine.Bundles;

namespace MorvaneHot;

/// <summary>The presentation's registration: input and sound components for scene files, and the types scripts reach.</summary>
internal static class PresentationRegistration
{
    /// <summary>Called once per process by <see cref="ClientSubsystems.Register"/>.</summary>
    internal static void Register()
    {
        ComponentTypes.Register<InputManager>();
        ComponentTypes.Register<SimpleInputHandler>();
        ComponentTypes.Register<GravityController>();
        ComponentTypes.Register<SoundManager>();
        LuaManager.Expose(typeof(SimpleInputHandler), typeof(GravityController), typeof(SoundManager));
    }
}
