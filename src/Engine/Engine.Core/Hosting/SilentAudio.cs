namespace Engine.Hosting;

/// <summary>An audio device that plays nothing and whose clock is exactly the sum of the frame times it was given.</summary>
public sealed class SilentAudio : IAudioDevice
{
    /// <inheritdoc/>
    public double Seconds { get; private set; }

    /// <inheritdoc/>
    public bool Open() => true;

    /// <inheritdoc/>
    public void Update(double unscaledDeltaSeconds) => Seconds += Math.Max(0.0, unscaledDeltaSeconds);

    /// <inheritdoc/>
    public void Close()
    {
    }
}
