using Engine.Bundles;
using MorvaneHot.Emoji;

namespace MorvaneHot;

/// <summary>The presentation's registration: input and sound components for scene files, the types scripts reach, and the sound service's clear-up at scene changes.</summary>
internal static class PresentationRegistration
{
    /// <summary>Called once per process by <see cref="ClientSubsystems.Register"/>.</summary>
    internal static void Register()
    {
        ComponentTypes.Register<InputManager>();
        ComponentTypes.Register<SimpleInputHandler>();
        ComponentTypes.Register<GravityController>();
        ComponentTypes.Register<SoundManager>();
        TextRegistration.Register();
        LuaManager.Expose(typeof(SimpleInputHandler), typeof(GravityController), typeof(SoundManager));
        // What the game left playing goes when the scripts come back to the login scene; loops and stopped sources
        // go with the scene they played in.
        GameStart.LoginSceneReentered += static () => SoundManager.Instance?.Clear();
        ResManager.SceneLoadStarting += static () => SoundManager.Instance?.ClearLoopsAndStopped();
    }
}
