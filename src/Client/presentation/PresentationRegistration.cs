using Engine;
using Engine.Bundles;
using Engine.Timeline;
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
        RegisterTimeline();
        RegisterWidgets();
        // What the game left playing goes when the scripts come back to the login scene; loops and stopped sources
        // go with the scene they played in.
        GameStart.LoginSceneReentered += static () => SoundManager.Instance?.Clear();
        ResManager.SceneLoadStarting += static () => SoundManager.Instance?.ClearLoopsAndStopped();
    }

    // The timeline's track and clip kinds are closed: a bundle's "$type" can name only these.
    private static void RegisterTimeline()
    {
        DataAssetTypes.Register<WendleTimeline.UIEventTrack>("WendleTimeline.UIEventTrack");
        DataAssetTypes.Register<WendleTimeline.UIEvent>("WendleTimeline.UIEvent");
        DataAssetTypes.Register<WendleTimeline.UIWidgetTrack>("WendleTimeline.UIWidgetTrack");
        DataAssetTypes.Register<WendleTimeline.UIWidget>("WendleTimeline.UIWidget");
        DataAssetTypes.Register<SkaldTimeline.LuaBehaviourTrack>("SkaldTimeline.LuaBehaviourTrack");
        DataAssetTypes.Register<SkaldTimeline.LuaBehaviour>("SkaldTimeline.LuaBehaviour");
        ComponentTypes.Register<Listener>();
        LuaManager.Expose(typeof(PlayableDirector), typeof(TimelineAsset), typeof(DirectorWrapMode));
        // Timelines stop before the scripts go: their widgets are put back and their clips told while the objects
        // they drive still exist.
        RestartHooks.Add("timelines", StopTimelines, StopTimelines);
    }

    private static void StopTimelines()
    {
        foreach (PlayableDirector director in EngineObject.FindObjectsOfType<PlayableDirector>(includeInactive: true))
        {
            director.Stop();
        }
        foreach (Transition transition in EngineObject.FindObjectsOfType<Transition>(includeInactive: true))
        {
            transition.EnableCameras();
        }
    }

    private static void RegisterWidgets()
    {
        ComponentTypes.Register<WendleAnchorFinishNotice>();
        ComponentTypes.Register<AdaptationUI>();
        ComponentTypes.Register<ClickButton>();
        ComponentTypes.Register<CloseButton>();
        ComponentTypes.Register<Transition>();
        LuaManager.Expose(typeof(WendleAnchorFinishNotice), typeof(AdaptationUI), typeof(ClickButton), typeof(CloseButton),
            typeof(StringExtension), typeof(Transition));
        // Strings have no class of their own in the binding: their methods go on Lua's string table before the
        // game's scripts start.
        ResManager.BeforeEntryScript += static _ => LuaManager.Instance.GetMainState()?.DoString(StringExtension.Install, "StringExtension");
    }
}
