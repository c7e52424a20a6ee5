using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Bundles;
using Engine.Lua;
using MorvaneHot.Sound;

/// <summary>
/// The client's music and sound service: named clips from the bundles, cached; one-shot sounds from a reusable
/// queue of sources per name, played at most once every 0.1 s per name; one looping source per name; fades; and the
/// background-music play list. Sound effects and music switch separately. Main thread.
/// </summary>
public class SoundManager : Behaviour
{
    /// <summary>A one-shot name plays again only once its oldest playing source is this far in.</summary>
    public const float RetriggerSeconds = 0.1f;

    private readonly Dictionary<string, AudioClip> clips = new();
    private readonly Dictionary<string, AudioSource> loopSounds = new();
    private readonly Dictionary<string, Queue<AudioSource>> sounds = new();
    // Sources a scene load stopped tracking while they still played: destroyed once they finish, so they never
    // pile up on the sound object from one scene to the next.
    private readonly List<AudioSource> orphans = new();
    private bool soundEnable = true;
    private bool musicEnable = true;

    static SoundManager()
    {
        ResetRegistry.Register("SoundManager", () => Instance = null);
    }

    /// <summary>The manager made last.</summary>
    [LuaExport]
    public static SoundManager? Instance { get; private set; }

    /// <summary>Music volume.</summary>
    [LuaExport]
    public float BkVolumn { get; set; } = 0.6f;

    /// <summary>The child object "Sound" that carries every source.</summary>
    public GameObject? audioGo { get; private set; }

    /// <summary>The background-music play list.</summary>
    public QueueMusic backgroundMusic { get; private set; } = null!;

    /// <summary>Sound effects on; switching off drops the loops and the finished sounds (music goes on).</summary>
    [LuaExport]
    public bool SoundEnable
    {
        get => soundEnable;
        set
        {
            if (soundEnable == value)
            {
                return;
            }
            soundEnable = value;
            if (!value)
            {
                ClearLoopsAndStopped();
            }
        }
    }

    /// <summary>Music on; off fades the track out, on starts the list again from its first track.</summary>
    [LuaExport]
    public bool MusicEnable
    {
        get => musicEnable;
        set
        {
            if (musicEnable == value)
            {
                return;
            }
            musicEnable = value;
            if (value)
            {
                backgroundMusic.Resume();
            }
            else
            {
                backgroundMusic.Pause();
            }
        }
    }

    /// <summary>Where clips come from instead of the bundles (tests).</summary>
    internal Func<string, AudioClip?>? ClipSource { get; set; }

    /// <summary>Sources still tracked under <paramref name="name"/> (its one-shot queue, else its loop); for tests.</summary>
    internal int SourceCount(string name) =>
        sounds.TryGetValue(name, out Queue<AudioSource>? q) ? q.Count : loopSounds.ContainsKey(name) ? 1 : 0;

    /// <summary>Sources no longer tracked that wait to finish; for tests.</summary>
    internal int OrphanCount => orphans.Count;

    /// <summary>Plays <paramref name="name"/> when sound effects are on.</summary>
    [LuaExport]
    public AudioSource? Play(string name, bool loop = false, float volume = 1f, bool onceAtATime = false) =>
        soundEnable ? PlayInternal(name, loop, volume, onceAtATime) : null;

    /// <summary>Stops and drops every source of <paramref name="name"/> and unloads its clip's data (the clip stays cached).</summary>
    [LuaExport]
    public void Stop(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }
        if (sounds.Remove(name, out Queue<AudioSource>? queue))
        {
            foreach (AudioSource s in queue)
            {
                DestroySource(s);
            }
        }
        else if (loopSounds.Remove(name, out AudioSource? looping))
        {
            DestroySource(looping);
        }
        if (clips.TryGetValue(name, out AudioClip? clip))
        {
            clip.UnloadAudioData();
        }
    }

    /// <summary>The playing source of <paramref name="name"/> (finished ones at the head of its queue are dropped), else its loop.</summary>
    [LuaExport]
    public AudioSource? GetSound(string name)
    {
        if (sounds.TryGetValue(name, out Queue<AudioSource>? queue))
        {
            while (queue.Count > 0 && !queue.Peek().IsPlaying && !Waiting(queue.Peek()))
            {
                DestroySource(queue.Dequeue());
            }
            if (queue.Count > 0)
            {
                return queue.Peek();
            }
        }
        return loopSounds.TryGetValue(name, out AudioSource? looping) ? looping : null;
    }

    /// <summary>Loads <paramref name="name"/>'s clip into the cache when sound effects are on.</summary>
    [LuaExport]
    public void Warm(string name)
    {
        if (soundEnable)
        {
            Register(name);
        }
    }

    /// <summary>The clip of <paramref name="name"/>, from the cache or the bundles; null (warned) when none exists.</summary>
    public AudioClip? Register(string name)
    {
        if (clips.TryGetValue(name, out AudioClip? cached) && EngineObject.IsAlive(cached))
        {
            return cached;
        }
        if ((ClipSource != null ? ClipSource(name) : BundleManager.Instance.GetAsset(name, typeof(AudioClip)) as AudioClip) is AudioClip clip)
        {
            clips[name] = clip;
            return clip;
        }
        Logger.LogWarning("Sound does not exist: " + name);
        return null;
    }

    /// <summary>Fades <paramref name="name"/> out in real time (a fade from volume v lasts v seconds), then stops it.</summary>
    public TaskHandle FadeOut(string name) => StartTask(Fade(name));

    /// <summary>Plays one track as background music, again and again with <paramref name="gap"/> seconds between.</summary>
    [LuaExport]
    public void PlayBkMusic(string name, float gap) => backgroundMusic.Play(new[] { name }, gap, false, musicEnable);

    /// <summary>Plays two tracks in turn as background music; <paramref name="random"/> may swap their order.</summary>
    [LuaExport]
    public void PlayBkMusic2(string name, string name2, float gap, bool random) =>
        backgroundMusic.Play(new[] { name, name2 }, gap, random, musicEnable);

    /// <summary>Stops the background music and forgets its list.</summary>
    [LuaExport]
    public void StopBkMusic() => backgroundMusic.Stop();

    /// <summary>Drops every source and clip and stops the music (a restart).</summary>
    [LuaExport]
    public void Clear()
    {
        foreach (AudioSource s in loopSounds.Values)
        {
            DestroySource(s);
        }
        loopSounds.Clear();
        foreach (Queue<AudioSource> q in sounds.Values)
        {
            foreach (AudioSource s in q)
            {
                DestroySource(s);
            }
        }
        sounds.Clear();
        foreach (AudioSource s in orphans)
        {
            DestroySource(s);
        }
        orphans.Clear();
        clips.Clear();
        backgroundMusic.Stop();
    }

    /// <summary>
    /// Keeps what belongs to the music track now playing and, of every other name, drops the loops and the finished
    /// sounds; sounds still playing finish and are then destroyed. Scene loads call this.
    /// </summary>
    [LuaExport]
    public void ClearLoopsAndStopped()
    {
        string? keep = backgroundMusic.GetActiveName();
        foreach ((string name, AudioSource s) in loopSounds.ToArray())
        {
            if (name != keep)
            {
                DestroySource(s);
                loopSounds.Remove(name);
            }
        }
        foreach ((string name, Queue<AudioSource> q) in sounds.ToArray())
        {
            if (name == keep)
            {
                continue;
            }
            while (q.Count > 0 && !q.Peek().IsPlaying && !Waiting(q.Peek()))
            {
                DestroySource(q.Dequeue());
            }
            orphans.AddRange(q);
            sounds.Remove(name);
        }
    }

    /// <summary>Plays a name as the rules say; null when nothing new plays.</summary>
    internal AudioSource? PlayInternal(string name, bool loop, float volume, bool onceAtATime)
    {
        AudioClip? clip = Register(name);
        if (clip == null)
        {
            return null;
        }
        if (loop)
        {
            if (loopSounds.ContainsKey(name))
            {
                return null;
            }
            AudioSource? looping = LoadPlay(volume, true, clip);
            if (looping != null)
            {
                loopSounds[name] = looping;
            }
            return looping;
        }
        if (!sounds.TryGetValue(name, out Queue<AudioSource>? queue))
        {
            queue = new Queue<AudioSource>();
            sounds[name] = queue;
        }
        AudioSource? reuse = null;
        while (queue.Count > 0)
        {
            AudioSource head = queue.Peek();
            if (head.IsPlaying || Waiting(head))
            {
                if (onceAtATime || head.PlaybackTime < RetriggerSeconds)
                {
                    if (reuse != null)
                    {
                        DestroySource(reuse);
                    }
                    return null;
                }
                break;
            }
            queue.Dequeue();
            if (reuse != null)
            {
                DestroySource(reuse);
            }
            reuse = head;
        }
        AudioSource? source;
        if (reuse != null)
        {
            reuse.Volume = volume;
            reuse.Play();
            source = reuse;
        }
        else
        {
            source = LoadPlay(volume, false, clip);
        }
        if (source != null)
        {
            queue.Enqueue(source);
        }
        return source;
    }

    /// <summary>Creates "Sound" and the play list.</summary>
    protected override void Awake()
    {
        Instance = this;
        backgroundMusic = new QueueMusic(this);
    }

    /// <summary>Creates the child object that carries the sources.</summary>
    protected override void Start()
    {
        EnsureAudioObject();
    }

    /// <summary>Destroys orphaned sources once they have finished.</summary>
    protected override void Update()
    {
        for (int i = orphans.Count - 1; i >= 0; i--)
        {
            AudioSource s = orphans[i];
            if (!EngineObject.IsAlive(s) || (!s.IsPlaying && !Waiting(s)))
            {
                DestroySource(s);
                orphans.RemoveAt(i);
            }
        }
    }

    /// <summary>Drops everything and the sound object.</summary>
    protected override void OnDestroy()
    {
        Clear();
        if (audioGo != null)
        {
            EngineObject.Destroy(audioGo);
        }
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private GameObject EnsureAudioObject()
    {
        if (audioGo == null || audioGo.IsDestroyed)
        {
            audioGo = new GameObject("Sound");
            audioGo.Transform.SetParent(Transform, false);
        }
        return audioGo;
    }

    // A source whose clip is still loading counts as playing: it will, and must not be reused meanwhile.
    private static bool Waiting(AudioSource s) =>
        EngineObject.IsAlive(s) && s.Clip != null && s.Clip.loadState == AudioDataLoadState.Loading;

    private AudioSource? LoadPlay(float volume, bool loop, AudioClip clip)
    {
        if (clip.loadState == AudioDataLoadState.Failed)
        {
            Logger.LogWarning("Clip cannot play: " + clip.Name + ". State: " + clip.loadState);
            return null;
        }
        AudioSource source = EnsureAudioObject().AddComponent<AudioSource>();
        source.Volume = volume;
        source.Loop = loop;
        source.Clip = clip;
        if (clip.loadState == AudioDataLoadState.Loaded)
        {
            source.Play();
        }
        else
        {
            StartTask(WaitForLoad(source, clip));
        }
        return source;
    }

    private IEnumerator WaitForLoad(AudioSource source, AudioClip clip)
    {
        while (true)
        {
            if (!EngineObject.IsAlive(source))
            {
                Logger.LogWarning("Sound destroyed: " + clip.Name);
                yield break;
            }
            switch (clip.loadState)
            {
                case AudioDataLoadState.Loaded:
                    source.Play();
                    yield break;
                case AudioDataLoadState.Failed:
                    Logger.LogWarning("Clip failed to load: " + clip.Name);
                    yield break;
                case AudioDataLoadState.Unloaded:
                    clip.LoadAudioData();
                    break;
            }
            yield return null;
        }
    }

    private IEnumerator Fade(string name)
    {
        while (true)
        {
            AudioSource? s = GetSound(name);
            if (s == null || s.Volume <= 0f)
            {
                break;
            }
            // Real time: a fade started while the game is paused (time scale 0) must still end.
            s.Volume -= Time.UnscaledDeltaTime;
            yield return null;
        }
        Stop(name);
    }

    private static void DestroySource(AudioSource s)
    {
        if (!EngineObject.IsAlive(s))
        {
            return;
        }
        s.Stop();
        s.Clip = null;
        EngineObject.Destroy(s);
    }
}
