using Engine;
using Engine.Timeline;
using Widget = Engine.UI.UIWidget;

namespace WendleTimeline;

/// <summary>A clip of a widget track: the values it sets (its template) and the first clip's widget snapshot.</summary>
public sealed class UIWidget : PlayableAsset
{
    /// <summary>Copied into each behaviour made for the clip.</summary>
    public UIWidgetData Template = new();

    // The stored field names the timeline's data carries; kept as they are.
#pragma warning disable IDE1006
    private Widget? _trackWidget;

    private WidgetChangeableData _cacheData;
#pragma warning restore IDE1006

    /// <summary>The widget the track was last bound to; set on the first clip when a mixer is made.</summary>
    public Widget? TrackWidget
    {
        get => _trackWidget;
        set => _trackWidget = value;
    }

    /// <summary>The widget's state when the track's mixer was last made.</summary>
    public WidgetChangeableData CacheData
    {
        get => _cacheData;
        set => _cacheData = value;
    }

    /// <summary>A behaviour from the template with the widget and snapshot of this graph (none when it is not the first clip).</summary>
    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner)
    {
        Playable playable = Playable.Create(graph, Template);
        var data = playable.GetBehaviour<UIWidgetData>()!;
        WidgetSnapshot? snapshot = graph.GetItem<WidgetSnapshot>(this);
        data.TrackWidget = snapshot?.Widget;
        data.CacheData = snapshot?.Data ?? default;
        return playable;
    }
}
