namespace Engine.Audio;

/// <summary>Decoded sound: interleaved 16-bit samples with their rate and channel count.</summary>
public sealed class PcmAudio
{
    /// <summary>Makes the data over <paramref name="samples"/> (not copied).</summary>
    public PcmAudio(short[] samples, int sampleRate, int channels)
    {
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>Interleaved samples, <see cref="Channels"/> per frame.</summary>
    public short[] Samples { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Samples per frame (1 or 2).</summary>
    public int Channels { get; }

    /// <summary>Length in seconds.</summary>
    public float Seconds => SampleRate > 0 && Channels > 0 ? (float)Samples.Length / Channels / SampleRate : 0f;
}
