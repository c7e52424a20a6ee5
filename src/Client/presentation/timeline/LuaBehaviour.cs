using Engine;
using Engine.Timeline;

namespace SkaldTimeline;

/// <summary>A clip of the script track: the function to call and, once the track is bound, whose script has it.</summary>
public sealed class LuaBehaviour : PlayableAsset
{
    /// <summary>The scripted component to call; set by the track from its binding, may be empty.</summary>
    public LuaBehaviourBase? TargetBehaviour;

    /// <summary>The script function called.</summary>
    public string MethodName = string.Empty;

    /// <inheritdoc />
    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner)
    {
        Playable playable = Playable.Create<LuaBehaviourData>(graph);
        var data = playable.GetBehaviour<LuaBehaviourData>()!;
        data.TargetBehaviour = TargetBehaviour;
        data.MethodName = MethodName;
        return playable;
    }
}
