using Engine;

namespace MorvaneHot;

// The edge of one polygon: start point, tiling, bad-ground groups and their correction, noise displacement and
// the cutting of sharp turns. Worker thread; every scratch list is a member reused across polygons and builds.
public sealed partial class BoundaryCoroutine
{
    private const float SharpTurn = 1.4137167f;

    /// <summary>The decoded polygon being built.</summary>
    internal readonly List<Vector2> tempList = new();

    /// <summary>The tiled polygon being built (processed in place).</summary>
    internal readonly List<Vector2> tiledList = new();
    private readonly List<bool> badList = new();
    /// <summary>The bad-ground groups of the polygon being built.</summary>
    internal readonly List<(int Start, int End)> groups = new();
    private readonly List<Vector2> rawList = new();
    private readonly List<Frame> fillStack = new();

    private int insertedInGroup;
    private int pointsThisBuild;

    /// <summary>The polygon starts at its point of largest x (then largest z), then every edge is cut into pieces about one range long.</summary>
    internal void Tile()
    {
        tiledList.Clear();
        int n = tempList.Count;
        if (n == 0)
        {
            return;
        }
        int first = 0;
        for (int i = 1; i < n; i++)
        {
            Vector2 p = tempList[i], best = tempList[first];
            if (p.x > best.x || (p.x == best.x && p.y > best.y))
            {
                first = i;
            }
        }
        float range = disturbRange;
        for (int e = 0; e < n; e++)
        {
            Vector2 a = tempList[(first + e) % n], b = tempList[(first + e + 1) % n];
            if (!IsFinite(a) || !IsFinite(b))
            {
                throw new InvalidDataException("a polygon point is not a finite number");
            }
            Vector2 d = b - a;
            double pieces = Math.Round(d.Magnitude / range, MidpointRounding.ToEven);
            if (pieces + tiledList.Count > MaxPoints || pieces + pointsThisBuild > MaxBuildPoints)
            {
                throw new InvalidDataException($"the polygon would need more than {MaxPoints} edge points, or the build more than {MaxBuildPoints}");
            }
            int count = (int)pieces;
            pointsThisBuild += count;
            for (int j = 0; j < count; j++)
            {
                tiledList.Add(a + d * (j / (float)count));
            }
        }
    }

    /// <summary>Bad-ground groups, their correction, displacement, sharp turns, then the band, inner line and outline.</summary>
    private void Process()
    {
        List<Vector2> points = tiledList;
        if (points.Count < 2)
        {
            return;
        }
        FindGroups(points);
        int shift = 0;
        foreach ((int start, int end) in groups)
        {
            if (end - start >= 2)
            {
                shift += Correct(points, start + shift, end + shift);
            }
        }
        Displace(points);
        CutSharpTurns(points);
        AddBand(points);
    }

    // Marks bad points, rotates a leading bad run behind the good point before it, closes the polygon and collects
    // the pairs of good indexes that enclose runs of bad points.
    internal void FindGroups(List<Vector2> points)
    {
        int n = points.Count;
        badList.Clear();
        bool anyGood = false;
        for (int i = 0; i < n; i++)
        {
            bool bad = IsInvalidStart(points[i], points[(i + 1) % n]);
            badList.Add(bad);
            anyGood |= !bad;
        }
        groups.Clear();
        if (!anyGood)
        {
            points.Add(points[0]);
            return;
        }
        if (badList[0])
        {
            int lastGood = n - 1;
            while (badList[lastGood])
            {
                lastGood--;
            }
            Rotate(points, lastGood);
            Rotate(badList, lastGood);
        }
        int open = -1;
        for (int i = 0; i < n; i++)
        {
            if (badList[i])
            {
                if (open < 0 && i > 0)
                {
                    open = i - 1;
                }
            }
            else if (open >= 0)
            {
                AddGroup(open, i);
                open = -1;
            }
        }
        points.Add(points[0]);
        if (open >= 0)
        {
            AddGroup(open, n);
        }
    }

    private void AddGroup(int start, int end)
    {
        if (start >= end)
        {
            return;
        }
        if (groups.Count > 0 && groups[^1].End + 3 >= start)
        {
            groups[^1] = (groups[^1].Start, end);
            return;
        }
        groups.Add((start, end));
    }

    private static void Rotate<T>(List<T> list, int from)
    {
        // [from .. end) moves, in order, to the front.
        int tail = list.Count - from;
        var moved = list.GetRange(from, tail);
        list.RemoveRange(from, tail);
        list.InsertRange(0, moved);
    }

    private bool IsInvalidStart(Vector2 p, Vector2 next)
    {
        float y = Height(p);
        if (y < InvalidStartMinY)
        {
            return true;
        }
        if (y >= InvalidStartMaxY)
        {
            return false;
        }
        Vector2 inward = StepNormal(p, next) * (0.5f * ground!.UnitSize);
        return Height(p + inward) < InvalidStartMinY;
    }

    // Replaces the bad points between two good ones by a curve that stays on land; returns the points inserted.
    private int Correct(List<Vector2> points, int start, int end)
    {
        insertedInGroup = 0;
        float range = disturbRange;
        int i = start + 1;
        while (i <= end - 1)
        {
            Vector2 e = points[end];
            Vector2 p = points[i - 1], q = points[i];
            bool last = i == end - 1;
            if ((q - p).Magnitude >= 0.4f * range)
            {
                Vector2 dir = StepNormal(p, e);
                Vector2 v = GetValidPoint((p + e) * 0.5f, dir, MinValideY);
                if (!last)
                {
                    v = GetValidPoint(MathUtils.Bezier(p, v, e, 1f / (end - i + 1)), dir, MinValideY);
                }
                points[i] = v;
            }
            int added = CorrectSub(points, i);
            i += added;
            end += added;
            if (last)
            {
                end += CorrectSub(points, end);
                break;
            }
            i++;
        }
        return insertedInGroup;
    }

    // Fills the segment from point index − 1 to point index with points that stay on land, and each new segment the
    // same way. The nesting is kept on an explicit stack, so no polygon can overflow the worker's stack; B's place
    // is held as a distance from the list's end, which insertions before it never change.
    private int CorrectSub(List<Vector2> points, int index)
    {
        int before = insertedInGroup;
        fillStack.Clear();
        PushFill(points, index - 1, index);
        while (fillStack.Count > 0)
        {
            Frame f = fillStack[^1];
            int b = points.Count - f.FromEnd;
            if (f.Next <= f.Count)
            {
                Vector2 point = f.A + (f.B - f.A) * (f.Next / (float)(f.Count + 1));
                if (!IsValid(point, CorrectMinValidY))
                {
                    point = GetValidPoint(point, f.Normal, CorrectMinValidY);
                }
                points.Insert(b, point);
                insertedInGroup++;
                fillStack[^1] = f with { Next = f.Next + 1 };
                if (insertedInGroup < MaxInserted)
                {
                    PushFill(points, b - 1, b);
                }
                continue;
            }
            fillStack.RemoveAt(fillStack.Count - 1);
            if (!f.Closed && f.Count > 0)
            {
                fillStack.Add(f with { Closed = true, Count = 0 });
                PushFill(points, b - 1, b);
            }
        }
        return insertedInGroup - before;
    }

    private void PushFill(List<Vector2> points, int a, int b)
    {
        if (insertedInGroup >= MaxInserted || a < 0 || b >= points.Count)
        {
            return;
        }
        Vector2 pa = points[a], pb = points[b];
        int n = (int)Math.Min(MaxInserted, Math.Truncate((pb - pa).Magnitude / disturbRange));
        if (n <= 0)
        {
            return;
        }
        fillStack.Add(new Frame(pa, pb, StepNormal(pa, pb), n, 1, points.Count - b, false));
    }

    /// <summary>p itself when valid, else the first valid point found stepping along dir, refined by bisection.</summary>
    private Vector2 GetValidPoint(Vector2 p, Vector2 dir, float minY)
    {
        if (IsValid(p, minY))
        {
            return p;
        }
        float u = ground!.UnitSize;
        Vector2 invalid = p, candidate = p;
        bool found = false;
        for (int k = 0; k < 4 && !found; k++)
        {
            candidate = invalid + dir * ((k * k + 1) * 0.5f * u);
            found = IsValid(candidate, minY);
            if (!found)
            {
                invalid = candidate;
            }
        }
        for (int k = 0; k < 4; k++)
        {
            Vector2 mid = (invalid + candidate) * 0.5f;
            if (IsValid(mid, minY))
            {
                candidate = mid;
                if (Height(mid) < 1.2f * minY)
                {
                    break;
                }
            }
            else
            {
                invalid = mid;
            }
        }
        return candidate;
    }

    private void Displace(List<Vector2> points)
    {
        rawList.Clear();
        rawList.AddRange(points);
        for (int i = 1; i < points.Count - 1; i++)
        {
            Vector2 p = rawList[i];
            Vector2 dir = CornerNormal(rawList[i - 1], p, rawList[i + 1]);
            float n = MapNoise.Perlin(NoiseScale * p.x, NoiseScale * p.y);
            points[i] = p + dir * (disturbPitch * (2f * n - 1f));
        }
    }

    private static void CutSharpTurns(List<Vector2> points)
    {
        int count = points.Count;
        if (count < 3)
        {
            return;
        }
        for (int i = 1; i < count - 1; i++)
        {
            if (MathF.Abs(Turn(points[i] - points[i - 1], points[i + 1] - points[i])) > SharpTurn)
            {
                points[i] = (points[i - 1] + points[i + 1]) * 0.5f;
            }
        }
        Vector2 join = (points[1] + points[count - 2]) * 0.5f;
        points[0] = join;
        points[count - 1] = join;
    }

    private float Height(Vector2 p) => ground!.Height(p.x, p.y);

    private bool IsValid(Vector2 p, float minY) => Height(p) > minY;

    /// <summary>Unit vector of (b − a) turned by −90°: (x, z) gives (z, −x).</summary>
    internal static Vector2 StepNormal(Vector2 a, Vector2 b) => Turned(Unit(b - a));

    /// <summary>The unit sum of the unit incoming and outgoing steps, turned by −90°.</summary>
    internal static Vector2 CornerNormal(Vector2 previous, Vector2 point, Vector2 next) =>
        Turned(Unit(Unit(point - previous) + Unit(next - point)));

    /// <summary>Signed turn from a to b in radians, in [−π, π].</summary>
    internal static float Turn(Vector2 a, Vector2 b)
    {
        float angle = MathF.Atan2(b.y, b.x) - MathF.Atan2(a.y, a.x);
        if (angle > MathF.PI)
        {
            angle -= 2f * MathF.PI;
        }
        else if (angle < -MathF.PI)
        {
            angle += 2f * MathF.PI;
        }
        return angle;
    }

    private static Vector2 Turned(Vector2 v) => new(v.y, -v.x);

    private static Vector2 Unit(Vector2 v)
    {
        float m = v.Magnitude;
        return m > 1e-12f ? v / m : Vector2.Zero;
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.x) && float.IsFinite(v.y);

    /// <summary>One segment being filled: its ends, the inward normal, how many points it gets and the next to insert.</summary>
    private readonly record struct Frame(Vector2 A, Vector2 B, Vector2 Normal, int Count, int Next, int FromEnd, bool Closed);
}
