using Engine.Bundles;

namespace Engine.Timeline;

/// <summary>Makes timelines loadable from bundles ("$type" "TimelineAsset") and the director a component scenes may hold.</summary>
public static class TimelineModule
{
    /// <summary>Registers the timeline's data asset and component types; later calls do nothing. Any thread.</summary>
    public static void Register()
    {
        DataAssetTypes.Register<TimelineAsset>("TimelineAsset");
        DataAssetTypes.Register<TrackAsset>("TrackAsset");
        ComponentTypes.Register<PlayableDirector>();
    }
}
