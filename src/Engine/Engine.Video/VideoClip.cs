using System.Buffers.Binary;
using Engine.Bundles;
using Engine.Lua;

namespace Engine.Video;

/// <summary>
/// A clip as stored: Motion-JPEG frames in an AVI file and at most one 16-bit PCM sound track. Reading it checks the
/// container only; frames are decoded when a <see cref="VideoPlayer"/> plays them. Immutable, so any thread may read it.
/// </summary>
[LuaExport, LuaCamelCase]
public sealed class VideoClip : EngineObject
{
    private readonly byte[] data;
    private readonly AviReader.Contents contents;
    private AudioClip? audio;

    internal VideoClip(string name, byte[] data, AviReader.Contents contents)
    {
        Name = name;
        this.data = data;
        this.contents = contents;
    }

    /// <summary>Frame width in pixels.</summary>
    public int Width => contents.Width;

    /// <summary>Frame height in pixels.</summary>
    public int Height => contents.Height;

    /// <summary>Frames a second.</summary>
    public double FrameRate => contents.FrameRate;

    /// <summary>Number of frames.</summary>
    public int FrameCount => contents.Frames.Length;

    /// <summary>Seconds the clip lasts: its frames at its rate.</summary>
    public double Length => FrameCount / FrameRate;

    /// <summary>Sound tracks: 1 when the file has a PCM stream, else 0.</summary>
    public int AudioTrackCount => contents.AudioChannels > 0 ? 1 : 0;

    /// <summary>
    /// Reads <paramref name="bytes"/> (kept, not copied) as a clip; null with the reason in <paramref name="error"/>
    /// for anything but Motion-JPEG in AVI with an optional 16-bit PCM track.
    /// </summary>
    public static VideoClip? Read(string name, byte[] bytes, out string error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return AviReader.TryRead(bytes, out AviReader.Contents? c, out error) ? new VideoClip(name, bytes, c!) : null;
    }

    /// <summary>Channels of sound track <paramref name="track"/>; 0 when there is no such track.</summary>
    public int GetAudioChannelCount(int track) => track == 0 ? contents.AudioChannels : 0;

    /// <summary>Sample rate of sound track <paramref name="track"/>; 0 when there is no such track.</summary>
    public int GetAudioSampleRate(int track) => track == 0 ? contents.AudioSampleRate : 0;

    /// <summary>The JPEG bytes of frame <paramref name="index"/> (a slice of the file, not checked until decoded).</summary>
    public ReadOnlyMemory<byte> FrameBytes(int index)
    {
        (int offset, int length) = contents.Frames[index];
        return new ReadOnlyMemory<byte>(data, offset, length);
    }

    /// <summary>
    /// Sound track <paramref name="track"/> as an audio clip (a WAV over the track's samples, made once), or null
    /// when the clip has no such track. Main thread: the clip is an engine object.
    /// </summary>
    public AudioClip? GetAudioTrack(int track)
    {
        if (track != 0 || AudioTrackCount == 0)
        {
            return null;
        }
        return audio ??= new AudioClip(Name + " (sound)", Wav(contents.Pcm16, contents.AudioChannels, contents.AudioSampleRate), ".wav");
    }

    private static byte[] Wav(byte[] pcm, int channels, int rate)
    {
        var wav = new byte[44 + pcm.Length];
        Span<byte> w = wav;
        "RIFF"u8.CopyTo(w);
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + pcm.Length);
        "WAVEfmt "u8.CopyTo(w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], pcm.Length);
        pcm.CopyTo(w[44..]);
        return wav;
    }
}
