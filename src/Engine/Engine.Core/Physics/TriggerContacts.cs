namespace Engine;

/// <summary>
/// Finds colliders that began to overlap a trigger and tells both objects, once per contact: the behaviours of the
/// trigger's object get "OnTriggerEnter" with the other collider, and those of the other's object with the trigger.
/// Runs once a frame in its own phase, after LateUpdate (so this frame's moves count) and before rendering. A
/// sweep along x over the colliders' world boxes is the broad phase; boxes that overlap on all three axes touch (a
/// turned box counts by its world bounds). A contact ends when the boxes part or either side stops taking part;
/// entering again is a new contact. Main thread.
/// </summary>
public static class TriggerContacts
{
    private static readonly List<Collider> all = new();
    private static readonly Dictionary<Collider, int> slots = new();
    private static HashSet<long> touching = new();
    private static HashSet<long> spareTouching = new();
    private static Entry[] entries = new Entry[64];
    private static float[] keys = new float[64];
    private static int[] order = new int[64];
    private static int lastCount = -1;
    private static readonly List<int> activeTriggers = new();
    private static readonly List<int> activeOthers = new();
    private static readonly List<(Collider Trigger, Collider Other)> entered = new();

    static TriggerContacts() => ResetRegistry.Register("TriggerContacts", Clear);

    /// <summary>Contacts that began during the last step (both sides counted once); for tests and benchmarks.</summary>
    public static int LastEntered { get; private set; }

    /// <summary>Pairs whose boxes the last step compared after the broad phase; for tests and benchmarks.</summary>
    public static int LastPairsTested { get; private set; }

    internal static void Add(Collider c)
    {
        slots[c] = all.Count;
        all.Add(c);
    }

    internal static void Remove(Collider c)
    {
        if (!slots.Remove(c, out int slot))
        {
            return;
        }
        Collider last = all[^1];
        all[slot] = last;
        all.RemoveAt(all.Count - 1);
        if (!ReferenceEquals(last, c))
        {
            slots[last] = slot;
        }
    }

    /// <summary>Runs the frame's step: finds new contacts, then tells their objects.</summary>
    public static void Step()
    {
        int n = Gather(out bool anyTrigger);
        LastEntered = 0;
        LastPairsTested = 0;
        if (!anyTrigger)
        {
            touching.Clear();
            return;
        }
        SortByMinX(n);
        HashSet<long> now = spareTouching;
        now.Clear();
        entered.Clear();
        activeTriggers.Clear();
        activeOthers.Clear();
        for (int s = 0; s < n; s++)
        {
            int i = order[s];
            ref Entry e = ref entries[i];
            Expire(activeTriggers, e.Min.x);
            Expire(activeOthers, e.Min.x);
            // Only pairs with a trigger in them count: a plain box meets the triggers of the sweep, a trigger meets all.
            Meet(i, activeTriggers, now);
            if (e.Trigger)
            {
                Meet(i, activeOthers, now);
                activeTriggers.Add(i);
            }
            else
            {
                activeOthers.Add(i);
            }
        }
        spareTouching = touching;
        touching = now;
        LastEntered = entered.Count;
        for (int i = 0; i < entered.Count; i++)
        {
            (Collider trigger, Collider other) = entered[i];
            Tell(trigger, other);
            Tell(other, trigger);
        }
        entered.Clear();
        Array.Clear(entries, 0, n);
    }

    // Boxes move a little from frame to frame, so last frame's order is nearly sorted and an insertion sort over it
    // costs about one pass; when the set of boxes changed, the order starts again from a full sort.
    private static void SortByMinX(int n)
    {
        for (int i = 0; i < n; i++)
        {
            keys[i] = entries[i].Min.x;
        }
        if (n != lastCount)
        {
            for (int i = 0; i < n; i++)
            {
                order[i] = i;
            }
            Array.Sort(keys[..n], order, 0, n);
            lastCount = n;
            return;
        }
        for (int i = 1; i < n; i++)
        {
            int item = order[i];
            float key = keys[item];
            int j = i - 1;
            while (j >= 0 && keys[order[j]] > key)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = item;
        }
    }

    // Drops from the sweep every box that ends before `x`, where the next box begins.
    private static void Expire(List<int> sweep, float x)
    {
        Span<int> items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(sweep);
        int kept = 0;
        for (int k = 0; k < items.Length; k++)
        {
            if (entries[items[k]].Max.x >= x)
            {
                items[kept++] = items[k];
            }
        }
        sweep.RemoveRange(kept, items.Length - kept);
    }

    private static void Meet(int i, List<int> sweep, HashSet<long> now)
    {
        ref Entry e = ref entries[i];
        foreach (int j in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(sweep))
        {
            ref Entry o = ref entries[j];
            if (ReferenceEquals(e.Owner, o.Owner))
            {
                continue;
            }
            LastPairsTested++;
            if (e.Min.y > o.Max.y || o.Min.y > e.Max.y || e.Min.z > o.Max.z || o.Min.z > e.Max.z)
            {
                continue;
            }
            long key = Key(e.Id, o.Id);
            now.Add(key);
            if (!touching.Contains(key))
            {
                entered.Add(e.Trigger ? (e.Collider, o.Collider) : (o.Collider, e.Collider));
            }
        }
    }

    private static int Gather(out bool anyTrigger)
    {
        anyTrigger = false;
        if (entries.Length < all.Count)
        {
            entries = new Entry[Math.Max(all.Count, entries.Length * 2)];
            keys = new float[entries.Length];
            order = new int[entries.Length];
            lastCount = -1;
        }
        int n = 0;
        foreach (Collider c in all)
        {
            if (!TakesPart(c))
            {
                continue;
            }
            Bounds b = c.Bounds;
            entries[n++] = new Entry(c, c.GameObject, c.GetInstanceID(), c.IsTrigger, b.Min, b.Max);
            anyTrigger |= c.IsTrigger;
        }
        return n;
    }

    private static bool TakesPart(Collider c) => c.Enabled && !c.IsDestroyed && !c.GameObject.IsTemplate && c.GameObject.ActiveInHierarchy;

    private static void Tell(Collider receiver, Collider other)
    {
        if (TakesPart(receiver) && !other.IsDestroyed)
        {
            Messaging.Send(receiver.GameObject, "OnTriggerEnter", other, requireReceiver: false);
        }
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static void Clear()
    {
        all.Clear();
        slots.Clear();
        touching.Clear();
        spareTouching.Clear();
        activeTriggers.Clear();
        activeOthers.Clear();
        entered.Clear();
        entries = new Entry[64];
        keys = new float[64];
        order = new int[64];
        lastCount = -1;
    }

    private readonly record struct Entry(Collider Collider, GameObject Owner, int Id, bool Trigger, Vector3 Min, Vector3 Max);
}
