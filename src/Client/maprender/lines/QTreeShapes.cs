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
        Touches(left, top, Right, Bottom, targetRect.left, targetRect.top, targetRect.Right, targetRect.Bottom);

    /// <summary>The strict overlap of two rectangles given by their edges; the one test every rectangle query makes.</summary>
    public static bool Touches(int left, int top, int right, int bottom, int targetLeft, int targetTop, int targetRight, int targetBottom) =>
        left < targetRight && targetLeft < right && top < targetBottom && targetTop < bottom;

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
    public bool Intersect(RectInt targetRect) =>
        Touches(fromX, fromY, toX, toY, targetRect.left, targetRect.top, targetRect.Right, targetRect.Bottom);

    /// <summary>Liang–Barsky clipping of a segment against a closed box given by its edges; the one test every segment query makes.</summary>
    public static bool Touches(int fromX, int fromY, int toX, int toY, int left, int top, int right, int bottom)
    {
        float t0 = 0f, t1 = 1f;
        float dx = toX - fromX, dy = toY - fromY;
        return ClipTest(-dx, fromX - left, ref t0, ref t1)
            && ClipTest(dx, right - fromX, ref t0, ref t1)
            && ClipTest(-dy, fromY - top, ref t0, ref t1)
            && ClipTest(dy, bottom - fromY, ref t0, ref t1);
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

    // Where the tree keeps this shape's query data (see QTree); -1 while it is not indexed.
    internal int slot = -1;

    /// <summary>A shape under an id.</summary>
    public Leaf(long id, Intersector insector)
    {
        this.id = id;
        this.insector = insector;
    }
}
