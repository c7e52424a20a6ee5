using Engine.Bundles;
using Engine.Lua;

namespace Engine.Audio;

/// <summary>
/// Plays one clip on its object. A clip whose data is not decoded yet is loaded on <see cref="Play"/> and starts as
/// soon as it is ready. Many sources may sit on one object. The clip, volume and loop are stored fields, so a scene
/// or template sets them ("clip": an audio asset reference) and a copy of a template keeps them. Main thread.
/// </summary>
[Engine.Lua.LuaCamelCase]
public sealed class AudioSource : Behaviour
{
    [SerializeField]
    private AudioClip? clip;
    [SerializeField]
    private float volume = 1f;
    [SerializeField]
    private bool loop;
    private IAudioVoice? voice;
    private bool playWhenLoaded;

    /// <summary>The clip to play; changing it stops the source.</summary>
    [LuaExport]
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            MainThread.CheckAccess("AudioSource.clip");
            if (ReferenceEquals(clip, value))
            {
                return;
            }
            DropVoice();
            clip = value;
        }
    }

    /// <summary>Volume, 0 to 1.</summary>
    [LuaExport]
    public float Volume
    {
        get => volume;
        set
        {
            volume = Mathf.Clamp(value, 0f, 1f);
            if (voice != null)
            {
                voice.Volume = volume;
            }
        }
    }

    /// <summary>Starts again at the end instead of stopping.</summary>
    [LuaExport]
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice != null)
            {
                voice.Loop = value;
            }
        }
    }

    /// <summary>True while the clip plays (false while it waits for its data).</summary>
    [LuaExport]
    public bool IsPlaying => voice?.IsPlaying ?? false;

    /// <summary>Seconds into the clip.</summary>
    [LuaExport]
    [LuaName("time")]
    public float PlaybackTime => (float)(voice?.Time ?? 0.0);

    /// <summary>Plays the clip from its start; one still loading starts once loaded.</summary>
    [LuaExport]
    public void Play()
    {
        MainThread.CheckAccess("AudioSource.Play");
        if (clip == null || IsDestroyed)
        {
            return;
        }
        if (clip.loadState != AudioDataLoadState.Loaded)
        {
            playWhenLoaded = clip.LoadAudioData();
            return;
        }
        if (voice == null && clip.Decoded is PcmAudio pcm)
        {
            voice = AudioOutput.Backend.CreateVoice(pcm);
        }
        if (voice != null)
        {
            voice.Volume = volume;
            voice.Loop = loop;
            voice.Play();
        }
    }

    /// <summary>Stops playing.</summary>
    [LuaExport]
    public void Stop()
    {
        playWhenLoaded = false;
        voice?.Stop();
    }

    /// <summary>Starts a play that was waiting for the clip's data.</summary>
    protected override void Update()
    {
        if (playWhenLoaded && clip != null && clip.loadState != AudioDataLoadState.Loading)
        {
            playWhenLoaded = false;
            if (clip.loadState == AudioDataLoadState.Loaded)
            {
                Play();
            }
        }
        if (voice != null && clip != null && clip.loadState != AudioDataLoadState.Loaded)
        {
            // The clip's data was unloaded under the source.
            DropVoice();
        }
    }

    /// <summary>Frees the voice.</summary>
    protected override void OnDestroy() => DropVoice();

    private void DropVoice()
    {
        voice?.Dispose();
        voice = null;
        playWhenLoaded = false;
    }
}
