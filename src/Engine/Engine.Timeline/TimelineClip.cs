namespace Engine.Timeline;

/// <summary>One clip on a track: when it plays and the asset that makes its playable.</summary>
[Serializable]
public sealed class TimelineClip
{
    /// <summary>Start on the timeline, in seconds.</summary>
    public float start;

    /// <summary>Length in seconds.</summary>
    public float duration;

    /// <summary>A name for people reading the timeline.</summary>
    public string displayName = string.Empty;

    /// <summary>The clip's asset; a clip without one is skipped when the graph is built.</summary>
    public PlayableAsset? asset;

    /// <summary>Where the clip ends.</summary>
    public float End => start + duration;

    /// <summary>True when <paramref name="time"/> lies inside the clip (start included, end excluded).</summary>
    public bool Contains(float time) => time >= start && time < End;
}
