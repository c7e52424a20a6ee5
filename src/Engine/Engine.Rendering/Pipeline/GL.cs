using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// Immediate drawing of a few vertices, for full-screen passes that need per-corner data: pick a
/// material pass with <see cref="Material.SetPass"/>, optionally <see cref="LoadOrtho"/> (x, y 0..1 over
/// the target), then <see cref="Begin"/>, per vertex the texture coordinates and <see cref="Vertex3"/>,
/// and <see cref="End"/>, which draws into <see cref="RenderTexture.Active"/> (null = the screen).
/// <see cref="MultiTexCoord(int, Vector3)"/> on unit 1 fills the second texture channel with x, y and
/// hands the whole vector to the shader as <c>vertexNormal</c>. Main thread only.
/// </summary>
public static class GL
{
    /// <summary>Triangle list mode for <see cref="Begin"/>.</summary>
    public const int Triangles = 4;

    /// <summary>Quad list mode for <see cref="Begin"/>: every four vertices make a quad.</summary>
    public const int Quads = 7;

    private static readonly Stack<(Matrix4x4 View, Matrix4x4 Projection, bool Ortho)> savedStates = new();
    private static readonly List<Vector3> positions = [];
    private static readonly List<Vector2> uvs = [];
    private static readonly List<Vector2> uv2s = [];
    private static readonly List<Vector3> extras = [];
    private static readonly List<Engine.Color> colors = [];
    private static readonly List<int> triangleList = [];
    private static Mesh? scratch;
    private static Vector2 uv;
    private static Vector3 uv2;
    private static Engine.Color color = Engine.Color.White;
    private static int mode = -1;
    private static bool ortho;
    private static Matrix4x4 view = Matrix4x4.Identity;
    private static Matrix4x4 projection = Matrix4x4.Identity;

    /// <summary>The material and pass <see cref="End"/> draws with; set by <see cref="Material.SetPass"/>.</summary>
    internal static (Material Material, int Pass)? Pass { get; set; }

    /// <summary>Saves the current matrices.</summary>
    public static void PushMatrix() => savedStates.Push((view, projection, ortho));

    /// <summary>Restores the matrices saved last.</summary>
    public static void PopMatrix()
    {
        if (savedStates.Count > 0)
        {
            (view, projection, ortho) = savedStates.Pop();
        }
    }

    /// <summary>Vertices are given in 0..1 over the target, (0, 0) bottom-left.</summary>
    public static void LoadOrtho()
    {
        ortho = true;
        view = Matrix4x4.Identity;
        projection = Matrix4x4.Ortho(0f, 1f, 0f, 1f, -1f, 1f);
    }

    /// <summary>Back to the current camera's matrices (world-space vertices).</summary>
    public static void LoadIdentity() => ortho = false;

    /// <summary>Starts collecting vertices in <see cref="Triangles"/> or <see cref="Quads"/> mode.</summary>
    public static void Begin(int drawMode)
    {
        if (drawMode != Triangles && drawMode != Quads)
        {
            throw new ArgumentOutOfRangeException(nameof(drawMode), "Only GL.Triangles and GL.Quads are drawn.");
        }
        mode = drawMode;
        positions.Clear();
        uvs.Clear();
        uv2s.Clear();
        extras.Clear();
        colors.Clear();
    }

    /// <summary>Texture coordinate of the next vertices.</summary>
    public static void TexCoord2(float x, float y) => uv = new Vector2(x, y);

    /// <summary>Texture coordinate of the next vertices (z ignored).</summary>
    public static void TexCoord(Vector3 v) => uv = new Vector2(v.x, v.y);

    /// <summary>Texture coordinate on unit 0 or 1 of the next vertices.</summary>
    public static void MultiTexCoord(int unit, Vector3 v)
    {
        if (unit == 0)
        {
            uv = new Vector2(v.x, v.y);
        }
        else
        {
            uv2 = v;
        }
    }

    /// <summary>Two-component form of <see cref="MultiTexCoord(int, Vector3)"/>.</summary>
    public static void MultiTexCoord2(int unit, float x, float y) => MultiTexCoord(unit, new Vector3(x, y, 0f));

    /// <summary>Colour of the next vertices.</summary>
    public static void Color(Engine.Color value) => color = value;

    /// <summary>Adds a vertex with the current texture coordinates and colour.</summary>
    public static void Vertex3(float x, float y, float z) => Vertex(new Vector3(x, y, z));

    /// <summary>Adds a vertex with the current texture coordinates and colour.</summary>
    public static void Vertex(Vector3 position)
    {
        positions.Add(position);
        uvs.Add(uv);
        uv2s.Add(new Vector2(uv2.x, uv2.y));
        extras.Add(uv2);
        colors.Add(color);
    }

    /// <summary>Draws what was collected since <see cref="Begin"/> with the pass chosen by <see cref="Material.SetPass"/>; nothing without one.</summary>
    public static void End()
    {
        if (mode < 0 || Pass is not (Material material, int pass) || !material)
        {
            mode = -1;
            return;
        }
        List<int> triangles = triangleList;
        triangles.Clear();
        int step = mode == Quads ? 4 : 3;
        for (int i = 0; i + step <= positions.Count; i += step)
        {
            AddFront(triangles, i, i + 1, i + 2);
            if (mode == Quads)
            {
                AddFront(triangles, i, i + 2, i + 3);
            }
        }
        mode = -1;
        Mesh mesh = scratch ??= new Mesh { Name = "GL" };
        // Written over the last call's data: the same vertex count and triangles keep the GPU buffers.
        mesh.SetVertices(CollectionsMarshal.AsSpan(positions));
        mesh.SetUVs(0, CollectionsMarshal.AsSpan(uvs));
        mesh.SetUVs(1, CollectionsMarshal.AsSpan(uv2s));
        mesh.SetNormals(CollectionsMarshal.AsSpan(extras));
        mesh.SetColors(CollectionsMarshal.AsSpan(colors));
        mesh.SetTriangles(CollectionsMarshal.AsSpan(triangles), 0);
        FrameUniforms frame = RenderPipeline.Current.CurrentFrame;
        if (ortho)
        {
            frame = frame with { View = view, Projection = projection };
        }
        RenderPipeline.Current.DrawNow(mesh, material, pass, Matrix4x4.Identity, frame);
    }

    /// <summary>Forgets matrices and the chosen pass; hosts call it when they start afresh.</summary>
    internal static void Reset()
    {
        savedStates.Clear();
        Pass = null;
        ortho = false;
        mode = -1;
    }

    private static void AddFront(List<int> triangles, int a, int b, int c)
    {
        // Winding is chosen for the caller: clockwise on screen is the engine's front face.
        Vector3 pa = positions[a], pb = positions[b], pc = positions[c];
        float cross = (pb.x - pa.x) * (pc.y - pa.y) - (pb.y - pa.y) * (pc.x - pa.x);
        if (ortho && cross > 0f)
        {
            (b, c) = (c, b);
        }
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }
}
