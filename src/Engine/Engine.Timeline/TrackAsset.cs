using Engine.Bundles;

namespace Engine.Timeline;

/// <summary>
/// A track of a timeline: its clips, and the mixer that combines them. The director binds each track to one object
/// (<see cref="PlayableDirector.SetGenericBinding"/>), which the track's playables receive every frame.
/// </summary>
public class TrackAsset : PlayableAsset
{
    /// <summary>The name bindings refer to; the asset's file name when empty.</summary>
    public string trackName = string.Empty;

    /// <summary>The clips in the order their playables take the mixer's inputs.</summary>
    public List<TimelineClip> clips = new();

    /// <summary>The name a director's stored bindings match.</summary>
    public string TrackName => string.IsNullOrEmpty(trackName) ? Name : trackName;

    /// <summary>The clips of the track.</summary>
    public IReadOnlyList<TimelineClip> GetClips() => clips;

    /// <summary>
    /// Makes the track's mixer with one input per clip, or null when the track cannot play (its clips are then not
    /// made). By default an empty mixer.
    /// </summary>
    public virtual Playable? CreateTrackMixer(PlayableGraph graph, GameObject owner, int inputCount)
        => Playable.Create<PlayableBehaviour>(graph, null, inputCount);

    /// <summary>A track itself is played through its mixer.</summary>
    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner)
        => Playable.Create<PlayableBehaviour>(graph);

    /// <inheritdoc />
    protected override void OnLoaded()
    {
        clips.RemoveAll(static c => c == null);
        foreach (TimelineClip clip in clips)
        {
            if (!float.IsFinite(clip.start) || !float.IsFinite(clip.duration) || clip.start < 0f || clip.duration < 0f)
            {
                throw new AssetFormatException($"the track '{TrackName}' has a clip with a negative or non-finite start or duration");
            }
        }
    }
}
