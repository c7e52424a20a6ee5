namespace Engine;

/// <summary>Yield this from a task to wait that many scaled seconds (frozen while <see cref="Time.TimeScale"/> is 0).</summary>
public sealed class WaitForSeconds
{
    /// <summary>Waits <paramref name="seconds"/> of scaled time, counted from the yield.</summary>
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    /// <summary>The scaled seconds to wait.</summary>
    public float Seconds { get; }
}
