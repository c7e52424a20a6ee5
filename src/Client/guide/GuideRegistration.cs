using Engine.Bundles;
using NBGuide;

namespace MorvaneHot;

/// <summary>The tutorial guide's registrations: its components for templates, its script-facing classes and its restart teardown.</summary>
internal static class GuideRegistration
{
    /// <summary>Called once per process by <see cref="ClientSubsystems.Register"/>.</summary>
    internal static void Register()
    {
        ComponentTypes.Register<GuideBehaviour>();
        ComponentTypes.Register<GuideUIArrow>();
        ComponentTypes.Register<GuideEventListener>();
        ComponentTypes.Register<BuildingClickListener>();
        ComponentTypes.Register<ScenarioGuidePanel>();
        ComponentTypes.Register<GuideRecorder>();
        LuaManager.Expose(typeof(NBGuideManagerWrapper), typeof(GuideItemForLua), typeof(GuideRecorder), typeof(GuideRecordTool), typeof(ClickRecordTool));
        RestartHooks.Add("guide", OnRestart, OnRestart);
    }

    /// <summary>
    /// Both restarts' teardown, before the Lua state closes: drops the script facade with every script callback it
    /// subscribed, and the scripts of the step screen shown now. The engine keeps its queue, received ids and running
    /// guide; its Lua steps stop calling a closed state by themselves.
    /// </summary>
    internal static void OnRestart()
    {
        NBGuideManagerWrapper.DestroyAll();
        GuideManager.manager?.DetachScripts();
    }
}
