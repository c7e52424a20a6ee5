using Engine.Lua;

namespace MorvaneHot;

/// <summary>One node of the fixed tree: four children, or (in a node without children) the leaves that touch it.</summary>
public class QTreeNode
{
    /// <summary>The node's area.</summary>
    public RectInt rect;
    /// <summary>The four children (top-left, top-right, bottom-left, bottom-right), or null in a node without children.</summary>
    public QTreeNode[]? nodes;

    // Set by the tree that owns this node: where its leaf list lives (childless nodes only).
    internal QTree? owner;
    internal int leafIndex = -1;

    /// <summary>Builds the node and, while its width exceeds dimentions, its children (the odd halves go right and down).</summary>
    public QTreeNode(int left, int top, int width, int height, int dimentions)
    {
        rect = new RectInt(left, top, width, height);
        if (dimentions >= width)
        {
            return;
        }
        int hw = width / 2, hh = height / 2;
        nodes =
        [
            new QTreeNode(left, top, hw, hh, dimentions),
            new QTreeNode(left + hw, top, width - hw, hh, dimentions),
            new QTreeNode(left, top + hh, hw, height - hh, dimentions),
            new QTreeNode(left + hw, top + hh, width - hw, height - hh, dimentions),
        ];
    }

    /// <summary>
    /// A copy of the shapes listed in this childless node, in the order they were added; null in a node with children
    /// or outside a tree. The tree keeps the lists itself, packed for its queries.
    /// </summary>
    public IReadOnlyList<Leaf>? leafs => owner != null && leafIndex >= 0 ? owner.LeafsOf(leafIndex) : null;
}

/// <summary>
/// The scripts' spatial index of map objects by id: a quadtree built in full when made, whose childless nodes list
/// the rectangles and segments that cross them. Main thread only: every query reuses the same work arrays.
/// </summary>
/// <remarks>
/// The nodes are also laid out flat (edges and first child in arrays, children side by side), and each childless
/// node's list is a run of one shared entry array holding the shape's coordinates and id, so a query walks arrays
/// instead of objects. A shape listed in several nodes is reported once through a stamp per shape.
/// </remarks>
public sealed class QTree : QTreeNode
{
    /// <summary>The most childless nodes a tree may allocate up front (a 1024 × 1024 grid of them).</summary>
    public const int MaxLeafNodes = 1 << 20;

    private const int KindRect = 0;
    private const int KindSegment = 1;
    private const int FirstRun = 4;

    /// <summary>Every indexed id and its leaf.</summary>
    public readonly Dictionary<long, Leaf> leafMap = new();

    // Flat nodes, root first; the children of node n are flat[n].Child .. flat[n].Child + 3, or Child is -1.
    private readonly FlatNode[] flat;
    private readonly QTreeNode[] leafNodes;
    // Each childless node's list: a run of the entry arrays (the shape's slot and id) at runStart, runCount used of
    // runRoom.
    private readonly int[] runStart, runCount, runRoom;
    private int[] entrySlot = new int[1024];
    private long[] entryId = new long[1024];
    private int entriesUsed, entriesIdle;
    // Per shape slot: its leaf, its coordinates (read only in nodes on the target's edge) and the query that last
    // looked at it.
    private Leaf?[] slotLeaf = new Leaf?[64];
    private Shape[] slotShape = new Shape[64];
    private int[] slotStamp = new int[64];
    private readonly Stack<int> freeSlots = new();
    private int slotsUsed;
    private readonly int[] walk;
    private long[] found = new long[64];
    private int query;

    /// <summary>Builds the whole tree; a split size below 1, or one that would allocate more than MaxLeafNodes leaf nodes, is refused.</summary>
    [LuaExport]
    public QTree(int left, int top, int width, int height, int dimentions)
        : base(left, top, width, height, Checked(width, dimentions))
    {
        var order = new List<QTreeNode> { this };
        var leaves = new List<QTreeNode>();
        int depth = 0;
        // Breadth first, so each node's four children get consecutive numbers.
        for (int i = 0, levelEnd = 1; i < order.Count; i++)
        {
            if (order[i].nodes is QTreeNode[] children)
            {
                order.AddRange(children);
            }
            if (i + 1 == levelEnd && order.Count > levelEnd)
            {
                depth++;
                levelEnd = order.Count;
            }
        }
        int n = order.Count;
        flat = new FlatNode[n];
        var index = new Dictionary<QTreeNode, int>(n, ReferenceEqualityComparer.Instance);
        for (int i = 0; i < n; i++)
        {
            index[order[i]] = i;
        }
        for (int i = 0; i < n; i++)
        {
            QTreeNode node = order[i];
            flat[i] = new FlatNode
            {
                Left = node.rect.left, Top = node.rect.top, Right = node.rect.Right, Bottom = node.rect.Bottom,
                Child = node.nodes != null ? index[node.nodes[0]] : -1, Leaf = -1,
            };
        }
        // Childless nodes are numbered in the order queries reach them, so their lists lie in that order once packed.
        var pending = new Stack<QTreeNode>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            QTreeNode node = pending.Pop();
            if (node.nodes == null)
            {
                node.owner = this;
                node.leafIndex = leaves.Count;
                flat[index[node]].Leaf = leaves.Count;
                leaves.Add(node);
                continue;
            }
            for (int c = 3; c >= 0; c--)
            {
                pending.Push(node.nodes[c]);
            }
        }
        leafNodes = leaves.ToArray();
        runStart = new int[leafNodes.Length];
        runCount = new int[leafNodes.Length];
        runRoom = new int[leafNodes.Length];
        // A walk holds at most three waiting siblings per level plus the node in hand.
        walk = new int[3 * (depth + 1) + 2];
    }

    // A split size below 1 never stops splitting (the recursion would overflow the stack, which ends the process);
    // a tiny split size over a wide map would allocate millions of nodes before the first add.
    private static int Checked(int width, int dimentions)
    {
        if (dimentions < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(dimentions), dimentions, "The split size must be at least 1.");
        }
        long side = 1;
        while (side * dimentions < width)
        {
            side *= 2;
        }
        if (side * side > MaxLeafNodes)
        {
            throw new ArgumentOutOfRangeException(nameof(dimentions), dimentions,
                "A tree " + width + " wide split at " + dimentions + " would have " + side * side + " leaf nodes; at most " + MaxLeafNodes + " are allowed.");
        }
        return dimentions;
    }

    /// <summary>Indexes a rectangle under id, replacing a different shape under the same id.</summary>
    [LuaExport]
    public void AddRect(long id, int left, int top, int width, int height) => Add(id, new RectInt(left, top, width, height));

    /// <summary>Indexes a segment under id, replacing a different shape under the same id.</summary>
    [LuaExport]
    public void AddSegment(long id, int fromX, int fromY, int toX, int toY) => Add(id, new SegmentInt(fromX, fromY, toX, toY));

    /// <summary>Takes id out of the index; an id not indexed is ignored.</summary>
    [LuaExport]
    public void Remove(long id)
    {
        if (leafMap.Remove(id, out var leaf))
        {
            Shape e = ShapeOf(leaf);
            int top = 0;
            walk[top++] = 0;
            while (top > 0)
            {
                int n = walk[--top];
                if (!Touches(in e, flat[n].Left, flat[n].Top, flat[n].Right, flat[n].Bottom))
                {
                    continue;
                }
                if (flat[n].Child < 0)
                {
                    TakeFromRun(flat[n].Leaf, leaf.slot);
                    continue;
                }
                for (int c = 3; c >= 0; c--)
                {
                    walk[top++] = flat[n].Child + c;
                }
            }
            FreeSlot(leaf);
        }
    }

    /// <summary>The ids whose shapes touch the rectangle, each once, in the order found.</summary>
    [LuaExport]
    public long[] GetInterects(int left, int top, int width, int height) => Collect(left, top, left + width, top + height);

    /// <summary>Removes and returns the ids that touch the rectangle.</summary>
    [LuaExport]
    public long[] RemoveInArea(int left, int top, int width, int height)
    {
        var ids = GetInterects(left, top, width, height);
        foreach (var id in ids)
        {
            Remove(id);
        }
        return ids;
    }

    /// <summary>Empties the index; the tree's shape stays.</summary>
    [LuaExport]
    public void Clear()
    {
        foreach (Leaf leaf in leafMap.Values)
        {
            FreeSlot(leaf);
        }
        leafMap.Clear();
        Array.Clear(runCount);
    }

    internal IReadOnlyList<Leaf> LeafsOf(int leaf)
    {
        var list = new Leaf[runCount[leaf]];
        for (int i = 0; i < list.Length; i++)
        {
            list[i] = slotLeaf[entrySlot[runStart[leaf] + i]]!;
        }
        return list;
    }

    private void Add(long id, Intersector shape)
    {
        if (leafMap.TryGetValue(id, out var old))
        {
            if (old.insector.IsSame(shape))
            {
                return;
            }
            Remove(id);
        }
        var leaf = new Leaf(id, shape);
        Shape e = ShapeOf(leaf);
        TakeSlot(leaf, e);
        bool taken = false;
        int top = 0;
        walk[top++] = 0;
        while (top > 0)
        {
            int n = walk[--top];
            if (!Touches(in e, flat[n].Left, flat[n].Top, flat[n].Right, flat[n].Bottom))
            {
                continue;
            }
            if (flat[n].Child < 0)
            {
                AddToRun(flat[n].Leaf, leaf);
                taken = true;
                continue;
            }
            for (int c = 3; c >= 0; c--)
            {
                walk[top++] = flat[n].Child + c;
            }
        }
        if (taken)
        {
            leafMap[id] = leaf;
        }
        else
        {
            FreeSlot(leaf);
        }
    }

    private long[] Collect(int left, int top, int right, int bottom)
    {
        // Packed again once a quarter of the room lies idle, so adds between queries cost amortized constant time.
        if (entriesIdle > 0 && entriesIdle >= entriesUsed / 4)
        {
            Pack(renumber: true);
        }
        if (++query == int.MaxValue)
        {
            Array.Clear(slotStamp);
            query = 1;
        }
        int q = query, count = 0, depth = 0;
        int[] stamps = slotStamp, slots = entrySlot;
        long[] ids = entryId;
        Shape[] shapes = slotShape;
        FlatNode[] nodes = flat;
        walk[depth++] = 0;
        while (depth > 0)
        {
            int n = walk[--depth];
            ref FlatNode node = ref nodes[n];
            int nl = node.Left, nt = node.Top, nr = node.Right, nb = node.Bottom;
            // The node test of the shapes' own strict rule: a node that only shares an edge with the target is skipped.
            if (!(nl < right && left < nr && nt < bottom && top < nb))
            {
                continue;
            }
            int child = node.Child;
            if (child >= 0)
            {
                // Pushed last-first, so they come off top-left, top-right, bottom-left, bottom-right.
                walk[depth++] = child + 3;
                walk[depth++] = child + 2;
                walk[depth++] = child + 1;
                walk[depth++] = child;
                continue;
            }
            int leaf = node.Leaf;
            int start = runStart[leaf], end = start + runCount[leaf];
            if (count + (end - start) > found.Length)
            {
                Array.Resize(ref found, Math.Max(found.Length * 2, count + (end - start)));
            }
            long[] into = found;
            if (left <= nl && nr <= right && top <= nt && nb <= bottom)
            {
                // Whatever touches a node inside the target's box touches the target: only the stamp decides, and
                // without a branch, since about half the entries are shapes already seen in a neighbouring node.
                for (int i = start; i < end; i++)
                {
                    int slot = slots[i];
                    int seen = stamps[slot];
                    stamps[slot] = q;
                    into[count] = ids[i];
                    count += seen != q ? 1 : 0;
                }
                continue;
            }
            // On the target's edge: the shapes not seen yet take the test, their box first.
            for (int i = start; i < end; i++)
            {
                int slot = slots[i];
                if (stamps[slot] == q)
                {
                    continue;
                }
                stamps[slot] = q;
                if (Touches(in shapes[slot], left, top, right, bottom))
                {
                    into[count++] = ids[i];
                }
            }
        }
        if (count == 0)
        {
            return [];
        }
        // Every element is written next, so the runtime need not clear it first.
        long[] result = GC.AllocateUninitializedArray<long>(count);
        Array.Copy(found, result, count);
        return result;
    }

    // The shape's own rule against a box given by its edges; the clipping arithmetic runs only for a segment whose
    // bounding box crosses the box's edge.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Touches(in Shape e, int left, int top, int right, int bottom)
    {
        if (e.Kind == KindRect)
        {
            return RectInt.Touches(e.A, e.B, e.C, e.D, left, top, right, bottom);
        }
        int x0 = Math.Min(e.A, e.C), x1 = Math.Max(e.A, e.C), y0 = Math.Min(e.B, e.D), y1 = Math.Max(e.B, e.D);
        if (x1 < left || x0 > right || y1 < top || y0 > bottom)
        {
            return false;
        }
        // A segment whose box lies in the closed box lies in it, and the clipping would find so.
        if (left <= x0 && x1 <= right && top <= y0 && y1 <= bottom)
        {
            return true;
        }
        return SegmentInt.Touches(e.A, e.B, e.C, e.D, left, top, right, bottom);
    }

    private static Shape ShapeOf(Leaf leaf) => leaf.insector switch
    {
        RectInt r => new Shape(r.left, r.top, r.Right, r.Bottom, KindRect),
        SegmentInt s => new Shape(s.fromX, s.fromY, s.toX, s.toY, KindSegment),
        _ => throw new ArgumentException("The index holds rectangles and segments only.", nameof(leaf)),
    };

    private void TakeSlot(Leaf leaf, in Shape shape)
    {
        if (!freeSlots.TryPop(out int slot))
        {
            slot = slotsUsed++;
            if (slot == slotLeaf.Length)
            {
                Array.Resize(ref slotLeaf, slot * 2);
                Array.Resize(ref slotStamp, slot * 2);
                Array.Resize(ref slotShape, slot * 2);
            }
        }
        slotLeaf[slot] = leaf;
        slotShape[slot] = shape;
        leaf.slot = slot;
    }

    private void FreeSlot(Leaf leaf)
    {
        if (leaf.slot < 0)
        {
            return;
        }
        slotLeaf[leaf.slot] = null;
        freeSlots.Push(leaf.slot);
        leaf.slot = -1;
    }

    private void AddToRun(int leaf, Leaf shape)
    {
        if (runCount[leaf] == runRoom[leaf])
        {
            // The run moves to the end with twice the room; the old place stays idle until the next packing.
            int room = Math.Max(FirstRun, runRoom[leaf] * 2);
            if (entriesUsed + room > entrySlot.Length)
            {
                if (entriesIdle > entriesUsed / 2)
                {
                    Pack(renumber: false);
                }
                if (entriesUsed + room > entrySlot.Length)
                {
                    int length = Math.Max(entrySlot.Length * 2, entriesUsed + room);
                    Array.Resize(ref entrySlot, length);
                    Array.Resize(ref entryId, length);
                }
            }
            MoveEntries(runStart[leaf], entriesUsed, runCount[leaf]);
            entriesIdle += runRoom[leaf];
            runStart[leaf] = entriesUsed;
            runRoom[leaf] = room;
            entriesUsed += room;
        }
        int at = runStart[leaf] + runCount[leaf]++;
        entrySlot[at] = shape.slot;
        entryId[at] = shape.id;
    }

    private void MoveEntries(int from, int to, int count)
    {
        Array.Copy(entrySlot, from, entrySlot, to, count);
        Array.Copy(entryId, from, entryId, to, count);
    }

    // Keeps the order of the rest: a query reports a node's shapes in the order they were added.
    private void TakeFromRun(int leaf, int slot)
    {
        int start = runStart[leaf], count = runCount[leaf];
        for (int i = start; i < start + count; i++)
        {
            if (entrySlot[i] == slot)
            {
                MoveEntries(i + 1, i, start + count - i - 1);
                runCount[leaf] = count - 1;
                return;
            }
        }
    }

    // Lays every run out again in query order, dropping the idle places runs left when they moved. Between queries
    // (renumber) it also numbers the shapes' slots in the order the runs first list them, so the stamps a query reads
    // lie close together too; an add in progress holds a slot number, so it only moves the runs.
    private void Pack(bool renumber)
    {
        int length = entrySlot.Length;
        var slots = new int[length];
        var ids = new long[length];
        int[]? numbers = null;
        Leaf?[]? leaves = null;
        Shape[]? shapesByNumber = null;
        if (renumber)
        {
            numbers = new int[slotsUsed];
            Array.Fill(numbers, -1);
            leaves = new Leaf?[slotLeaf.Length];
            shapesByNumber = new Shape[slotShape.Length];
        }
        int at = 0, next = 0;
        for (int leaf = 0; leaf < runStart.Length; leaf++)
        {
            int from = runStart[leaf], count = runCount[leaf];
            Array.Copy(entrySlot, from, slots, at, count);
            Array.Copy(entryId, from, ids, at, count);
            if (numbers != null)
            {
                for (int i = at; i < at + count; i++)
                {
                    int old = slots[i];
                    if (numbers[old] < 0)
                    {
                        numbers[old] = next++;
                        Leaf moved = slotLeaf[old]!;
                        moved.slot = numbers[old];
                        leaves![moved.slot] = moved;
                        shapesByNumber![moved.slot] = slotShape[old];
                    }
                    slots[i] = numbers[old];
                }
            }
            runStart[leaf] = at;
            at += runRoom[leaf];
        }
        entrySlot = slots;
        entryId = ids;
        entriesUsed = at;
        entriesIdle = 0;
        if (leaves != null)
        {
            slotLeaf = leaves;
            slotShape = shapesByNumber!;
            slotsUsed = next;
            freeSlots.Clear();
            Array.Clear(slotStamp);
            query = 0;
        }
    }

    // A listed shape's coordinates: a rectangle's edges (left, top, right, bottom) or a segment's endpoints (from, to).
    private readonly record struct Shape(int A, int B, int C, int D, int Kind);

    // One node's edges, first child and leaf number, side by side for the walk.
    private struct FlatNode
    {
        public int Left, Top, Right, Bottom, Child, Leaf;
    }
}
