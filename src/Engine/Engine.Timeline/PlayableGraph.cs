namespace Engine.Timeline;

/// <summary>
/// The playables a director built from one timeline: a mixer per track with one input per clip. Evaluating moves
/// clips into and out of play by the time and hands every playing clip and every mixer the frame; destroying it
/// tells every playable, so behaviours can undo what they did.
/// </summary>
public sealed class PlayableGraph
{
    private readonly List<Playable> playables = new();
    private readonly List<TrackPlayables> tracks = new();
    private readonly Dictionary<object, object> items = new(ReferenceEqualityComparer.Instance);
    private ulong nextFrameId;
    private bool started;

    internal PlayableGraph(PlayableDirector? director)
    {
        Director = director;
    }

    /// <summary>The director that plays the graph, or null for a graph built by hand.</summary>
    public PlayableDirector? Director { get; }

    /// <summary>True once <see cref="Destroy"/> has run.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Every playable of the graph, in the order they were made.</summary>
    public IReadOnlyList<Playable> Playables => playables;

    /// <summary>
    /// State that belongs to this graph rather than to the shared assets, keyed by any object (an asset, usually):
    /// two directors playing one timeline each keep their own.
    /// </summary>
    public void SetItem(object key, object value) => items[key] = value;

    /// <summary>The state stored under <paramref name="key"/> by <see cref="SetItem"/>, or null.</summary>
    public T? GetItem<T>(object key)
        where T : class => items.TryGetValue(key, out object? v) ? v as T : null;

    /// <summary>Builds the graph of <paramref name="timeline"/>; tracks whose mixer cannot be made are left out.</summary>
    internal static PlayableGraph Build(TimelineAsset timeline, PlayableDirector? director, GameObject owner)
    {
        var graph = new PlayableGraph(director);
        foreach (TrackAsset track in timeline.tracks)
        {
            Playable? mixer;
            try
            {
                mixer = track.CreateTrackMixer(graph, owner, track.clips.Count);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, owner);
                mixer = null;
            }
            if (mixer == null)
            {
                EngineLog.Warning($"[timeline] The track '{track.TrackName}' of '{timeline.Name}' made no mixer and is not played.");
                continue;
            }
            var clips = new Playable?[track.clips.Count];
            for (int i = 0; i < clips.Length; i++)
            {
                PlayableAsset? asset = track.clips[i].asset;
                if (asset == null)
                {
                    continue;
                }
                clips[i] = asset.CreatePlayable(graph, owner);
                mixer.ConnectInput(i, clips[i]!);
            }
            graph.tracks.Add(new TrackPlayables(track, mixer, clips));
        }
        return graph;
    }

    /// <summary>Processes one frame at <paramref name="time"/> that advanced by <paramref name="deltaTime"/>.</summary>
    public void Evaluate(float time, float deltaTime)
    {
        if (IsDestroyed)
        {
            return;
        }
        ulong frameId = nextFrameId++;
        if (!started)
        {
            started = true;
            foreach (Playable p in playables.ToArray())
            {
                Guard(p, () => p.Behaviour.OnGraphStart(p));
            }
        }
        foreach (TrackPlayables t in tracks)
        {
            object? binding = Director?.GetGenericBinding(t.Track);
            Playable mixer = t.Mixer;
            FrameData mixerFrame = new(frameId, deltaTime, 1f);
            if (!mixer.IsPlaying)
            {
                mixer.IsPlaying = true;
                Guard(mixer, () => mixer.Behaviour.OnBehaviourPlay(mixer, mixerFrame));
            }
            for (int i = 0; i < t.Clips.Length; i++)
            {
                Playable? clip = t.Clips[i];
                if (clip == null)
                {
                    continue;
                }
                bool inside = t.Track.clips[i].Contains(time);
                float weight = inside ? 1f : 0f;
                mixer.SetInputWeight(i, weight);
                FrameData frame = new(frameId, deltaTime, weight);
                if (inside && !clip.IsPlaying)
                {
                    clip.IsPlaying = true;
                    Guard(clip, () => clip.Behaviour.OnBehaviourPlay(clip, frame));
                }
                else if (!inside && clip.IsPlaying)
                {
                    clip.IsPlaying = false;
                    Guard(clip, () => clip.Behaviour.OnBehaviourPause(clip, frame));
                }
                if (inside)
                {
                    Guard(clip, () =>
                    {
                        clip.Behaviour.PrepareData(clip, frame);
                        clip.Behaviour.PrepareFrame(clip, frame);
                        clip.Behaviour.ProcessFrame(clip, frame, binding);
                    });
                }
            }
            Guard(mixer, () =>
            {
                mixer.Behaviour.PrepareData(mixer, mixerFrame);
                mixer.Behaviour.PrepareFrame(mixer, mixerFrame);
                mixer.Behaviour.ProcessFrame(mixer, mixerFrame, binding);
            });
        }
    }

    /// <summary>Tells every playing playable that it stopped playing (a pause).</summary>
    public void Pause()
    {
        FrameData frame = new(nextFrameId, 0f, 0f);
        foreach (Playable p in playables)
        {
            if (p.IsPlaying)
            {
                p.IsPlaying = false;
                Guard(p, () => p.Behaviour.OnBehaviourPause(p, frame));
            }
        }
    }

    /// <summary>Stops the graph and destroys every playable; behaviours get their stop and destroy notifications.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        Pause();
        if (started)
        {
            foreach (Playable p in playables)
            {
                Guard(p, () => p.Behaviour.OnGraphStop(p));
            }
        }
        IsDestroyed = true;
        foreach (Playable p in playables)
        {
            p.IsDestroyed = true;
            Guard(p, () => p.Behaviour.OnPlayableDestroy(p));
        }
        items.Clear();
    }

    internal void Add(Playable playable) => playables.Add(playable);

    // A failing behaviour is the authored content's fault: log it and keep the rest of the timeline going.
    private void Guard(Playable p, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, Director);
        }
    }

    private sealed record TrackPlayables(TrackAsset Track, Playable Mixer, Playable?[] Clips);
}
