using Engine;

/// <summary>
/// The one per-frame hub: calls the update and late update of registered scripted components in the order
/// they were last enabled. Lives on a hidden object "LuaBehaviourUpdater" kept across scene loads.
/// </summary>
public sealed class LuaBehaviourUpdater : Behaviour
{
    private static LuaBehaviourUpdater? _instance;
    private static bool _applicationIsQuitting;

    // Whole-array swaps (compare-and-swap): a list being run is never changed under the run.
    private static Action[] _update = Array.Empty<Action>();
    private static Action[] _lateupdate = Array.Empty<Action>();

    static LuaBehaviourUpdater()
    {
        // A host reset drops the hub object without destroying it: start over rather than stay "quitting".
        Engine.Hosting.FrameLoop.GlobalReset += ResetHub;
    }

    /// <summary>The hub, made on first use; null once the hub object was destroyed (application quit).</summary>
    public static LuaBehaviourUpdater? Instance
    {
        get
        {
            if (_applicationIsQuitting)
            {
                return null;
            }
            if (!EngineObject.IsAlive(_instance))
            {
                var go = new GameObject("LuaBehaviourUpdater");
                EngineObject.DontDestroyOnLoad(go);
                _instance = go.AddComponent<LuaBehaviourUpdater>();
                Logger.LogYellow("LuaBehaviourUpdater work");
            }
            return _instance;
        }
    }

    /// <summary>Registered update actions, in call order (for diagnostics and tests).</summary>
    public static IReadOnlyList<Action> UpdateActions => _update;

    /// <summary>Registered late-update actions, in call order.</summary>
    public static IReadOnlyList<Action> LateUpdateActions => _lateupdate;

    /// <summary>Moves <paramref name="action"/> to the end of the update list (adding it when absent).</summary>
    public static void RegistUpdate(Action action)
    {
        if (Instance != null) Swap(ref _update, action, add: true);
    }

    /// <summary>Moves <paramref name="action"/> to the end of the late-update list.</summary>
    public static void RegistLateUpdate(Action action)
    {
        if (Instance != null) Swap(ref _lateupdate, action, add: true);
    }

    /// <summary>Removes <paramref name="action"/> from the update list.</summary>
    public static void UnRegistUpdate(Action action)
    {
        if (Instance != null) Swap(ref _update, action, add: false);
    }

    /// <summary>Removes <paramref name="action"/> from the late-update list.</summary>
    public static void UnregistLateUpdate(Action action)
    {
        if (Instance != null) Swap(ref _lateupdate, action, add: false);
    }

    /// <summary>Forgets the hub and the quitting flag so a fresh host starts over (tests, full restart of the engine).</summary>
    internal static void ResetHub()
    {
        _instance = null;
        _applicationIsQuitting = false;
        _update = Array.Empty<Action>();
        _lateupdate = Array.Empty<Action>();
    }

    /// <inheritdoc/>
    protected override void Update() => Run(_update);

    /// <inheritdoc/>
    protected override void LateUpdate() => Run(_lateupdate);

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (_instance != this)
        {
            return;
        }
        _applicationIsQuitting = true;
        _update = Array.Empty<Action>();
        _lateupdate = Array.Empty<Action>();
    }

    private static void Run(Action[] snapshot)
    {
        foreach (Action action in snapshot)
        {
            // One failing component must not starve the ones after it in the frame.
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Logger.LogException(ex);
            }
        }
    }

    private static void Swap(ref Action[] list, Action action, bool add)
    {
        while (true)
        {
            Action[] old = Volatile.Read(ref list);
            var next = new List<Action>(old.Length + 1);
            foreach (Action a in old)
            {
                if (!a.Equals(action)) next.Add(a);
            }
            if (add) next.Add(action);
            if (Interlocked.CompareExchange(ref list, next.ToArray(), old) == old)
            {
                return;
            }
        }
    }
}
