using Engine;
using Engine.Rendering;

/// <summary>
/// One monster path drawn on the ground: straight runs with every bend cut at most one unit before and after its
/// point and bridged by a quadratic curve. Ends are kept as explicit presence flags, so a path point lying at the
/// world origin is drawn like any other.
/// </summary>
[Engine.Lua.LuaExport]
public sealed class TDPathLine : Behaviour
{
    /// <summary>Set on the template.</summary>
    public LineRenderer? lineRender;

    /// <summary>Line colour; its alpha follows <see cref="SetColorRate"/>.</summary>
    public Color color = new(0.8f, 0f, 0f, 0f);

    /// <summary>Drawing order key.</summary>
    public int index;

    /// <summary>The path's first and second points.</summary>
    public Vector3 startPoint1, startPoint2;

    /// <summary>The path's points from the second one on.</summary>
    [Engine.Lua.LuaHide]
    public readonly List<Vector3> pointList = new();

    /// <summary>One bend: cut points either side of the middle, and the far ends of the first and last bends.</summary>
    public struct Corner
    {
        /// <summary>Cut point before the bend, the bend, cut point after it.</summary>
        public Vector3 left, middle, right;
        /// <summary>The path's start (first bend only) and end (last bend only).</summary>
        public Vector3 leftFar, rightFar;
        /// <summary>Whether <see cref="leftFar"/> and <see cref="rightFar"/> are present.</summary>
        public bool hasLeftFar, hasRightFar;
    }

    /// <summary>Takes a path's points (at least two) and draws it.</summary>
    [Engine.Lua.LuaHide]
    public void SetPathPoints(IReadOnlyList<TDPathPoint> points)
    {
        if (points == null || points.Count < 2)
        {
            throw new ArgumentException("A path needs at least two points.", nameof(points));
        }
        var list = new Vector3[points.Count];
        for (int i = 0; i < list.Length; i++)
        {
            list[i] = new Vector3(points[i].PosX, 0f, points[i].PosZ);
        }
        SetPathPoints(list);
    }

    /// <summary>Takes the points (at least two, y dropped) and draws them.</summary>
    public void SetPathPoints(Vector3[] points)
    {
        if (points == null || points.Length < 2)
        {
            throw new ArgumentException("A path needs at least two points.", nameof(points));
        }
        startPoint1 = new Vector3(points[0].x, 0f, points[0].z);
        startPoint2 = new Vector3(points[1].x, 0f, points[1].z);
        pointList.Clear();
        for (int i = 1; i < points.Length; i++)
        {
            pointList.Add(points[i]);
        }
        RefreshPoints();
    }

    /// <summary>The bends of the path.</summary>
    [Engine.Lua.LuaHide]
    public List<Corner> GetCorners()
    {
        var corners = new List<Corner>();
        int count = pointList.Count;
        for (int i = 0; i + 2 < count; i++)
        {
            Vector3 p0 = pointList[i], p1 = pointList[i + 1], p2 = pointList[i + 2];
            Vector3 d1 = p0 - p1, d2 = p2 - p1;
            if (d1.SqrMagnitude > 1f)
            {
                d1 = d1.Normalized;
            }
            if (d2.SqrMagnitude > 1f)
            {
                d2 = d2.Normalized;
            }
            corners.Add(new Corner
            {
                left = p1 + d1,
                middle = p1,
                right = p1 + d2,
                hasLeftFar = i == 0,
                leftFar = i == 0 ? p0 : Vector3.Zero,
                hasRightFar = i + 3 == count,
                rightFar = i + 3 == count ? p2 : Vector3.Zero,
            });
        }
        return corners;
    }

    /// <summary>The drawn polyline, a new list each time; null when there are fewer than two points.</summary>
    [Engine.Lua.LuaHide]
    public List<Vector3>? BuildPolyline()
    {
        if (pointList.Count < 2)
        {
            return null;
        }
        if (pointList.Count == 2)
        {
            return [pointList[0], pointList[1]];
        }
        var c = new List<Vector3>();
        foreach (Corner corner in GetCorners())
        {
            if (corner.hasLeftFar)
            {
                c.Add(corner.leftFar);
            }
            c.Add((c[^1] + corner.left) * 0.5f);
            c.Add(corner.left);
            c.Add(corner.middle);
            c.Add(corner.right);
            if (corner.hasRightFar)
            {
                c.Add((corner.right + corner.rightFar) * 0.5f);
                c.Add(corner.rightFar);
            }
        }
        var line = new List<Vector3>();
        for (int i = 0; i < c.Count - 2; i += 2)
        {
            for (float u = 0f; u < 0.9f; u += 0.1f)
            {
                line.Add(GetPosition(c[i], c[i + 1], c[i + 2], u));
            }
        }
        line.Add(c[^1]);
        return line;
    }

    /// <summary>Recomputes and sets the drawn polyline (fewer than two points: the line stays as it was).</summary>
    public void RefreshPoints()
    {
        List<Vector3>? line = BuildPolyline();
        if (line == null || lineRender == null)
        {
            return;
        }
        lineRender.PositionCount = line.Count;
        lineRender.SetPositions(line.ToArray());
    }

    /// <summary>Alpha = rate × 2 clamped to [0, 1], on the line's own material.</summary>
    public void SetColorRate(float rate)
    {
        color.a = Math.Clamp(rate * 2f, 0f, 1f);
        lineRender?.Material?.SetColor("_Color", color);
    }

    /// <summary>The quadratic Bezier point at <paramref name="u"/>.</summary>
    public static Vector3 GetPosition(Vector3 p1, Vector3 p2, Vector3 p3, float u) =>
        p1 * ((1 - u) * (1 - u)) + p2 * (2 * u * (1 - u)) + p3 * (u * u);
}
