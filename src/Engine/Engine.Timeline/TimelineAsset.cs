using Engine.Bundles;

namespace Engine.Timeline;

/// <summary>A timeline stored in a bundle ("$type" "TimelineAsset"): its tracks, each a track asset of the bundle.</summary>
public sealed class TimelineAsset : DataAsset
{
    /// <summary>Tracks with more clips than this are refused: the file comes from a server.</summary>
    public const int MaxClipsPerTrack = 1024;

    /// <summary>Timelines with more tracks than this are refused.</summary>
    public const int MaxTracks = 256;

    /// <summary>The tracks, in the order the graph builds and processes them.</summary>
    public List<TrackAsset> tracks = new();

    /// <summary>The length when above 0; otherwise the end of the last clip.</summary>
    public float fixedDuration;

    /// <summary>How long the timeline plays.</summary>
    public float Duration
    {
        get
        {
            if (fixedDuration > 0f)
            {
                return fixedDuration;
            }
            float end = 0f;
            foreach (TrackAsset track in tracks)
            {
                foreach (TimelineClip clip in track.clips)
                {
                    end = MathF.Max(end, clip.End);
                }
            }
            return end;
        }
    }

    /// <summary>The tracks of the timeline.</summary>
    public IReadOnlyList<TrackAsset> GetOutputTracks() => tracks;

    /// <summary>The track named <paramref name="trackName"/>, or null.</summary>
    public TrackAsset? GetTrack(string trackName)
        => tracks.Find(t => string.Equals(t.TrackName, trackName, StringComparison.Ordinal));

    /// <inheritdoc />
    protected override void OnLoaded()
    {
        tracks.RemoveAll(static t => t == null);
        if (tracks.Count > MaxTracks)
        {
            throw new AssetFormatException($"a timeline holds at most {MaxTracks} tracks");
        }
        foreach (TrackAsset track in tracks)
        {
            if (track.clips.Count > MaxClipsPerTrack)
            {
                throw new AssetFormatException($"a track holds at most {MaxClipsPerTrack} clips");
            }
        }
        if (!float.IsFinite(fixedDuration) || fixedDuration < 0f)
        {
            throw new AssetFormatException("the timeline's fixed duration must be finite and not negative");
        }
    }
}
