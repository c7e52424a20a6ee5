/*
 * Drives scene objects through awake, enable, start, update, disable and destroy by keeping static
 * queues and lists plus flags stored on the objects themselves. Objects that become live or active
 * reach Activate, directly or through the wake queue while a defer scope is open; it wakes their
 * components, and enabling a behaviour queues its Start. RunPendingStarts must run before a
 * behaviour can receive updates, because RunUpdates and RunLateUpdates skip behaviours not yet
 * started. Destroy requests collect in lists that RunDeferredDestroys drains through DestroyNow.
 * Hooks can call back into this class at nearly any point, so loops work on array copies and state
 * flags are set before the hook runs.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The life-cycle engine behind the scene objects: waking components, enable/disable transitions,
/// hierarchy changes, the per-frame update lists, pending Starts and deferred destroys. Main thread only.
/// </summary>
internal static class SceneRuntime
{
    /// <summary>
    /// Caches per concrete type whether the two frame methods are overridden, so reflection isn't
    /// repeated for each instance. Reset leaves it alone, since the answer depends only on the
    /// type.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> overrides = new();
    private static readonly MethodInfo baseUpdate = typeof(Behaviour).GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo baseLateUpdate = typeof(Behaviour).GetMethod("LateUpdate", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static readonly List<Behaviour> updaters = new();
    private static readonly List<Behaviour> lateUpdaters = new();
    /// <summary>
    /// Array copy of the list that the frame loop iterates; null means the list changed and the
    /// copy must be rebuilt. Code that adds to the list must also null this, or the newcomer is not
    /// called.
    /// </summary>
    private static Behaviour[]? updaterSnapshot;
    private static Behaviour[]? lateUpdaterSnapshot;
    private static readonly List<Behaviour> pendingStarts = new();
    private static readonly List<EngineObject> pendingDestroys = new();
    private static readonly List<(EngineObject Target, float Due)> delayedDestroys = new();
    private static readonly List<GameObject> wakeQueue = new();
    /// <summary>
    /// Number of open defer scopes. Above zero, wakes are queued instead of run; the queue is
    /// flushed when it returns to zero.
    /// </summary>
    private static int deferDepth;

    internal static void Reset()
    {
        updaters.Clear();
        lateUpdaters.Clear();
        updaterSnapshot = null;
        lateUpdaterSnapshot = null;
        pendingStarts.Clear();
        pendingDestroys.Clear();
        delayedDestroys.Clear();
        wakeQueue.Clear();
        deferDepth = 0;
    }

    // ---- waking and activation ----

    internal static IDisposable BeginDeferAwake()
    {
        deferDepth++;
        return new DeferScope();
    }

    internal static void NoteNewLiveObject(GameObject go)
    {
        if (deferDepth > 0)
        {
            QueueWake(go);
        }
    }

    internal static void NoteComponentAdded(Component component)
    {
        GameObject go = component.GameObject;
        // Objects outside a scene are templates and run no hooks; their components wake when the
        // tree is moved into a scene. A component on an inactive live object likewise waits, until
        // Activate finds it not yet awakened.
        if (go.scene is null)
        {
            return;
        }
        if (deferDepth > 0)
        {
            QueueWake(go);
            return;
        }
        if (go.activeInHierarchy)
        {
            Wake(component);
        }
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="root"/> and runs the hooks of every object whose state flipped.</summary>
    internal static void RefreshActiveState(GameObject root)
    {
        var changed = new List<GameObject>();
        // A root without a parent counts as having an active one, so its own ActiveSelf decides.
        bool parentActive = root.Transform.parent?.GameObject.activeInHierarchy ?? true;
        Recompute(root, parentActive, changed);
        // Templates get their flags recomputed but no hooks.
        if (root.scene is null)
        {
            return;
        }
        foreach (GameObject go in changed)
        {
            // Hooks run for earlier entries may have destroyed this object or flipped it again, so
            // its state is read afresh here rather than remembered from the recompute.
            if (go.IsDestroyed)
            {
                continue;
            }
            if (go.activeInHierarchy)
            {
                if (deferDepth > 0)
                {
                    QueueWake(go);
                }
                else
                {
                    Activate(go);
                }
            }
            else
            {
                // Disabling is not deferred, even inside a defer scope. Only behaviours that were
                // told they are enabled get the disable hook, which keeps the two calls paired.
                foreach (Component c in go.components.ToArray())
                {
                    if (c is Behaviour b && b.notifiedEnabled)
                    {
                        NotifyDisable(b);
                    }
                }
            }
        }
    }

    internal static void OnEnabledChanged(Behaviour b)
    {
        // Before Awake, or while the object is inactive, a change of Enabled needs no hook: Wake
        // and Activate read Enabled themselves when the object's turn comes.
        if (!b.awakened || b.IsDestroyed || b.GameObject.scene is null || !b.GameObject.activeInHierarchy)
        {
            return;
        }
        if (b.Enabled && !b.notifiedEnabled)
        {
            NotifyEnable(b);
        }
        else if (!b.Enabled && b.notifiedEnabled)
        {
            NotifyDisable(b);
        }
    }

    /// <summary>Moves <paramref name="t"/> under <paramref name="newParent"/>, updating scene roots, scene membership and active state.</summary>
    internal static void Reparent(Transform t, Transform? newParent)
    {
        GameObject go = t.GameObject;
        Scene? oldScene = go.scene;
        Scene? newScene = newParent is not null ? newParent.GameObject.scene : oldScene;
        // Checked before anything is modified, so a rejected move leaves the hierarchy intact.
        // With no new parent the object keeps its current scene, so detaching never triggers this.
        if (oldScene is not null && newScene is null)
        {
            throw new InvalidOperationException(
                "Can't parent scene object '" + go.Name + "' under template '" + newParent!.Name + "'; build templates with GameObject.CreateTemplate.");
        }
        if (t.parent is not null)
        {
            t.parent.children.Remove(t);
        }
        else
        {
            // A parentless live object is listed in its scene's roots, so a move must update
            // either a child list or the roots on both the old and the new side.
            oldScene?.roots.Remove(go);
        }
        t.parent = newParent;
        t.MarkDirty();
        if (newParent is not null)
        {
            newParent.children.Add(t);
        }
        else
        {
            newScene?.roots.Add(go);
        }
        if (newScene != oldScene)
        {
            foreach (GameObject g in DepthFirst(go))
            {
                g.scene = newScene;
            }
            if (oldScene is null)
            {
                // A template became live: it wakes like a freshly instantiated tree.
                using (BeginDeferAwake())
                {
                    // Queues the whole tree rather than just the objects whose state flips: a
                    // template's active flag may already be true, and such an object would not
                    // show up as changed. The flush skips inactive ones, so the flags must be
                    // recomputed before the scope closes.
                    foreach (GameObject g in DepthFirst(go))
                    {
                        QueueWake(g);
                    }
                    Recompute(go, newParent?.GameObject.activeInHierarchy ?? true, new List<GameObject>());
                }
                return;
            }
        }
        RefreshActiveState(go);
    }

    internal static void Activate(GameObject go)
    {
        foreach (Component c in go.components.ToArray())
        {
            // Rechecked for each component because the previous component's hook may have
            // destroyed, deactivated or moved the object; the remaining components then stay as
            // they are.
            if (go.IsDestroyed || !go.activeInHierarchy || go.scene is null)
            {
                return;
            }
            if (c.IsDestroyed)
            {
                continue;
            }
            if (!c.awakened)
            {
                Wake(c);
            }
            else if (c is Behaviour b && b.Enabled && !b.notifiedEnabled)
            {
                NotifyEnable(b);
            }
        }
    }

    /// <summary>
    /// Yields parents before children and siblings in order: children are pushed last to first so
    /// the first is popped next. A root with children A and B, where A has child A1, gives root, A,
    /// A1, B. The walk is lazy, so callers that run hooks while using the result should copy it
    /// first.
    /// </summary>
    internal static IEnumerable<GameObject> DepthFirst(GameObject root)
    {
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            yield return t.GameObject;
            for (int i = t.children.Count - 1; i >= 0; i--)
            {
                stack.Push(t.children[i]);
            }
        }
    }

    internal static IEnumerable<T> EnumerateComponents<T>(bool includeInactive)
        where T : class
    {
        foreach (GameObject go in SceneSearch.AllLiveObjects(includeInactive))
        {
            foreach (Component c in go.components)
            {
                if (c is T match && !c.IsDestroyed)
                {
                    yield return match;
                }
            }
        }
    }

    // ---- frame phases ----

    internal static void RunPendingStarts()
    {
        // Start may enable further behaviours, which queue themselves again; the loop runs those
        // in the same call.
        while (pendingStarts.Count > 0)
        {
            Behaviour[] batch = pendingStarts.ToArray();
            pendingStarts.Clear();
            foreach (Behaviour b in batch)
            {
                // Cleared even when Start is skipped, so a behaviour disabled before its Start is
                // queued again by its next enable.
                b.startQueued = false;
                if (!b.IsDestroyed && b.notifiedEnabled && !b.started)
                {
                    b.started = true;
                    b.CallStart();
                }
            }
        }
    }

    internal static void RunUpdates()
    {
        if (updaterSnapshot is null)
        {
            updaters.RemoveAll(static b => b.IsDestroyed);
            updaterSnapshot = updaters.ToArray();
        }
        // The loop keeps this array even if a hook nulls the field, so behaviours woken during the
        // pass join at the next one. Those disabled or destroyed during the pass are caught by the
        // check below.
        foreach (Behaviour b in updaterSnapshot)
        {
            if (b.started && b.notifiedEnabled && !b.IsDestroyed)
            {
                b.CallUpdate();
            }
        }
    }

    internal static void RunLateUpdates()
    {
        if (lateUpdaterSnapshot is null)
        {
            lateUpdaters.RemoveAll(static b => b.IsDestroyed);
            lateUpdaterSnapshot = lateUpdaters.ToArray();
        }
        foreach (Behaviour b in lateUpdaterSnapshot)
        {
            if (b.started && b.notifiedEnabled && !b.IsDestroyed)
            {
                b.CallLateUpdate();
            }
        }
    }

    // ---- destroying ----

    internal static void ScheduleDestroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }
        if (delay > 0f)
        {
            // At scaled time 10, a delay of 2.5 falls due at 12.5 and is handled by the first
            // RunDeferredDestroys at or after that. DestroyPending stays unset until then, so an
            // immediate destroy can still overtake it; the leftover entry is then ignored as
            // already destroyed.
            delayedDestroys.Add((obj, Time.ScaledTime + delay));
            return;
        }
        if (!obj.DestroyPending)
        {
            obj.DestroyPending = true;
            pendingDestroys.Add(obj);
        }
    }

    internal static void RunDeferredDestroys()
    {
        // Walks backwards so RemoveAt doesn't shift entries still to be visited. Entries due
        // together are therefore queued last-added first.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (Time.ScaledTime >= delayedDestroys[i].Due)
            {
                EngineObject target = delayedDestroys[i].Target;
                delayedDestroys.RemoveAt(i);
                ScheduleDestroy(target, 0f);
            }
        }
        // OnDestroy may destroy more objects; those go in the same frame.
        while (pendingDestroys.Count > 0)
        {
            EngineObject[] batch = pendingDestroys.ToArray();
            pendingDestroys.Clear();
            foreach (EngineObject obj in batch)
            {
                DestroyNow(obj);
            }
        }
    }

    internal static void DestroyNow(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            // BeingDestroyed stops re-entry, for example when an OnDestroy hook destroys its own
            // object again.
            case { IsDestroyed: true } or { BeingDestroyed: true }:
                return;
            case GameObject go:
                DestroyGameObject(go);
                break;
            // Must come before the Component case, which would otherwise match a Transform too.
            // Clearing the flag leaves the Transform in its normal state after the refusal.
            case Transform t:
                t.DestroyPending = false;
                EngineLog.Error("[scene] Can't destroy the Transform of '" + t.Name + "'; destroy its GameObject instead.", t);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.IsDestroyed = true;
                obj.DestroyPending = false;
                obj.ReleaseResourcesInternal();
                break;
        }
    }

    /// <summary>
    /// Works in whole-tree passes: mark, disable, OnDestroy, detach, then release. No OnDestroy
    /// runs until the tree has been disabled, and hooks can still reach the other objects because
    /// they are flagged destroyed only at the end.
    /// </summary>
    private static void DestroyGameObject(GameObject root)
    {
        GameObject[] tree = DepthFirst(root).ToArray();
        foreach (GameObject go in tree)
        {
            go.BeingDestroyed = true;
        }
        if (root.scene is not null)
        {
            foreach (GameObject go in tree)
            {
                foreach (Component c in go.components.ToArray())
                {
                    if (c is Behaviour b && b.notifiedEnabled)
                    {
                        NotifyDisable(b);
                    }
                }
            }
            foreach (GameObject go in tree)
            {
                foreach (Component c in go.components.ToArray())
                {
                    // A component destroyed by a hook earlier in this teardown has already had its
                    // OnDestroy, and one that never woke gets none.
                    if (c is Behaviour b && b.awakened && !b.IsDestroyed)
                    {
                        b.CallOnDestroy();
                    }
                }
            }
        }
        Transform rt = root.Transform;
        if (rt.parent is not null)
        {
            rt.parent.children.Remove(rt);
            rt.parent = null;
        }
        else
        {
            root.scene?.roots.Remove(root);
        }
        foreach (GameObject go in tree)
        {
            foreach (Component c in go.components.ToArray())
            {
                MarkComponentDestroyed(c);
            }
            go.IsDestroyed = true;
            go.DestroyPending = false;
            ScriptObjectBudget.Release(go);
            go.ReleaseResourcesInternal();
        }
    }

    private static void DestroyComponent(Component c)
    {
        c.BeingDestroyed = true;
        if (c is Behaviour b && c.GameObject.scene is not null)
        {
            if (b.notifiedEnabled)
            {
                NotifyDisable(b);
            }
            if (b.awakened)
            {
                b.CallOnDestroy();
            }
        }
        c.GameObject.components.Remove(c);
        MarkComponentDestroyed(c);
    }

    private static void MarkComponentDestroyed(Component c)
    {
        // A hook may already have destroyed this component on its own; returning here keeps its
        // budget and resources from being released twice.
        if (c.IsDestroyed)
        {
            return;
        }
        if (c is Behaviour b)
        {
            b.StopAllTasks();
            b.notifiedEnabled = false;
            // Dropped from the per-frame lists lazily, when the next snapshot is built, so unloading a
            // large scene stays linear.
            updaterSnapshot = null;
            lateUpdaterSnapshot = null;
        }
        c.IsDestroyed = true;
        c.DestroyPending = false;
        ScriptObjectBudget.Release(c);
        c.ReleaseResourcesInternal();
    }

    // ---- helpers ----

    private static void Wake(Component c)
    {
        // Set before Awake runs, so a hook that toggles Enabled or activates the object doesn't
        // wake this component a second time.
        c.awakened = true;
        if (c is not Behaviour b)
        {
            return;
        }
        (bool update, bool lateUpdate) = overrides.GetOrAdd(b.GetType(), DetectOverrides);
        if (update)
        {
            updaters.Add(b);
            updaterSnapshot = null;
        }
        if (lateUpdate)
        {
            lateUpdaters.Add(b);
            lateUpdaterSnapshot = null;
        }
        b.CallAwake();
        // Awake may have destroyed, disabled or deactivated the behaviour, or already caused its
        // enable hook by toggling Enabled, so all of that is checked again.
        if (!b.IsDestroyed && b.Enabled && !b.notifiedEnabled && b.GameObject.activeInHierarchy)
        {
            NotifyEnable(b);
        }
    }

    private static void NotifyEnable(Behaviour b)
    {
        b.notifiedEnabled = true;
        b.CallOnEnable();
        // Start is queued on the first enable only; later enables find it started, or still
        // waiting in the queue.
        if (!b.started && !b.startQueued)
        {
            b.startQueued = true;
            pendingStarts.Add(b);
        }
    }

    private static void NotifyDisable(Behaviour b)
    {
        b.notifiedEnabled = false;
        b.CallOnDisable();
    }

    private static void QueueWake(GameObject go)
    {
        if (!go.queuedForWake)
        {
            go.queuedForWake = true;
            wakeQueue.Add(go);
        }
    }

    private static void FlushWakeQueue()
    {
        while (wakeQueue.Count > 0 && deferDepth == 0)
        {
            GameObject[] batch = wakeQueue.ToArray();
            wakeQueue.Clear();
            foreach (GameObject go in batch)
            {
                // The flags of the whole batch are cleared before any hook runs, so an object
                // queued again by a hook is accepted and handled in a later round.
                go.queuedForWake = false;
            }
            foreach (GameObject go in batch)
            {
                if (!go.IsDestroyed && go.scene is not null && go.activeInHierarchy)
                {
                    Activate(go);
                }
            }
        }
    }

    /// <summary>
    /// Visits the whole subtree and adds flipped objects parent first. If a parent turns off, a
    /// child with ActiveSelf true flips to false, while a child that was already off is not
    /// recorded.
    /// </summary>
    private static void Recompute(GameObject go, bool parentActive, List<GameObject> changed)
    {
        bool now = parentActive && go.ActiveSelf;
        if (now != go.activeInHierarchy)
        {
            go.activeInHierarchy = now;
            changed.Add(go);
        }
        foreach (Transform child in go.Transform.children)
        {
            Recompute(child.GameObject, now, changed);
        }
    }

    private static (bool, bool) DetectOverrides(Type type) => (Overrides(type, baseUpdate), Overrides(type, baseLateUpdate));

    private static bool Overrides(Type type, MethodInfo baseMethod)
    {
        // Climbs from the concrete type and stops at Behaviour, so an override inherited from an
        // intermediate class counts as well.
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(
                baseMethod.Name,
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null,
                Type.EmptyTypes,
                null);
            // Only a true override traces back to the base method. A method that merely shares the
            // name, such as one declared with new, has itself as base definition and is ignored.
            if (m is not null && m.GetBaseDefinition() == baseMethod)
            {
                return true;
            }
        }
        return false;
    }

    private sealed class DeferScope : IDisposable
    {
        /// <summary>
        /// Makes a second Dispose harmless; without it the depth would drop twice and end someone
        /// else's scope early.
        /// </summary>
        private bool disposed;

        public void Dispose()
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            deferDepth--;
            if (deferDepth == 0)
            {
                FlushWakeQueue();
            }
        }
    }
}
