namespace Engine.Audio;

/// <summary>Where sources play: a real device, or a silent one. Main thread.</summary>
public interface IAudioBackend
{
    /// <summary>Makes a voice for decoded sound; it starts stopped.</summary>
    IAudioVoice CreateVoice(PcmAudio audio);

    /// <summary>Advances playing voices by a frame of <paramref name="deltaSeconds"/> real time.</summary>
    void Update(double deltaSeconds);

    /// <summary>Frees every voice and the device.</summary>
    void Close();
}

/// <summary>One playing instance of a sound.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>True while it plays.</summary>
    bool IsPlaying { get; }

    /// <summary>Seconds into the sound.</summary>
    double Time { get; }

    /// <summary>Volume, 0 to 1.</summary>
    float Volume { get; set; }

    /// <summary>Starts again at the end instead of stopping.</summary>
    bool Loop { get; set; }

    /// <summary>Plays from the start.</summary>
    void Play();

    /// <summary>Stops; the next <see cref="Play"/> starts from the beginning.</summary>
    void Stop();
}
