using Engine;

/// <summary>
/// The one per-frame hub: calls the update and late update of registered scripted components in the order
/// they were last enabled. Lives on a hidden object "LuaBehaviourUpdater" kept across scene loads.
/// </summary>
public sealed class LuaBehaviourUpdater : Behaviour
{
    private static LuaBehaviourUpdater? instance;
    private static bool applicationIsQuitting;

    private static readonly ActionList updateList = new();
    private static readonly ActionList lateUpdateList = new();

    // Components whose life-cycle events were put off past a frame's script time, oldest first.
    private static readonly List<LuaBehaviourBase> deferred = new();

    static LuaBehaviourUpdater()
    {
        // A host reset drops the hub object without destroying it: start over rather than stay "quitting".
        ResetRegistry.Register("LuaBehaviourUpdater", ResetHub);
    }

    /// <summary>The hub, made on first use; null once the hub object was destroyed (application quit).</summary>
    public static LuaBehaviourUpdater? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                return null;
            }
            if (!EngineObject.IsAlive(instance))
            {
                var go = new GameObject("LuaBehaviourUpdater");
                EngineObject.DontDestroyOnLoad(go);
                instance = go.AddComponent<LuaBehaviourUpdater>();
                Logger.LogYellow("LuaBehaviourUpdater work");
            }
            return instance;
        }
    }

    /// <summary>Registered update actions, in call order (for diagnostics and tests).</summary>
    public static IReadOnlyList<Action> UpdateActions => updateList.Snapshot();

    /// <summary>Registered late-update actions, in call order.</summary>
    public static IReadOnlyList<Action> LateUpdateActions => lateUpdateList.Snapshot();

    /// <summary>Moves <paramref name="action"/> to the end of the update list (adding it when absent).</summary>
    public static void RegistUpdate(Action action)
    {
        MainThread.CheckAccess("LuaBehaviourUpdater.RegistUpdate");
        if (Instance != null) updateList.MoveToEnd(action);
    }

    /// <summary>Moves <paramref name="action"/> to the end of the late-update list.</summary>
    public static void RegistLateUpdate(Action action)
    {
        MainThread.CheckAccess("LuaBehaviourUpdater.RegistLateUpdate");
        if (Instance != null) lateUpdateList.MoveToEnd(action);
    }

    /// <summary>Removes <paramref name="action"/> from the update list.</summary>
    public static void UnRegistUpdate(Action action)
    {
        MainThread.CheckAccess("LuaBehaviourUpdater.UnRegistUpdate");
        if (Instance != null) updateList.Remove(action);
    }

    /// <summary>Removes <paramref name="action"/> from the late-update list.</summary>
    public static void UnregistLateUpdate(Action action)
    {
        MainThread.CheckAccess("LuaBehaviourUpdater.UnregistLateUpdate");
        if (Instance != null) lateUpdateList.Remove(action);
    }

    /// <summary>Runs the put-off events of <paramref name="component"/> at the start of the next update, before the updates.</summary>
    internal static void Defer(LuaBehaviourBase component)
    {
        MainThread.CheckAccess("LuaBehaviourUpdater.Defer");
        if (Instance != null && !deferred.Contains(component))
        {
            deferred.Add(component);
        }
    }

    /// <summary>Forgets the hub and the quitting flag so a fresh host starts over (tests, full restart of the engine).</summary>
    internal static void ResetHub()
    {
        instance = null;
        applicationIsQuitting = false;
        updateList.Clear();
        lateUpdateList.Clear();
        deferred.Clear();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        RunDeferred();
        Run(updateList.Snapshot());
    }

    private static void RunDeferred()
    {
        if (deferred.Count == 0)
        {
            return;
        }
        LuaBehaviourBase[] waiting = deferred.ToArray();
        deferred.Clear();
        foreach (LuaBehaviourBase component in waiting)
        {
            try
            {
                if (!component.RunDeferred())
                {
                    deferred.Add(component);
                }
            }
            catch (Exception ex)
            {
                Logger.LogException(ex);
            }
        }
    }

    /// <inheritdoc/>
    protected override void LateUpdate() => Run(lateUpdateList.Snapshot());

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (instance != this)
        {
            return;
        }
        applicationIsQuitting = true;
        updateList.Clear();
        lateUpdateList.Clear();
        deferred.Clear();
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

    /// <summary>
    /// An ordered set of actions with O(1) move-to-end and remove. Entries live in an append-only list whose
    /// stale slots (moved or removed) are skipped; the array a step runs over is rebuilt, and the list compacted,
    /// only on the first run after a change, so a step always runs the list as it stood when the step began.
    /// </summary>
    private sealed class ActionList
    {
        // Each action's current slot number; a slot in `entries` is live only while its number matches.
        private readonly Dictionary<Action, long> slotOf = new();
        private readonly List<(Action Action, long Slot)> entries = new();
        private long nextSlot;
        private Action[] snapshot = Array.Empty<Action>();
        private bool dirty;

        public void MoveToEnd(Action action)
        {
            long slot = nextSlot++;
            slotOf[action] = slot;
            entries.Add((action, slot));
            dirty = true;
        }

        public void Remove(Action action)
        {
            if (slotOf.Remove(action))
            {
                dirty = true;
            }
        }

        public void Clear()
        {
            slotOf.Clear();
            entries.Clear();
            snapshot = Array.Empty<Action>();
            dirty = false;
        }

        /// <summary>The live actions in order. The array is never changed afterwards: a later change builds a new one.</summary>
        public Action[] Snapshot()
        {
            if (!dirty)
            {
                return snapshot;
            }
            int kept = 0;
            for (int i = 0; i < entries.Count; i++)
            {
                (Action action, long slot) = entries[i];
                if (slotOf.TryGetValue(action, out long live) && live == slot)
                {
                    entries[kept++] = entries[i];
                }
            }
            entries.RemoveRange(kept, entries.Count - kept);
            var next = new Action[kept];
            for (int i = 0; i < kept; i++)
            {
                next[i] = entries[i].Action;
            }
            snapshot = next;
            dirty = false;
            return snapshot;
        }
    }
}
