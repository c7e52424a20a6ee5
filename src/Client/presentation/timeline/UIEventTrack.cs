using Engine.Timeline;

namespace WendleTimeline;

/// <summary>A track of <see cref="UIEvent"/> clips, each running its UI callbacks when it starts.</summary>
public sealed class UIEventTrack : TrackAsset
{
}
