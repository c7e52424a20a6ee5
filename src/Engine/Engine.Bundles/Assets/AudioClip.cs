namespace Engine.Bundles;

/// <summary>
/// An audio clip as stored: the encoded file bytes (OGG, WAV or MP3) and its name. Decoding is the
/// sound module's job; this holder only carries the data from the bundle to it.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>Makes a clip over <paramref name="encodedBytes"/> (not copied).</summary>
    public AudioClip(string name, byte[] encodedBytes, string extension)
    {
        ArgumentNullException.ThrowIfNull(encodedBytes);
        Name = name;
        EncodedBytes = encodedBytes;
        Extension = extension;
    }

    /// <summary>The encoded file bytes. Shared: callers must not change them.</summary>
    public byte[] EncodedBytes { get; }

    /// <summary>The stored file's extension in lower case (".ogg", ".wav", ".mp3"), which tells the decoder the format.</summary>
    public string Extension { get; }
}
