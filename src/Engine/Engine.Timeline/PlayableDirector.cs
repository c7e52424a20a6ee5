namespace Engine.Timeline;

/// <summary>How a director goes on at the end of its timeline.</summary>
public enum DirectorWrapMode
{
    /// <summary>Keep evaluating the last frame.</summary>
    Hold,

    /// <summary>Start again from 0.</summary>
    Loop,

    /// <summary>Stop and tear the graph down.</summary>
    None,
}

/// <summary>Whether a director plays.</summary>
public enum PlayState
{
    /// <summary>Stopped or paused.</summary>
    Paused,

    /// <summary>Advancing every frame.</summary>
    Playing,
}

/// <summary>A stored binding of a director: a track name and the object that track drives.</summary>
[Serializable]
public sealed class TrackBinding
{
    /// <summary>The track's <see cref="TrackAsset.TrackName"/>.</summary>
    public string track = string.Empty;

    /// <summary>The bound object (a scene object or one of its components).</summary>
    public EngineObject? target;
}

/// <summary>
/// Plays a <see cref="TimelineAsset"/>: builds its graph on <see cref="Play()"/>, advances it by the frame time each
/// update, and tears it down on <see cref="Stop"/>, at the end (with <see cref="DirectorWrapMode.None"/>) or when the
/// component goes. Bindings tie each track to the object its playables drive.
/// </summary>
[Engine.Lua.LuaCamelCase]
public sealed class PlayableDirector : Behaviour
{
    /// <summary>The timeline played.</summary>
    [Engine.Lua.LuaExport]
    public TimelineAsset? playableAsset;

    /// <summary>Starts playing when the component starts.</summary>
    public bool playOnAwake = true;

    /// <summary>What happens at the end.</summary>
    [Engine.Lua.LuaExport]
    public DirectorWrapMode extrapolationMode = DirectorWrapMode.None;

    /// <summary>Bindings stored in templates; <see cref="SetGenericBinding"/> adds to them at run time.</summary>
    public List<TrackBinding> bindings = new();

    /// <summary>Scene objects the timeline's clips name (assets cannot hold scene objects); <see cref="SetReferenceValue"/> adds to them.</summary>
    public List<TrackBinding> references = new();

    private readonly Dictionary<TrackAsset, EngineObject?> runtimeBindings = new(ReferenceEqualityComparer.Instance);
    private PlayableGraph? graph;
    private float time;

    /// <summary>The playhead, in seconds.</summary>
    [Engine.Lua.LuaExport]
    public float Time
    {
        get => time;
        set => time = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>The length of the timeline.</summary>
    [Engine.Lua.LuaExport]
    public float Duration => playableAsset?.Duration ?? 0f;

    /// <summary>Whether the director advances.</summary>
    public PlayState State { get; private set; }

    /// <summary>The graph being played, or null when stopped.</summary>
    public PlayableGraph? Graph => graph;

    /// <summary>Raised after the graph is torn down by a stop or at the end.</summary>
    public event Action<PlayableDirector>? Stopped;

    /// <summary>Plays <paramref name="asset"/> from the start.</summary>
    public void Play(TimelineAsset asset)
    {
        Stop();
        playableAsset = asset;
        Play();
    }

    /// <summary>
    /// Plays from the playhead: builds the graph when there is none and evaluates the first frame at once, with
    /// frame id 0 and no time passed. Resuming a paused director evaluates on the next update.
    /// </summary>
    [Engine.Lua.LuaExport]
    public void Play()
    {
        if (playableAsset == null)
        {
            return;
        }
        State = PlayState.Playing;
        if (graph == null)
        {
            graph = PlayableGraph.Build(playableAsset, this, GameObject);
            graph.Evaluate(time, 0f);
        }
    }

    /// <summary>Stops advancing; playing clips are told they paused. <see cref="Play()"/> or <see cref="Resume"/> goes on.</summary>
    [Engine.Lua.LuaExport]
    public void Pause()
    {
        if (State == PlayState.Playing)
        {
            State = PlayState.Paused;
            graph?.Pause();
        }
    }

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    [Engine.Lua.LuaExport]
    public void Resume() => Play();

    /// <summary>Stops, tears the graph down (every behaviour gets its destroy notification) and rewinds.</summary>
    [Engine.Lua.LuaExport]
    public void Stop()
    {
        State = PlayState.Paused;
        time = 0f;
        if (graph != null)
        {
            PlayableGraph old = graph;
            graph = null;
            old.Destroy();
            Stopped?.Invoke(this);
        }
    }

    /// <summary>Evaluates the playhead now with no time passed (scrubbing; also while paused). Builds the graph when needed.</summary>
    [Engine.Lua.LuaExport]
    public void Evaluate()
    {
        if (playableAsset == null)
        {
            return;
        }
        graph ??= PlayableGraph.Build(playableAsset, this, GameObject);
        graph.Evaluate(time, 0f);
    }

    /// <summary>Binds <paramref name="track"/> to <paramref name="value"/>; takes effect for mixers built after.</summary>
    public void SetGenericBinding(TrackAsset track, EngineObject? value)
    {
        ArgumentNullException.ThrowIfNull(track);
        runtimeBindings[track] = value;
    }

    /// <summary>Binds the track named <paramref name="trackName"/> of the played timeline; false when it has none.</summary>
    [Engine.Lua.LuaExport]
    public bool SetBinding(string trackName, EngineObject? value)
    {
        TrackAsset? track = playableAsset?.GetTrack(trackName);
        if (track == null)
        {
            return false;
        }
        SetGenericBinding(track, value);
        return true;
    }

    /// <summary>The object bound to <paramref name="track"/>: a run-time binding, else a stored one, else null.</summary>
    public EngineObject? GetGenericBinding(TrackAsset track)
    {
        if (runtimeBindings.TryGetValue(track, out EngineObject? bound))
        {
            return bound != null && bound ? bound : null;
        }
        foreach (TrackBinding b in bindings)
        {
            if (b != null && string.Equals(b.track, track.TrackName, StringComparison.Ordinal))
            {
                return b.target != null && b.target ? b.target : null;
            }
        }
        return null;
    }

    /// <summary>Names <paramref name="value"/> <paramref name="id"/> for clips that refer to a scene object by name.</summary>
    [Engine.Lua.LuaExport]
    public void SetReferenceValue(string id, EngineObject? value)
    {
        references.RemoveAll(r => r == null || string.Equals(r.track, id, StringComparison.Ordinal));
        references.Add(new TrackBinding { track = id, target = value });
    }

    /// <summary>The scene object named <paramref name="id"/>, or null.</summary>
    public EngineObject? GetReferenceValue(string id)
    {
        TrackBinding? r = references.Find(r => r != null && string.Equals(r.track, id, StringComparison.Ordinal));
        return r?.target != null && r.target ? r.target : null;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (playOnAwake && graph == null)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (State != PlayState.Playing || graph == null || playableAsset == null)
        {
            return;
        }
        float dt = Engine.Time.DeltaTime;
        float duration = playableAsset.Duration;
        float next = time + dt;
        if (next >= duration)
        {
            switch (extrapolationMode)
            {
                case DirectorWrapMode.Loop when duration > 0f:
                    next %= duration;
                    break;
                case DirectorWrapMode.None:
                    time = duration;
                    graph.Evaluate(duration, dt);
                    Stop();
                    return;
                default:
                    next = duration;
                    break;
            }
        }
        time = next;
        graph.Evaluate(time, dt);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Stop();
    }
}
