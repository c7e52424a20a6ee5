namespace Engine.Rendering;

/// <summary>
/// Draws a strip through its points, turned towards each camera that draws it; widths and colours run
/// from the start to the end of the line, and the texture stretches once along it. Points are in world
/// space unless <see cref="UseWorldSpace"/> is off. The strip is rebuilt only when the points, widths,
/// colours or the viewing camera's position changed.
/// </summary>
[Engine.Lua.LuaExport, Engine.Lua.LuaCamelCase]
public sealed class LineRenderer : Renderer
{
    /// <summary>Most points a line holds; a larger count (from a script or stored data) is cut to it.</summary>
    public const int MaxPositionCount = 1 << 16;

    [SerializeField]
    private Vector3[] positions = [Vector3.Zero, new Vector3(0f, 0f, 1f)];
    [SerializeField]
    private bool useWorldSpace = true;
    [SerializeField]
    private float startWidth = 1f;
    [SerializeField]
    private float endWidth = 1f;
    [SerializeField]
    private float widthMultiplier = 1f;
    [SerializeField]
    private Color startColor = Color.White;
    [SerializeField]
    private Color endColor = Color.White;

    private Mesh? strip;
    private int builtVersion = -1;
    private int version;
    private Vector3 builtEye = new(float.NaN, 0f, 0f);

    /// <summary>Number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => positions.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Array.Resize(ref positions, Math.Min(value, MaxPositionCount));
            version++;
        }
    }

    /// <summary>Whether points are world positions (true) or local to this object.</summary>
    public bool UseWorldSpace
    {
        get => useWorldSpace;
        set { useWorldSpace = value; version++; }
    }

    /// <summary>Width at the first point (before <see cref="WidthMultiplier"/>).</summary>
    public float StartWidth
    {
        get => startWidth;
        set { startWidth = value; version++; }
    }

    /// <summary>Width at the last point (before <see cref="WidthMultiplier"/>).</summary>
    public float EndWidth
    {
        get => endWidth;
        set { endWidth = value; version++; }
    }

    /// <summary>Factor applied to both widths.</summary>
    public float WidthMultiplier
    {
        get => widthMultiplier;
        set { widthMultiplier = value; version++; }
    }

    /// <summary>Vertex colour at the first point.</summary>
    public Color StartColor
    {
        get => startColor;
        set { startColor = value; version++; }
    }

    /// <summary>Vertex colour at the last point.</summary>
    public Color EndColor
    {
        get => endColor;
        set { endColor = value; version++; }
    }

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            if (positions.Length == 0)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }
            var bounds = new Bounds(ToWorld(positions[0]), Vector3.Zero);
            foreach (Vector3 p in positions)
            {
                bounds.Encapsulate(ToWorld(p));
            }
            bounds.Expand(Math.Max(startWidth, endWidth) * widthMultiplier);
            return bounds;
        }
    }

    internal override Mesh? DrawnMesh => strip;

    internal override Matrix4x4 DrawMatrix => Matrix4x4.Identity;

    /// <summary>Sets point <paramref name="index"/>; indexes outside 0..PositionCount-1 throw.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positions.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Line '{Name}' has {positions.Length} points; index {index} does not exist.");
        }
        positions[index] = position;
        version++;
    }

    /// <summary>Point <paramref name="index"/>.</summary>
    public Vector3 GetPosition(int index) => positions[index];

    /// <summary>Replaces all points (the count follows the array, up to <see cref="MaxPositionCount"/>).</summary>
    public void SetPositions(Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        positions = points[..Math.Min(points.Length, MaxPositionCount)];
        version++;
    }

    /// <summary>Copies the points into <paramref name="destination"/>; returns how many were copied.</summary>
    public int GetPositions(Vector3[] destination)
    {
        int count = Math.Min(destination.Length, positions.Length);
        Array.Copy(positions, destination, count);
        return count;
    }

    internal override void PrepareFor(Camera camera)
    {
        Vector3 eye = camera.Transform.Position;
        if (builtVersion == version && eye == builtEye && useWorldSpace)
        {
            return;
        }
        builtVersion = version;
        builtEye = eye;
        strip ??= new Mesh { Name = Name + " line" };
        strip.Clear();
        if (positions.Length < 2)
        {
            return;
        }
        var world = positions.Select(ToWorld).ToArray();
        float length = 0f;
        var along = new float[world.Length];
        for (int i = 1; i < world.Length; i++)
        {
            length += (world[i] - world[i - 1]).Magnitude;
            along[i] = length;
        }
        var vertices = new Vector3[world.Length * 2];
        var uvs = new Vector2[vertices.Length];
        var colors = new Color[vertices.Length];
        for (int i = 0; i < world.Length; i++)
        {
            float t = length > 0f ? along[i] / length : i / (float)(world.Length - 1);
            Vector3 tangent = world[Math.Min(i + 1, world.Length - 1)] - world[Math.Max(i - 1, 0)];
            Vector3 side = Vector3.Cross(tangent, eye - world[i]);
            side = side.SqrMagnitude > 1e-12f ? side.Normalized : Vector3.Right;
            float half = (startWidth + (endWidth - startWidth) * t) * widthMultiplier * 0.5f;
            vertices[2 * i] = world[i] - side * half;
            vertices[2 * i + 1] = world[i] + side * half;
            uvs[2 * i] = new Vector2(t, 0f);
            uvs[2 * i + 1] = new Vector2(t, 1f);
            colors[2 * i] = colors[2 * i + 1] = Color.LerpUnclamped(startColor, endColor, t);
        }
        var triangles = new List<int>((world.Length - 1) * 6);
        for (int i = 0; i + 1 < world.Length; i++)
        {
            int b = 2 * i;
            Vector3 toEye = eye - world[i];
            AddFacing(triangles, vertices, toEye, b, b + 2, b + 1);
            AddFacing(triangles, vertices, toEye, b + 1, b + 2, b + 3);
        }
        strip.SetVertices(vertices);
        strip.Uv = uvs;
        strip.Colors = colors;
        strip.SetTriangles(triangles, 0);
    }

    /// <inheritdoc />
    protected override void OnStoredFieldsWritten()
    {
        positions ??= [];
        if (positions.Length > MaxPositionCount)
        {
            Array.Resize(ref positions, MaxPositionCount);
        }
        version++;
    }

    /// <inheritdoc />
    protected override void ReleaseResources()
    {
        base.ReleaseResources();
        if (strip != null)
        {
            EngineObject.DestroyImmediate(strip);
        }
    }

    private static void AddFacing(List<int> triangles, Vector3[] v, Vector3 toEye, int a, int b, int c)
    {
        // Front faces are the ones whose (b - a) x (c - a) points at the viewer.
        if (Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), toEye) < 0f)
        {
            (b, c) = (c, b);
        }
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    private Vector3 ToWorld(Vector3 p) => useWorldSpace ? p : Transform.TransformPoint(p);
}
