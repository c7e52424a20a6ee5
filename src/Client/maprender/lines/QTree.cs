using Engine.Lua;

namespace MorvaneHot;

/// <summary>A shape the segment index can hold: it answers whether it touches a rectangle and whether it equals another.</summary>
public interface Intersector
{
    /// <summary>Does the shape touch <paramref name="targetRect"/>?</summary>
    bool Intersect(RectInt targetRect);

    /// <summary>Same kind and same coordinates.</summary>
    bool IsSame(Intersector o);
}

/// <summary>An axis-aligned integer rectangle; touching is strict, so rectangles that only share an edge do not touch.</summary>
public sealed class RectInt : Intersector
{
    /// <summary>Left edge.</summary>
    public int left;
    /// <summary>Top edge.</summary>
    public int top;
    /// <summary>Width.</summary>
    public int width;
    /// <summary>Height.</summary>
    public int height;

    /// <summary>A rectangle.</summary>
    public RectInt(int left, int top, int width, int height)
    {
        this.left = left;
        this.top = top;
        this.width = width;
        this.height = height;
    }

    /// <summary>left + width.</summary>
    public int Right => left + width;

    /// <summary>top + height.</summary>
    public int Bottom => top + height;

    /// <summary>The centre's x.</summary>
    public float X => left + width * 0.5f;

    /// <summary>The centre's y.</summary>
    public float Y => top + height * 0.5f;

    /// <summary>Strict overlap: a shared edge, or a width or height of 0, does not touch.</summary>
    public bool Intersect(RectInt targetRect) =>
        left < targetRect.Right && targetRect.left < Right && top < targetRect.Bottom && targetRect.top < Bottom;

    /// <summary>Another rectangle with the same four fields.</summary>
    public bool IsSame(Intersector o) =>
        o is RectInt r && r.left == left && r.top == top && r.width == width && r.height == height;
}

/// <summary>An integer line segment; it touches a rectangle's closed box, so one lying on an edge or ending on it counts.</summary>
public sealed class SegmentInt : Intersector
{
    /// <summary>Start x.</summary>
    public int fromX;
    /// <summary>Start y.</summary>
    public int fromY;
    /// <summary>End x.</summary>
    public int toX;
    /// <summary>End y.</summary>
    public int toY;

    /// <summary>A segment.</summary>
    public SegmentInt(int fromX, int fromY, int toX, int toY)
    {
        this.fromX = fromX;
        this.fromY = fromY;
        this.toX = toX;
        this.toY = toY;
    }

    /// <summary>Clips the segment against the closed box of targetRect.</summary>
    public bool Intersect(RectInt targetRect)
    {
        float t0 = 0f, t1 = 1f;
        float dx = toX - fromX, dy = toY - fromY;
        return ClipTest(-dx, fromX - targetRect.left, ref t0, ref t1)
            && ClipTest(dx, targetRect.Right - fromX, ref t0, ref t1)
            && ClipTest(-dy, fromY - targetRect.top, ref t0, ref t1)
            && ClipTest(dy, targetRect.Bottom - fromY, ref t0, ref t1);
    }

    /// <summary>One clipping step against one side of the box: false when the segment lies wholly outside it.</summary>
    public static bool ClipTest(float p, float q, ref float t0, ref float t1)
    {
        if (p < 0f)
        {
            float r = q / p;
            if (r > t1)
            {
                return false;
            }
            if (r > t0)
            {
                t0 = r;
            }
        }
        else if (p > 0f)
        {
            float r = q / p;
            if (r < t0)
            {
                return false;
            }
            if (r < t1)
            {
                t1 = r;
            }
        }
        else if (q < 0f)
        {
            return false;
        }
        return true;
    }

    /// <summary>Same endpoints in the same order: a reversed segment is another shape.</summary>
    public bool IsSame(Intersector o) =>
        o is SegmentInt s && s.fromX == fromX && s.fromY == fromY && s.toX == toX && s.toY == toY;
}

/// <summary>An integer point.</summary>
public readonly record struct PointInt(int x, int y);

/// <summary>One indexed shape under the script's id.</summary>
public sealed class Leaf
{
    /// <summary>The script's id of the shape.</summary>
    public long id;
    /// <summary>The shape.</summary>
    public Intersector insector;

    // The query that last reported this leaf: a shape listed in many nodes is tested and reported once a query.
    internal int seenBy;

    /// <summary>A shape under an id.</summary>
    public Leaf(long id, Intersector insector)
    {
        this.id = id;
        this.insector = insector;
    }
}

/// <summary>One node of the fixed tree: four children, or (in a node without children) the leaves that touch it.</summary>
public class QTreeNode
{
    /// <summary>The node's area.</summary>
    public RectInt rect;
    /// <summary>The four children (top-left, top-right, bottom-left, bottom-right), or null in a node without children.</summary>
    public QTreeNode[]? nodes;
    /// <summary>The shapes touching a node without children; made on first use.</summary>
    public List<Leaf>? leafs;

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

    internal bool Offer(Leaf leaf)
    {
        if (!leaf.insector.Intersect(rect))
        {
            return false;
        }
        if (nodes == null)
        {
            (leafs ??= new List<Leaf>()).Add(leaf);
            return true;
        }
        bool taken = false;
        foreach (var n in nodes)
        {
            taken |= n.Offer(leaf);
        }
        return taken;
    }

    internal void Take(Leaf leaf)
    {
        if (!leaf.insector.Intersect(rect))
        {
            return;
        }
        if (nodes == null)
        {
            leafs?.Remove(leaf);
            return;
        }
        foreach (var n in nodes)
        {
            n.Take(leaf);
        }
    }

    internal void Collect(RectInt target, int query, List<long> order)
    {
        if (!rect.Intersect(target))
        {
            return;
        }
        if (nodes != null)
        {
            foreach (var n in nodes)
            {
                n.Collect(target, query, order);
            }
            return;
        }
        if (leafs == null)
        {
            return;
        }
        // Whatever touches a node inside the target's box touches the target.
        bool inside = target.left <= rect.left && rect.Right <= target.Right && target.top <= rect.top && rect.Bottom <= target.Bottom;
        foreach (var l in leafs)
        {
            if (l.seenBy != query)
            {
                l.seenBy = query;
                if (inside || l.insector.Intersect(target))
                {
                    order.Add(l.id);
                }
            }
        }
    }

    internal void ClearLeaves()
    {
        leafs?.Clear();
        if (nodes != null)
        {
            foreach (var n in nodes)
            {
                n.ClearLeaves();
            }
        }
    }

    internal int CountLeafNodes() => nodes == null ? 1 : nodes.Sum(n => n.CountLeafNodes());
}

/// <summary>
/// The scripts' spatial index of map objects by id: a quadtree built in full when made, whose childless nodes list
/// the rectangles and segments that cross them. Main thread only: every query reuses one set.
/// </summary>
public sealed class QTree : QTreeNode
{
    /// <summary>The most childless nodes a tree may allocate up front (a 1024 × 1024 grid of them).</summary>
    public const int MaxLeafNodes = 1 << 20;

    /// <summary>Every indexed id and its leaf.</summary>
    public readonly Dictionary<long, Leaf> leafMap = new();
    /// <summary>The ids found by the last query (reused by every query).</summary>
    public readonly HashSet<long> set = new();
    private readonly List<long> order = new();
    private int query;

    /// <summary>Builds the whole tree; a split size below 1, or one that would allocate more than MaxLeafNodes leaf nodes, is refused.</summary>
    [LuaExport]
    public QTree(int left, int top, int width, int height, int dimentions)
        : base(left, top, width, height, Checked(width, dimentions))
    {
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
        if (Offer(leaf))
        {
            leafMap[id] = leaf;
        }
    }

    /// <summary>Takes id out of the index; an id not indexed is ignored.</summary>
    [LuaExport]
    public void Remove(long id)
    {
        if (leafMap.Remove(id, out var leaf))
        {
            Take(leaf);
        }
    }

    /// <summary>The ids whose shapes touch the rectangle, each once, in the order found.</summary>
    [LuaExport]
    public long[] GetInterects(int left, int top, int width, int height)
    {
        set.Clear();
        order.Clear();
        if (++query == int.MaxValue)
        {
            foreach (var leaf in leafMap.Values)
            {
                leaf.seenBy = 0;
            }
            query = 1;
        }
        Collect(new RectInt(left, top, width, height), query, order);
        foreach (long id in order)
        {
            set.Add(id);
        }
        return order.ToArray();
    }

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
        leafMap.Clear();
        ClearLeaves();
    }
}
