using Engine;
using Engine.Timeline;
using Widget = Engine.UI.UIWidget;

namespace WendleTimeline;

/// <summary>
/// A track bound to one widget; its <see cref="UIWidget"/> clips set the widget's values, and the widget is put back
/// as it was when the timeline is torn down.
/// </summary>
public sealed class UIWidgetTrack : TrackAsset
{
    /// <summary>
    /// Snapshots the bound widget for its first clip, then makes the mixer. The snapshot is kept with the graph, so
    /// two directors playing this one asset on different widgets each restore their own; the clip asset's copy is
    /// only the latest, kept for readers of the asset.
    /// </summary>
    public override Playable? CreateTrackMixer(PlayableGraph graph, GameObject owner, int inputCount)
    {
        Widget? widget = BoundWidget(graph, owner);
        if (widget == null)
        {
            EngineLog.Error($"[presentation] The widget track '{TrackName}' is not bound to a widget.");
            return null;
        }
        UIWidget? first = clips.Count > 0 ? clips[0].asset as UIWidget : null;
        if (first == null)
        {
            EngineLog.Error($"[presentation] The widget track '{TrackName}' has no widget clip.");
            return null;
        }
        var snapshot = new WidgetSnapshot(widget, WidgetChangeableData.Capture(widget));
        graph.SetItem(first, snapshot);
        first.CacheData = snapshot.Data;
        first.TrackWidget = widget;
        return Playable.Create<UIWidgetMixer>(graph, null, inputCount);
    }

    private Widget? BoundWidget(PlayableGraph graph, GameObject owner)
    {
        PlayableDirector? director = graph.Director ?? owner.GetComponent<PlayableDirector>();
        return director?.GetGenericBinding(this) switch
        {
            Widget w => w,
            GameObject go => go.GetComponent<Widget>(),
            _ => null,
        };
    }
}

/// <summary>The widget a graph's widget track drives and its state when the graph was built.</summary>
internal sealed record WidgetSnapshot(Widget Widget, WidgetChangeableData Data);
