using Engine.Bundles;

namespace Engine.Timeline;

/// <summary>A clip's asset: stored in a bundle, it makes the clip's playable each time a graph is built.</summary>
public abstract class PlayableAsset : DataAsset
{
    /// <summary>Makes this clip's playable in <paramref name="graph"/>; <paramref name="owner"/> holds the director.</summary>
    public abstract Playable CreatePlayable(PlayableGraph graph, GameObject owner);
}
