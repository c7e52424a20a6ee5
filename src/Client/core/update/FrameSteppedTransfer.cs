using System.Collections;
using Engine;

namespace MorvaneHot.Network;

/// <summary>
/// A transfer whose run is advanced one step per frame by the task that waits on it: the step counts the frame's
/// time toward the time-out, so a second wait query in the same frame must not step again. Main thread.
/// </summary>
public abstract class FrameSteppedTransfer : AwaitableStep
{
    private int lastCountedFrame = -1;
    private bool ended;

    /// <summary>Advances the run by one step; true while it has not ended.</summary>
    public bool keepWaiting => KeepWaiting;

    /// <inheritdoc/>
    public override bool KeepWaiting
    {
        get
        {
            if (ended)
            {
                return false;
            }
            if (lastCountedFrame == Time.FrameCount)
            {
                return true;
            }
            lastCountedFrame = Time.FrameCount;
            if (!Steps.MoveNext())
            {
                ended = true;
            }
            return !ended;
        }
    }

    /// <summary>The run that each frame's wait advances.</summary>
    protected abstract IEnumerator Steps { get; }
}
