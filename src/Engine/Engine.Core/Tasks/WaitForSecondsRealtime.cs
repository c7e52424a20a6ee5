namespace Engine;

/// <summary>Yield this from a task to wait that many real seconds, regardless of time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    /// <summary>Waits <paramref name="seconds"/> of real time, counted from the yield.</summary>
    public WaitForSecondsRealtime(float seconds)
    {
        Seconds = seconds;
    }

    /// <summary>The real seconds to wait.</summary>
    public float Seconds { get; }
}
