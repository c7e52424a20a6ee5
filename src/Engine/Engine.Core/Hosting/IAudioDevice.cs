namespace Engine.Hosting;

/// <summary>
/// The sound output as the host sees it. Its clock is what music and sounds are timed by; the host updates it
/// once per frame in the audio phase, after rendering, on the main thread.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Seconds of sound played since the device opened.</summary>
    double Seconds { get; }

    /// <summary>Prepares the device; false, logged, when there is no sound output (the host then goes on without).</summary>
    bool Open();

    /// <summary>Feeds the device for the frame that took <paramref name="unscaledDeltaSeconds"/> of real time.</summary>
    void Update(double unscaledDeltaSeconds);

    /// <summary>Frees what <see cref="Open"/> made.</summary>
    void Close();
}
