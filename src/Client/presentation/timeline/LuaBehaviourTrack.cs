using Engine;
using Engine.Timeline;

namespace SkaldTimeline;

/// <summary>A track whose clips call script functions; the director binds it to the scripted component to call.</summary>
public sealed class LuaBehaviourTrack : TrackAsset
{
    /// <summary>Gives every script clip the bound scripted component, then makes an empty mixer.</summary>
    public override Playable? CreateTrackMixer(PlayableGraph graph, GameObject owner, int inputCount)
    {
        PlayableDirector? director = graph.Director ?? owner.GetComponent<PlayableDirector>();
        if (director?.GetGenericBinding(this) is LuaBehaviourBase target)
        {
            foreach (TimelineClip clip in clips)
            {
                if (clip.asset is LuaBehaviour script)
                {
                    script.TargetBehaviour = target;
                }
            }
        }
        return Playable.Create<LuaBehaviourMixer>(graph, null, inputCount);
    }
}

/// <summary>The script track's mixer: it mixes nothing.</summary>
public sealed class LuaBehaviourMixer : PlayableBehaviour
{
}
