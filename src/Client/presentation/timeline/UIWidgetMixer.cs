using Engine.Timeline;
using Widget = Engine.UI.UIWidget;

namespace WendleTimeline;

/// <summary>The mixer of a widget track: each frame the last clip's values are written to the widget.</summary>
public sealed class UIWidgetMixer : PlayableBehaviour
{
    /// <summary>No effect of its own.</summary>
    public override void PrepareFrame(Playable playable, FrameData info)
    {
    }

    /// <summary>No effect of its own.</summary>
    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
    }

    /// <summary>
    /// Every input replaces the value whatever its weight, so the track's last clip decides for the whole play; its
    /// flagged values are written.
    /// </summary>
    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        Widget? widget = playerData switch
        {
            Widget w => w,
            Engine.GameObject go => go.GetComponent<Widget>(),
            _ => null,
        };
        int count = playable.GetInputCount();
        if (widget == null || count == 0)
        {
            return;
        }
        WidgetChangeableData value = WidgetChangeableData.ZERO;
        for (int i = 0; i < count; i++)
        {
            if (playable.GetInput(i)?.GetBehaviour<UIWidgetData>() is { } data)
            {
                value = data.Data;
            }
        }
        value.ApplyTo(widget);
    }
}
