using Engine.Timeline;
using Engine.UI;

namespace WendleTimeline;

/// <summary>The behaviour of an event clip: runs its callbacks when its clip starts playing.</summary>
[Serializable]
public sealed class UIEventData : PlayableBehaviour
{
    /// <summary>The UI callbacks run, in list order.</summary>
    public List<UIEventBinding> Events = new();

    /// <summary>
    /// Runs the callbacks, except for a start seen while the timeline is paused or scrubbed (no time passed after
    /// the first frame): the first frame of a play fires even with no time passed.
    /// </summary>
    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (info.frameId != 0 && !(info.deltaTime > 0f))
        {
            return;
        }
        UICallbacks.Run(new List<UIEventBinding>(Events), null, playable.Graph.Director);
    }

    /// <summary>A copy with its own list, so a graph adding to its copy leaves the template alone.</summary>
    public override PlayableBehaviour Clone() => new UIEventData { Events = new List<UIEventBinding>(Events) };
}
