using Engine.Timeline;
using Widget = Engine.UI.UIWidget;

namespace WendleTimeline;

/// <summary>The behaviour of a widget clip: the values it sets, and for the first clip the widget to put back at teardown.</summary>
[Serializable]
public sealed class UIWidgetData : PlayableBehaviour
{
    /// <summary>The values this clip sets.</summary>
    public WidgetChangeableData Data;

    // The stored field names the timeline's data carries; kept as they are.
#pragma warning disable IDE1006
    private Widget? _trackWidget;

    private WidgetChangeableData _cacheData;
#pragma warning restore IDE1006

    /// <summary>The widget restored when the behaviour is destroyed, or null.</summary>
    public Widget? TrackWidget
    {
        get => _trackWidget;
        set => _trackWidget = value;
    }

    /// <summary>The state restored.</summary>
    public WidgetChangeableData CacheData
    {
        get => _cacheData;
        set => _cacheData = value;
    }

    /// <summary>No effect of its own.</summary>
    public override void PrepareFrame(Playable playable, FrameData info)
    {
    }

    /// <summary>No effect of its own.</summary>
    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
    }

    /// <summary>Puts the widget back as the snapshot recorded it.</summary>
    public override void OnPlayableDestroy(Playable playable)
    {
        if (_trackWidget != null && _trackWidget)
        {
            _cacheData.ApplyTo(_trackWidget);
        }
    }
}
