using Engine;
using Engine.Timeline;

namespace WendleTimeline;

/// <summary>A clip of an event track: its template is copied into the behaviour each graph plays.</summary>
public sealed class UIEvent : PlayableAsset
{
    /// <summary>The callbacks every copy starts with.</summary>
    public UIEventData Template = new();

    /// <inheritdoc />
    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner)
        => Playable.Create(graph, Template);
}
