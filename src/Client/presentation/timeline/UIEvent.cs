using Engine;
using Engine.Timeline;
using Engine.UI;

namespace WendleTimeline;

/// <summary>A clip of an event track: its template is copied into the behaviour each graph plays.</summary>
public sealed class UIEvent : PlayableAsset
{
    /// <summary>The callbacks every copy starts with.</summary>
    public UIEventData Template = new();

    /// <summary>
    /// For each event of the template without a target, the name of the director's reference that supplies it: a
    /// stored asset cannot hold a scene object, so the director playing it names them.
    /// </summary>
    public List<string> eventTargets = new();

    /// <inheritdoc />
    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner)
    {
        Playable playable = Playable.Create(graph, Template);
        List<UIEventBinding> events = playable.GetBehaviour<UIEventData>()!.Events;
        for (int i = 0; i < events.Count && i < eventTargets.Count; i++)
        {
            UIEventBinding? e = events[i];
            if (e == null || e.target != null || string.IsNullOrEmpty(eventTargets[i]))
            {
                continue;
            }
            EngineObject? named = graph.Director?.GetReferenceValue(eventTargets[i]);
            Component? target = named as Component ?? (named as GameObject)?.GetComponents<Component>()
                .FirstOrDefault(c => c.GetType().GetMethod(e.method, Type.EmptyTypes) != null);
            events[i] = new UIEventBinding { target = target, method = e.method };
        }
        return playable;
    }
}
