namespace Engine.Timeline;

/// <summary>
/// The code behind one playable: a clip's behaviour or a track's mixer. Every notification does nothing by default.
/// A clip asset keeps a template behaviour; each graph plays a copy (<see cref="Playable.Create"/>), so several
/// directors can play one asset without sharing state.
/// </summary>
public class PlayableBehaviour
{
    /// <summary>The graph has started playing.</summary>
    public virtual void OnGraphStart(Playable playable)
    {
    }

    /// <summary>The graph has stopped.</summary>
    public virtual void OnGraphStop(Playable playable)
    {
    }

    /// <summary>The playable has been made.</summary>
    public virtual void OnPlayableCreate(Playable playable)
    {
    }

    /// <summary>The playable is being destroyed with its graph.</summary>
    public virtual void OnPlayableDestroy(Playable playable)
    {
    }

    /// <summary>The playable waits for its clip's start.</summary>
    public virtual void OnBehaviourDelay(Playable playable, FrameData info)
    {
    }

    /// <summary>The playable starts playing (its clip is entered, or the graph resumed inside it).</summary>
    public virtual void OnBehaviourPlay(Playable playable, FrameData info)
    {
    }

    /// <summary>The playable stops playing (its clip is left, or the graph paused or stopped).</summary>
    public virtual void OnBehaviourPause(Playable playable, FrameData info)
    {
    }

    /// <summary>Called before <see cref="PrepareFrame"/> of the frame.</summary>
    public virtual void PrepareData(Playable playable, FrameData info)
    {
    }

    /// <summary>Called before <see cref="ProcessFrame"/> of the frame.</summary>
    public virtual void PrepareFrame(Playable playable, FrameData info)
    {
    }

    /// <summary>One frame of work; <paramref name="playerData"/> is the object the track is bound to, or null.</summary>
    public virtual void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
    }

    /// <summary>A shallow copy; override when a field must not be shared between copies.</summary>
    public virtual PlayableBehaviour Clone() => (PlayableBehaviour)MemberwiseClone();
}
