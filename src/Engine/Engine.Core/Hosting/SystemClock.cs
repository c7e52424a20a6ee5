/*
 * Reads elapsed real time from a running stopwatch.
 */
namespace Engine.Hosting;

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    /// <summary>
    /// Never stopped or reset, so each instance counts from its own construction.
    /// </summary>
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();

    /// <inheritdoc/>
    public double Seconds => watch.Elapsed.TotalSeconds;
}
