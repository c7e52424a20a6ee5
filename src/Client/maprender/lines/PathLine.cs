using Engine;
using Engine.Lua;
using MorvaneHot;

/// <summary>
/// A flat ribbon along a polyline: two side vertices per point with mitred joints, a U coordinate that runs with the
/// length, one colour and a scroll speed handed to the shader through the second texture coordinates. Lines of one
/// material share one batch. Main thread only; the incremental and byte builds share one point list.
/// </summary>
public class PathLine : Rects
{
    /// <summary>U span after which a straight line is cut into pieces, so U stays small inside one segment.</summary>
    public const int MaxU = 2048;

    // A straight line is cut into at most this many pieces, whatever width and U scale a script passes.
    private const int MaxPieces = 4096;

    private static readonly List<Vector3> tempList = [];

    private readonly List<Vector3> vertices = [];
    private readonly List<Vector2> uv = [];
    private readonly List<Vector3> points = [];
    private float speed = 1f;
    private Color color = Color.White;
    private float startU;
    private readonly float width;
    private readonly float uScale;
    private readonly float vSize;
    private readonly RectsGroup group;

    /// <summary>A line on <paramref name="group"/>; a width that is not above 0 (or not a number) is refused.</summary>
    protected PathLine(RectsGroup group, float width, float uScale, float vSize)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (!(width > 0f) || float.IsInfinity(width))
        {
            Logger.LogError("[maprender] route line width must be above 0, not " + width);
            throw new ArgumentOutOfRangeException(nameof(width), width, "A route line needs a width above 0.");
        }
        this.group = group;
        this.width = width;
        this.uScale = uScale;
        this.vSize = vSize;
    }

    /// <summary>Points minus one; -1 for a line never built.</summary>
    public override int Segments => vertices.Count / 2 - 1;

    /// <summary>The batch the line belongs to.</summary>
    [LuaExport]
    public RectsGroup Group => group;

    /// <summary>Ribbon width in world units.</summary>
    public float Width => width;

    /// <summary>U at the first point (the fractional part of what the build was given).</summary>
    public float StartU => startU;

    /// <summary>The side vertices, side A then side B per point.</summary>
    public IReadOnlyList<Vector3> Vertices => vertices;

    /// <summary>The texture coordinates, two per point.</summary>
    public IReadOnlyList<Vector2> UVs => uv;

    /// <summary>True while placed in its group; setting it places or takes out the line.</summary>
    [LuaExport]
    public bool active
    {
        get => IsActive();
        set => SetActive(value, group);
    }

    /// <summary>Colour of the whole line; a change refreshes only the colours.</summary>
    [LuaExport]
    public Color Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                group.Refresh(this, false, false, true, false);
            }
        }
    }

    /// <summary>Scroll speed for the shader; a change refreshes only the second texture coordinates.</summary>
    [LuaExport]
    public float Speed
    {
        get => speed;
        set
        {
            if (speed != value)
            {
                speed = value;
                group.Refresh(this, false, false, false, true);
            }
        }
    }

    /// <summary>A new line on the shared batch of the material <paramref name="matRes"/>.</summary>
    [LuaExport]
    public static PathLine Create(string matRes, float width, float uScale, float vSize) =>
        new(LineManager.Instance.GetGroup(matRes), width, uScale, vSize);

    /// <summary>A new line on <paramref name="group"/>.</summary>
    [LuaExport]
    public static PathLine Create(RectsGroup group, float width, float uScale, float vSize) => new(group, width, uScale, vSize);

    /// <summary>The material of the line batch of <paramref name="matRes"/> (made when missing).</summary>
    [LuaExport]
    public static Engine.Rendering.Material? GetMaterial(string matRes) => LineManager.Instance.GetGroup(matRes).Material;

    /// <summary>A straight line, cut into pieces no longer than 1.5 × width × 2048 / uScale; U starts at 0.</summary>
    [LuaExport]
    public void Initiate(Vector3 from, Vector3 to)
    {
        GetPoints(from, to, points);
        Initiate(points, 0f);
    }

    /// <summary>The points of a straight line from <paramref name="from"/> to <paramref name="to"/>, as built by <see cref="Initiate(Vector3, Vector3)"/>.</summary>
    public void GetPoints(Vector3 from, Vector3 to, List<Vector3> result)
    {
        result.Clear();
        float d = (to - from).Magnitude;
        float pieces = d / (width * MaxU / uScale) - 0.5f;
        int n = pieces >= MaxPieces || float.IsNaN(pieces) ? (float.IsNaN(pieces) ? 0 : MaxPieces) : (int)pieces;
        result.Add(from);
        for (int i = 1; i <= n; i++)
        {
            result.Add(from + (to - from) * ((float)i / (n + 1)));
        }
        result.Add(to);
    }

    /// <summary>
    /// Builds the ribbon along <paramref name="points"/> with U from the fractional part of <paramref name="startU"/>.
    /// The same point count rewrites the line in place; another count places it again at the end of its batch; fewer
    /// than two points leave it out.
    /// </summary>
    public void Initiate(IList<Vector3> points, float startU)
    {
        ArgumentNullException.ThrowIfNull(points);
        this.startU = startU - MathF.Truncate(startU);
        if (IsActive())
        {
            if (points.Count == Segments + 1)
            {
                Build(points);
                group.Refresh(this, true, true, false, false);
                return;
            }
            group.Remove(this);
        }
        Build(points);
        if (Segments > 0)
        {
            group.Add(this);
        }
    }

    /// <summary>Builds from a blob of little-endian float (x, y, z) triples; a trailing partial triple is ignored.</summary>
    [LuaExport]
    public void InitiateByBytes(StringBytes bytes, float startU)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        tempList.Clear();
        MyPacker.UnpackToVector3s(bytes.bytes, tempList);
        Initiate(tempList, startU);
    }

    /// <summary>Starts an incremental build.</summary>
    [LuaExport]
    public void InitiatePrepare() => tempList.Clear();

    /// <summary>Adds one point to the incremental build.</summary>
    [LuaExport]
    public void InitiateAdd(Vector3 point) => tempList.Add(point);

    /// <summary>Builds from the points added since <see cref="InitiatePrepare"/>, U from 0.</summary>
    [LuaExport]
    public void InitiatePush() => Initiate(tempList, 0f);

    /// <inheritdoc />
    public override void FillVertices(Vector3[] destinyVertices)
    {
        for (int i = 0; i < vertices.Count; i++)
        {
            destinyVertices[startIndex + i] = vertices[i];
        }
    }

    /// <inheritdoc />
    public override void FillUVs(Vector2[] destinyUVs)
    {
        for (int i = 0; i < uv.Count; i++)
        {
            destinyUVs[startIndex + i] = uv[i];
        }
    }

    /// <inheritdoc />
    public override void FillColor(Color[] destinyColors) => destinyColors.AsSpan(startIndex, vertices.Count).Fill(color);

    /// <inheritdoc />
    public override void FillUV2s(Vector2[] destinyUV2s) => destinyUV2s.AsSpan(startIndex, vertices.Count).Fill(new Vector2(speed, 100f));

    /// <summary>Maps a computed side position to the stored vertex; a road puts it on the ground.</summary>
    public virtual Vector3 GetVertice(Vector3 v) => v;

    private void Build(IList<Vector3> points)
    {
        vertices.Clear();
        uv.Clear();
        float h = width * 0.5f;
        float u = startU;
        bool side = false;
        Vector2 previous = Vector2.Zero;
        int count = points.Count;
        bool closed = false;
        for (int i = 0; i < count; i++)
        {
            Vector3 p = points[i];
            Vector3 next;
            if (i < count - 1)
            {
                next = points[i + 1];
            }
            else if (count > 1 && (p - points[0]).SqrMagnitude < 1e-10f)
            {
                closed = true;
                next = points[1];
            }
            else
            {
                next = p + new Vector3(previous.x, 0f, previous.y);
            }
            uv.Add(new Vector2(u, 0f));
            uv.Add(new Vector2(u, vSize));
            Vector3 delta = next - p;
            float length = delta.Magnitude;
            Vector3 d = length > 0f ? delta / length : Vector3.Zero;
            float m;
            float l;
            bool toggle = false;
            if (i == 0)
            {
                m = -90f;
                l = h;
            }
            else
            {
                float a = MathF.Atan2(d.z, d.x) - MathF.Atan2(previous.y, previous.x);
                a = Wrap(a);
                float half = a * 0.5f * (180f / MathF.PI);
                float halfRad = a * 0.5f;
                if (MathF.Abs(half) < 50f)
                {
                    m = half - 90f;
                    l = h / MathF.Cos(halfRad);
                }
                else
                {
                    m = half;
                    l = h / MathF.Sin(halfRad);
                    toggle = true;
                }
            }
            if (side)
            {
                m += 180f;
            }
            if (toggle)
            {
                side = !side;
            }
            Vector3 o = Rotate(d, m) * l;
            vertices.Add(GetVertice(p + o));
            vertices.Add(GetVertice(p - o));
            previous = new Vector2(d.x, d.z);
            u += length / width * uScale;
        }
        if (closed)
        {
            int n = vertices.Count;
            Vector3 last = vertices[n - 1];
            Vector3 beforeLast = vertices[n - 2];
            vertices[0] = side ? last : beforeLast;
            vertices[1] = side ? beforeLast : last;
        }
    }

    private static float Wrap(float a)
    {
        while (a >= MathF.PI)
        {
            a -= 2f * MathF.PI;
        }
        while (a < -MathF.PI)
        {
            a += 2f * MathF.PI;
        }
        return a;
    }

    private static Vector3 Rotate(Vector3 v, float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r);
        float s = MathF.Sin(r);
        return new Vector3(v.x * c + v.z * s, v.y, -v.x * s + v.z * c);
    }
}
