using Engine.Lua;

namespace Engine.Bundles;

/// <summary>Whether a clip's sound data is decoded and ready to play.</summary>
public enum AudioDataLoadState
{
    /// <summary>Not decoded.</summary>
    Unloaded,
    /// <summary>Decoding; it becomes Loaded or Failed in a later frame.</summary>
    Loading,
    /// <summary>Decoded and ready.</summary>
    Loaded,
    /// <summary>The data could not be decoded.</summary>
    Failed,
}

/// <summary>Turns a clip's encoded bytes into sound data; the sound module provides it.</summary>
public interface IAudioClipLoader
{
    /// <summary>Starts decoding <paramref name="clip"/>; the loader sets its state when done (in a later frame).</summary>
    void Load(AudioClip clip);

    /// <summary>Frees the decoded data of <paramref name="clip"/>.</summary>
    void Unload(AudioClip clip);
}

/// <summary>
/// An audio clip as stored: the encoded file bytes (OGG, WAV or MP3) and its name. Decoding is the sound module's
/// job (<see cref="Loader"/>); the clip carries the bytes, the load state and, once decoded, the data.
/// </summary>
[LuaExport, LuaCamelCase]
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

    /// <summary>The sound module's decoder; without one every load fails.</summary>
    [LuaHide]
    public static IAudioClipLoader? Loader { get; set; }

    /// <summary>Whether the sound data is decoded.</summary>
    public AudioDataLoadState loadState { get; private set; }

    /// <summary>Length in seconds; 0 until decoded.</summary>
    public float length { get; private set; }

    /// <summary>The decoded data (the sound module's own type); null unless <see cref="loadState"/> is Loaded.</summary>
    [LuaHide]
    public object? Decoded { get; private set; }

    /// <summary>Starts decoding unless the data is loaded or loading; false when there is no decoder or it failed before.</summary>
    public bool LoadAudioData()
    {
        if (loadState is AudioDataLoadState.Loaded or AudioDataLoadState.Loading)
        {
            return true;
        }
        if (Loader == null)
        {
            loadState = AudioDataLoadState.Failed;
            return false;
        }
        loadState = AudioDataLoadState.Loading;
        Loader.Load(this);
        return loadState != AudioDataLoadState.Failed;
    }

    /// <summary>Frees the decoded data; the clip can be loaded again.</summary>
    public bool UnloadAudioData()
    {
        if (loadState == AudioDataLoadState.Loaded)
        {
            Loader?.Unload(this);
        }
        Decoded = null;
        loadState = AudioDataLoadState.Unloaded;
        return true;
    }

    /// <summary>The loader reports a finished decode (null data = failed). Main thread.</summary>
    [LuaHide]
    public void CompleteLoad(object? decoded, float seconds)
    {
        if (loadState != AudioDataLoadState.Loading)
        {
            return;
        }
        Decoded = decoded;
        length = decoded != null ? seconds : 0f;
        loadState = decoded != null ? AudioDataLoadState.Loaded : AudioDataLoadState.Failed;
    }

    /// <summary>The encoded file bytes. Shared: callers must not change them.</summary>
    [LuaHide]
    public byte[] EncodedBytes { get; }

    /// <summary>The stored file's extension in lower case (".ogg", ".wav", ".mp3"), which tells the decoder the format.</summary>
    [LuaHide]
    public string Extension { get; }
}
