namespace Engine;

/// <summary>
/// Loads and unloads scenes by name from the registered scene sources, keeps the active scene and raises
/// the scene notifications. Asynchronous loads and unloads run in the order they were asked for: a load
/// whose <see cref="AsyncOperation.AllowSceneActivation"/> is false holds every later one until it is
/// released, and a scene from an <see cref="IStagedSceneSource"/> is read on a worker and built over frames
/// under the <see cref="LoadingQueue"/> budget. Main thread only.
/// </summary>
public static class SceneManager
{
    /// <summary>Name of the hidden scene that holds objects kept across single loads.</summary>
    public const string DontDestroyOnLoadSceneName = "DontDestroyOnLoad";

    private static readonly List<Scene> loaded = new();
    private static readonly List<ISceneSource> sources = new();
    private static readonly List<SceneOperation> pending = new();
    private static Scene? active;
    private static Scene? dontDestroyScene;
    private static Scene? building;

    /// <summary>Raised after a scene's objects were created and awoken (before their Start).</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene's objects were destroyed and it left the loaded list.</summary>
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>Raised when the active scene changes (old, which may be null or unloaded, then new).</summary>
    public static event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>Number of loaded scenes (the hidden kept-across-loads scene is not counted).</summary>
    public static int SceneCount => loaded.Count;

    /// <summary>Where <c>new GameObject</c> puts objects: the scene being built, else the active scene.</summary>
    internal static Scene SceneForNewObjects => building ?? GetActiveScene();

    /// <summary>Adds a source of scenes; later registrations are asked first.</summary>
    public static void RegisterSceneSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!sources.Contains(source))
        {
            sources.Add(source);
        }
    }

    /// <summary>Removes a scene source; scenes it already built stay loaded.</summary>
    public static void UnregisterSceneSource(ISceneSource source) => sources.Remove(source);

    /// <summary>The active scene: where new objects go. There is always one (an empty start-up scene at first).</summary>
    public static Scene GetActiveScene()
    {
        if (active is null)
        {
            active = new Scene(string.Empty) { IsLoaded = true };
            loaded.Add(active);
        }
        return active;
    }

    /// <summary>Makes a loaded scene the active one; false (with a warning) for a scene that isn't loaded.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || scene.IsHidden)
        {
            EngineLog.Warning("[scene] Can't make " + scene + " active: it isn't loaded.");
            return false;
        }
        Scene? old = active;
        if (old == scene)
        {
            return true;
        }
        active = scene;
        RaiseActiveSceneChanged(old, scene);
        return true;
    }

    /// <summary>The loaded scene of that name (the first if several), or null.</summary>
    public static Scene? GetSceneByName(string name) => loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>The loaded scene at <paramref name="index"/> in load order.</summary>
    public static Scene GetSceneAt(int index) => loaded[index];

    /// <summary>Makes an empty loaded scene beside the others (for code-built content and tests).</summary>
    public static Scene CreateScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        MainThread.CheckAccess("CreateScene");
        GetActiveScene();
        var scene = new Scene(name) { IsLoaded = true };
        loaded.Add(scene);
        return scene;
    }

    /// <summary>Moves a root object (and its tree) into another loaded scene.</summary>
    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(scene);
        MainThread.CheckAccess("MoveGameObjectToScene");
        if (go.Transform.Parent is not null || go.scene is null || !scene.IsLoaded)
        {
            throw new InvalidOperationException("Only a root object of a loaded scene can move to another loaded scene ('" + go.Name + "').");
        }
        go.scene.roots.Remove(go);
        scene.roots.Add(go);
        foreach (GameObject g in SceneRuntime.DepthFirst(go))
        {
            g.scene = scene;
        }
    }

    /// <summary>
    /// Loads a scene now. A single load first destroys the objects of every loaded scene (except those kept
    /// with DontDestroyOnLoad). Returns false, with an error logged, when no source has the scene.
    /// </summary>
    public static bool LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        MainThread.CheckAccess("LoadScene");
        if (!TryFindSource(name, out Action<Scene> build))
        {
            return false;
        }
        Complete(name, mode, build);
        return true;
    }

    /// <summary>
    /// Starts loading a scene, after the asynchronous loads and unloads asked for before it. From a staged source
    /// the scene is read on a worker and its objects are made over the following frames, out of sight; it becomes
    /// loaded (Awake, <see cref="SceneLoaded"/>) in one step once built and, while
    /// <see cref="AsyncOperation.AllowSceneActivation"/> is false, waits at 0.9 progress, holding later loads.
    /// Other sources build it in one step, at the earliest in the next frame. Returns null, with an error logged,
    /// when no source has the scene.
    /// </summary>
    public static AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        MainThread.CheckAccess("LoadSceneAsync");
        ArgumentNullException.ThrowIfNull(name);
        if (!TryFindStagedSource(name, out ISceneBuild? staged, out Action<Scene> build))
        {
            return null;
        }
        var p = new SceneOperation(new AsyncOperation(), Time.FrameCount) { Name = name, Mode = mode, Staged = staged, Build = build };
        if (staged is not null)
        {
            LoadingQueue.Start<bool>(
                () =>
                {
                    staged.Prepare();
                    return true;
                },
                (_, error) =>
                {
                    if (error is not null)
                    {
                        EngineLog.Error("[scene] Reading scene '" + name + "' failed: " + error.Message + ". The scene loads empty.");
                        p.PrepareFailed = true;
                    }
                    p.Prepared = true;
                    return true;
                });
        }
        pending.Add(p);
        return p.Operation;
    }

    /// <summary>Unloads a loaded scene during the next frame; null (with a warning) when it isn't loaded or is the last one.</summary>
    public static AsyncOperation? UnloadSceneAsync(string name)
    {
        Scene? scene = GetSceneByName(name);
        if (scene is null)
        {
            EngineLog.Warning("[scene] Can't unload scene '" + name + "': it isn't loaded.");
            return null;
        }
        return UnloadSceneAsync(scene);
    }

    /// <summary>Unloads a loaded scene during the next frame; null (with a warning) when it isn't loaded or is the last one.</summary>
    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        MainThread.CheckAccess("UnloadSceneAsync");
        if (!scene.IsLoaded || scene.IsHidden || loaded.Count <= 1)
        {
            EngineLog.Warning("[scene] Can't unload " + scene + ": it isn't loaded or it is the only loaded scene.");
            return null;
        }
        var p = new SceneOperation(new AsyncOperation(), Time.FrameCount) { Name = scene.Name, UnloadTarget = scene };
        pending.Add(p);
        return p.Operation;
    }

    internal static IEnumerable<Scene> ScenesToSearch()
    {
        foreach (Scene s in loaded.ToArray())
        {
            yield return s;
        }
        if (dontDestroyScene is not null)
        {
            yield return dontDestroyScene;
        }
    }

    internal static void MoveToDontDestroyOnLoad(EngineObject obj)
    {
        GameObject? go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null || go.scene is null)
        {
            EngineLog.Warning("[scene] DontDestroyOnLoad needs a scene object or component; '" + obj.Name + "' is neither (or is a template).");
            return;
        }
        if (go.Transform.Parent is not null)
        {
            EngineLog.Warning("[scene] DontDestroyOnLoad only works for root objects; '" + go.Name + "' has a parent and is left in its scene.");
            return;
        }
        dontDestroyScene ??= new Scene(DontDestroyOnLoadSceneName, hidden: true) { IsLoaded = true };
        if (go.scene == dontDestroyScene)
        {
            return;
        }
        go.scene.roots.Remove(go);
        dontDestroyScene.roots.Add(go);
        foreach (GameObject g in SceneRuntime.DepthFirst(go))
        {
            g.scene = dontDestroyScene;
        }
    }

    /// <summary>
    /// The frame's loading step: finishes staged loads (<see cref="LoadingQueue"/>), then moves the asynchronous
    /// scene operations begun in earlier frames on, in the order they were asked for, within the frame's budget.
    /// </summary>
    internal static void RunPendingOperations()
    {
        LoadingQueue.BeginFrame();
        LoadingQueue.RunReadySteps();
        int steps = 0;
        while (pending.Count > 0)
        {
            SceneOperation p = pending[0];
            if (p.StartFrame >= Time.FrameCount || !Advance(p, ref steps))
            {
                // The oldest operation is not finished (reading, building, out of budget or held): later ones wait.
                return;
            }
            pending.Remove(p);
            p.Operation.Finish();
        }
    }

    /// <summary>Destroys every scene's objects, the kept-across-loads ones too, and the objects of scenes still being built (application quit).</summary>
    internal static void UnloadEverything()
    {
        foreach (Scene s in ScenesToSearch().ToArray())
        {
            DestroyRoots(s);
        }
        foreach (SceneOperation p in pending)
        {
            if (p.Scene is not null && !p.Scene.IsLoaded)
            {
                DestroyRoots(p.Scene);
            }
        }
    }

    internal static void Reset()
    {
        loaded.Clear();
        sources.Clear();
        pending.Clear();
        LoadingQueue.Reset();
        active = null;
        dontDestroyScene = null;
        building = null;
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
        GetActiveScene();
    }

    private static bool TryFindStagedSource(string name, out ISceneBuild? staged, out Action<Scene> build)
    {
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            try
            {
                if (sources[i] is IStagedSceneSource stagedSource && stagedSource.TryBeginScene(name, out ISceneBuild found))
                {
                    staged = found;
                    build = static _ => { };
                    return true;
                }
                if (sources[i].TryGetScene(name, out build))
                {
                    staged = null;
                    return true;
                }
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, null, $"looking for the scene '{name}'");
            }
        }
        EngineLog.Error("[scene] Scene '" + name + "' couldn't be loaded: no registered scene source has it. The current scenes stay.");
        staged = null;
        build = static _ => { };
        return false;
    }

    /// <summary>Moves one operation on; true when it is finished.</summary>
    private static bool Advance(SceneOperation p, ref int steps)
    {
        if (p.UnloadTarget is not null)
        {
            Guard(() => Unload(p.UnloadTarget));
            return true;
        }
        if (p.Staged is null)
        {
            if (!p.Operation.AllowSceneActivation)
            {
                p.Operation.ReportProgress(0.9f);
                return false;
            }
            Guard(() => Complete(p.Name, p.Mode, p.Build));
            return true;
        }
        if (!p.Prepared)
        {
            return false;
        }
        while (!p.Built)
        {
            if (!LoadingQueue.MayStep(steps) || p.Staged.IsWaiting)
            {
                return false;
            }
            steps++;
            LoadingQueue.CountStep();
            BuildStep(p);
            p.Operation.ReportProgress(0.9f * Math.Clamp(p.Staged.Progress, 0f, 1f));
        }
        if (!p.Operation.AllowSceneActivation)
        {
            p.Operation.ReportProgress(0.9f);
            return false;
        }
        Scene scene = p.Scene!;
        Guard(() => Complete(scene, p.Mode, () => p.Staged.Activate()));
        return true;
    }

    private static void BuildStep(SceneOperation p)
    {
        // Out of every list until it is activated: searches and single loads do not see it yet.
        p.Scene ??= new Scene(p.Name);
        if (p.PrepareFailed)
        {
            p.Built = true;
            return;
        }
        Scene? outer = building;
        building = p.Scene;
        try
        {
            p.Built = p.Staged!.BuildStep();
        }
        catch (Exception ex)
        {
            EngineLog.Error("[scene] Building scene '" + p.Name + "' failed: " + ex.Message + ". The scene keeps what was built.");
            EngineLog.Exception(ex, null, $"building the scene '{p.Name}'");
            p.Built = true;
        }
        finally
        {
            building = outer;
        }
    }

    private static bool TryFindSource(string name, out Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            try
            {
                if (sources[i].TryGetScene(name, out build))
                {
                    return true;
                }
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, null, $"looking for the scene '{name}'");
            }
        }
        EngineLog.Error("[scene] Scene '" + name + "' couldn't be loaded: no registered scene source has it. The current scenes stay.");
        build = static _ => { };
        return false;
    }

    private static void Complete(string name, LoadSceneMode mode, Action<Scene> build)
    {
        var scene = new Scene(name);
        Complete(scene, mode, () => build(scene));
    }

    /// <summary>Makes <paramref name="scene"/> loaded (and active, replacing the others, for a single load), runs <paramref name="build"/> in it with Awake deferred, then raises <see cref="SceneLoaded"/>.</summary>
    private static void Complete(Scene scene, LoadSceneMode mode, Action build)
    {
        string name = scene.Name;
        scene.IsLoaded = true;
        Scene[] previous = loaded.ToArray();
        loaded.Add(scene);
        if (mode == LoadSceneMode.Single)
        {
            // The new scene becomes active first, so objects created by OnDestroy handlers land in it.
            SetActiveScene(scene);
            foreach (Scene old in previous)
            {
                Unload(old);
            }
        }
        Scene? outer = building;
        building = scene;
        try
        {
            using (GameObject.DeferAwake())
            {
                try
                {
                    build();
                }
                catch (Exception ex)
                {
                    EngineLog.Error("[scene] Building scene '" + name + "' failed: " + ex.Message + ". The scene keeps what was built.");
                    EngineLog.Exception(ex, null, $"building the scene '{name}'");
                }
                building = outer;
            }
        }
        finally
        {
            building = outer;
        }
        foreach (Action<Scene, LoadSceneMode> handler in Handlers(SceneLoaded))
        {
            Guard(() => handler(scene, mode));
        }
    }

    private static void Unload(Scene scene)
    {
        if (!scene.IsLoaded)
        {
            return;
        }
        DestroyRoots(scene);
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (active == scene)
        {
            active = null;
            if (loaded.Count > 0)
            {
                SetActiveScene(loaded[0]);
            }
            else
            {
                RaiseActiveSceneChanged(scene, GetActiveScene());
            }
        }
        foreach (Action<Scene> handler in Handlers(SceneUnloaded))
        {
            Guard(() => handler(scene));
        }
    }

    private static void DestroyRoots(Scene scene)
    {
        foreach (GameObject root in scene.roots.ToArray())
        {
            SceneRuntime.DestroyNow(root);
        }
    }

    private static void RaiseActiveSceneChanged(Scene? old, Scene now)
    {
        foreach (Action<Scene?, Scene> handler in Handlers(ActiveSceneChanged))
        {
            Guard(() => handler(old, now));
        }
    }

    // Each handler runs on its own, so one failing listener can't hide the event from the others.
    private static IEnumerable<T> Handlers<T>(T? multicast)
        where T : Delegate => multicast is null ? Array.Empty<T>() : multicast.GetInvocationList().Cast<T>();

    private static void Guard(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, null, "telling a listener about a scene change");
        }
    }

    /// <summary>One asynchronous load or unload and how far it has come.</summary>
    private sealed class SceneOperation
    {
        private volatile bool prepared;

        public SceneOperation(AsyncOperation operation, int startFrame)
        {
            Operation = operation;
            StartFrame = startFrame;
        }

        public AsyncOperation Operation { get; }

        public int StartFrame { get; }

        public string Name { get; init; } = string.Empty;

        public LoadSceneMode Mode { get; init; }

        /// <summary>For an unload: the scene to unload.</summary>
        public Scene? UnloadTarget { get; init; }

        /// <summary>For a load from a plain source: the one-step build.</summary>
        public Action<Scene> Build { get; init; } = static _ => { };

        /// <summary>For a load from a staged source: the build spread over frames.</summary>
        public ISceneBuild? Staged { get; init; }

        /// <summary>True once the staged build's worker stage is over.</summary>
        public bool Prepared
        {
            get => prepared;
            set => prepared = value;
        }

        public bool PrepareFailed { get; set; }

        public bool Built { get; set; }

        /// <summary>The scene being built, made at the first build step.</summary>
        public Scene? Scene { get; set; }
    }
}
