namespace Engine.Timeline;

/// <summary>What one evaluation of a graph tells each playable: which frame, how much time passed, its weight.</summary>
public readonly struct FrameData
{
    /// <summary>Makes the frame information of one evaluation.</summary>
    public FrameData(ulong frameId, float deltaTime, float weight)
    {
        this.frameId = frameId;
        this.deltaTime = deltaTime;
        this.weight = weight;
    }

    /// <summary>Counts the graph's evaluations from 0, the first one after it was built.</summary>
    public readonly ulong frameId;

    /// <summary>Time advanced by this evaluation; 0 while paused or when scrubbed by hand.</summary>
    public readonly float deltaTime;

    /// <summary>The playable's weight in its mixer (1 inside its clip, 0 outside).</summary>
    public readonly float weight;
}
