namespace Engine.Rendering;

/// <summary>
/// Triangle geometry with optional normals, colours and two texture-coordinate channels, split
/// into submeshes (one per material). Edits change the CPU data and mark the mesh changed; the
/// window's device uploads it again at the next draw, never while nothing changed. Front faces are
/// clockwise seen from the camera, and the normal of triangle (a, b, c) is (b - a) x (c - a).
/// </summary>
public partial class Mesh : EngineObject
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Color[] colors = [];
    private Vector2[] uv = [];
    private Vector2[] uv2 = [];
    private List<int[]> subMeshes = [[]];
    private Bounds bounds;

    /// <summary>Makes an empty mesh with one empty submesh.</summary>
    public Mesh()
    {
        Name = "";
    }

    /// <summary>Number of vertices.</summary>
    public int VertexCount => vertices.Length;

    /// <summary>Vertex positions in the owner's local space. The getter returns a copy; the setter copies.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])vertices.Clone();
        set => SetVertices((IReadOnlyList<Vector3>)value);
    }

    /// <summary>Per-vertex normals, or empty. The getter returns a copy; an array of the wrong length is refused with an error.</summary>
    public Vector3[] Normals
    {
        get => (Vector3[])normals.Clone();
        set => SetChannel(ref normals, value, "normals", VertexChannels.Normals);
    }

    /// <summary>Per-vertex colours (0..1 floats), or empty; multiplied into shaders that use vertex colour.</summary>
    public Color[] Colors
    {
        get => (Color[])colors.Clone();
        set => SetChannel(ref colors, value, "colors", VertexChannels.Colors);
    }

    /// <summary>Per-vertex colours as bytes; the same data as <see cref="Colors"/>.</summary>
    public Color32[] Colors32
    {
        get => Array.ConvertAll(colors, c => (Color32)c);
        set => Colors = value == null ? [] : Array.ConvertAll(value, c => (Color)c);
    }

    /// <summary>First texture-coordinate channel, (0, 0) at the texture's bottom-left.</summary>
    public Vector2[] Uv
    {
        get => (Vector2[])uv.Clone();
        set => SetChannel(ref uv, value, "uv", VertexChannels.Uv);
    }

    /// <summary>Second texture-coordinate channel.</summary>
    public Vector2[] Uv2
    {
        get => (Vector2[])uv2.Clone();
        set => SetChannel(ref uv2, value, "uv2", VertexChannels.Uv2);
    }

    /// <summary>All submeshes' triangle indexes one after another; setting it makes a single submesh.</summary>
    public int[] Triangles
    {
        get => subMeshes.SelectMany(s => s).ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (subMeshes.Count == 1)
            {
                ReplaceTriangles((int[])value.Clone(), 0, true);
            }
            else if (CheckIndices(value, -1))
            {
                subMeshes = [(int[])value.Clone()];
                IndicesReplaced();
                RecalculateBounds();
            }
        }
    }

    /// <summary>Number of submeshes; growing adds empty ones, shrinking drops the last ones.</summary>
    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            int target = Math.Max(1, value);
            while (subMeshes.Count < target)
            {
                subMeshes.Add([]);
            }
            if (subMeshes.Count > target)
            {
                subMeshes.RemoveRange(target, subMeshes.Count - target);
            }
            IndicesReplaced();
        }
    }

    /// <summary>Axis-aligned box around the vertices in local space; kept current by vertex and triangle setters and <see cref="RecalculateBounds"/>.</summary>
    public Bounds Bounds
    {
        get => bounds;
        set => SetBounds(value);
    }

    /// <summary>Bumped on every change; the device re-uploads when it differs from the version it holds.</summary>
    internal int Version { get; private set; } = 1;

    /// <summary>The version the GPU copy was made from; 0 = no GPU copy.</summary>
    internal int UploadedVersion { get; set; }

    /// <summary>The device's buffers for this mesh; owned by the device.</summary>
    internal object? GpuHandle { get; set; }

    /// <summary>Direct read access for the renderer; never modify.</summary>
    internal Vector3[] RawVertexArray => vertices;

    internal Vector3[] RawNormals => normals;

    internal Color[] RawColors => colors;

    internal Vector2[] RawUv => uv;

    internal Vector2[] RawUv2 => uv2;

    internal int[] RawTriangles(int subMesh) => subMeshes[subMesh];

    /// <summary>Replaces the vertex positions (copied). Other channels whose length no longer matches are dropped, as their meaning is gone.</summary>
    public void SetVertices(IReadOnlyList<Vector3> positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        if (positions is Vector3[] array)
        {
            SetVertices(new ReadOnlySpan<Vector3>(array));
            return;
        }
        if (positions is List<Vector3> list)
        {
            SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
            return;
        }
        Vector3[] target = ResizeVertices(positions.Count);
        for (int i = 0; i < target.Length; i++)
        {
            target[i] = positions[i];
        }
        VerticesWritten(0, target.Length);
        RecalculateBounds();
    }

    /// <summary>Replaces the normals (copied); see <see cref="Normals"/>.</summary>
    public void SetNormals(IReadOnlyList<Vector3> values) => Normals = values.ToArray();

    /// <summary>Replaces the vertex colours (copied); see <see cref="Colors"/>.</summary>
    public void SetColors(IReadOnlyList<Color> values) => Colors = values.ToArray();

    /// <summary>Replaces the vertex colours from bytes (copied).</summary>
    public void SetColors(IReadOnlyList<Color32> values) => Colors32 = values.ToArray();

    /// <summary>Replaces texture-coordinate channel 0 or 1 (copied).</summary>
    public void SetUVs(int channel, IReadOnlyList<Vector2> values)
    {
        switch (channel)
        {
            case 0: Uv = values.ToArray(); break;
            case 1: Uv2 = values.ToArray(); break;
            default: throw new ArgumentOutOfRangeException(nameof(channel), $"Texture-coordinate channel {channel} is not kept; use 0 or 1.");
        }
    }

    /// <summary>Replaces the triangles of one submesh (copied). Indexes outside the vertices, or a count not a multiple of 3, are refused with an error and the old triangles stay.</summary>
    public void SetTriangles(IReadOnlyList<int> triangles, int subMesh, bool calculateBounds = true)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        ReplaceTriangles(triangles.ToArray(), subMesh, calculateBounds);
    }

    /// <summary>Same as <see cref="SetTriangles(IReadOnlyList{int}, int, bool)"/>; kept for code that names index lists this way.</summary>
    public void SetIndices(IReadOnlyList<int> indices, int subMesh) => SetTriangles(indices, subMesh);

    /// <summary>A copy of the triangle indexes of one submesh.</summary>
    public int[] GetTriangles(int subMesh)
    {
        if ((uint)subMesh >= (uint)subMeshes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{Name}' has {subMeshes.Count} submeshes; submesh {subMesh} does not exist.");
        }
        return (int[])subMeshes[subMesh].Clone();
    }

    /// <summary>Same as <see cref="GetTriangles"/>.</summary>
    public int[] GetIndices(int subMesh) => GetTriangles(subMesh);

    /// <summary>Empties vertices, all channels and triangles; one empty submesh remains unless <paramref name="keepVertexLayout"/> keeps the count.</summary>
    public void Clear(bool keepVertexLayout = true)
    {
        vertices = [];
        normals = [];
        colors = [];
        uv = [];
        uv2 = [];
        int count = keepVertexLayout ? subMeshes.Count : 1;
        subMeshes = [];
        for (int i = 0; i < count; i++)
        {
            subMeshes.Add([]);
        }
        SetBounds(default);
        LayoutChanged();
    }

    /// <summary>Smooth normals: each vertex gets the normalized sum of the face normals of the triangles using it (area-weighted).</summary>
    public void RecalculateNormals()
    {
        var sums = new Vector3[vertices.Length];
        foreach (int[] tris in subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= (uint)sums.Length || (uint)b >= (uint)sums.Length || (uint)c >= (uint)sums.Length)
                {
                    // Left over from before the vertices were replaced by fewer; it is not drawn either.
                    continue;
                }
                Vector3 n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                sums[a] += n;
                sums[b] += n;
                sums[c] += n;
            }
        }
        for (int i = 0; i < sums.Length; i++)
        {
            sums[i] = sums[i].SqrMagnitude > 0f ? sums[i].Normalized : Vector3.Up;
        }
        bool hadNormals = normals.Length == sums.Length;
        normals = sums;
        if (hadNormals)
        {
            ChannelWritten(VertexChannels.Normals, 0, sums.Length);
        }
        else
        {
            LayoutChanged();
        }
    }

    /// <summary>Recomputes <see cref="Bounds"/> from the vertices (all of them, used or not).</summary>
    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            SetBounds(default);
            return;
        }
        MinMax(vertices, out Vector3 min, out Vector3 max);
        var b = new Bounds();
        b.SetMinMax(min, max);
        SetBounds(b);
    }

    /// <summary>Asks for the upload now rather than at the next draw; the CPU copy is kept either way.</summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        _ = markNoLongerReadable;
        LayoutChanged();
    }

    /// <summary>Grid renderers drawing this mesh; while there are any, bounds changes are told to the culling index.</summary>
    internal int CullUsers { get; set; }

    /// <summary>A deep copy of all data, named like this mesh.</summary>
    internal Mesh Copy()
    {
        var copy = new Mesh { Name = Name };
        copy.vertices = (Vector3[])vertices.Clone();
        copy.normals = (Vector3[])normals.Clone();
        copy.colors = (Color[])colors.Clone();
        copy.uv = (Vector2[])uv.Clone();
        copy.uv2 = (Vector2[])uv2.Clone();
        copy.subMeshes = subMeshes.Select(s => (int[])s.Clone()).ToList();
        copy.bounds = bounds;
        copy.IsDynamic = IsDynamic;
        copy.LayoutChanged();
        return copy;
    }

    /// <inheritdoc />
    protected override EngineObject CloneObject() => Copy();

    /// <inheritdoc />
    protected override void ReleaseResources() => GpuResources.Release(this);

    private void ReplaceTriangles(int[] copy, int subMesh, bool calculateBounds)
    {
        if ((uint)subMesh >= (uint)subMeshes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{Name}' has {subMeshes.Count} submeshes; submesh {subMesh} does not exist.");
        }
        if (!CheckIndices(copy, subMesh))
        {
            return;
        }
        int[] old = subMeshes[subMesh];
        if (old.Length == copy.Length && copy.Length > 0)
        {
            // Same count: the index buffer keeps its layout and only this submesh's part is written again.
            copy.CopyTo(old, 0);
            Version++;
            TopologyVersion++;
            indexDirty[subMesh] = new IndexRange(0, copy.Length);
        }
        else
        {
            subMeshes[subMesh] = copy;
            IndicesReplaced();
        }
        if (calculateBounds)
        {
            RecalculateBounds();
        }
    }

    private void SetBounds(in Bounds value)
    {
        bool changed = bounds != value;
        bounds = value;
        if (changed && CullUsers > 0)
        {
            CullingIndex.MeshBoundsChanged(this);
        }
    }

    // subMesh -1 names the whole triangle list. The message is made only for a refused list: a mesh refilled every
    // frame must not build a string each time.
    private bool CheckIndices(ReadOnlySpan<int> indices, int subMesh)
    {
        if (indices.Length % 3 != 0)
        {
            EngineLog.Error($"[render] Mesh '{Name}': {IndexListName(subMesh)} has {indices.Length} indexes, not a multiple of 3. Keeping the old triangles.");
            return false;
        }
        int bad = FirstIndexOutside(indices, vertices.Length);
        if (bad >= 0)
        {
            EngineLog.Error($"[render] Mesh '{Name}': {IndexListName(subMesh)} refers to vertex {indices[bad]} but the mesh has {vertices.Length} vertices. Keeping the old triangles.");
            return false;
        }
        return true;
    }

    private static string IndexListName(int subMesh) => subMesh < 0 ? "triangles" : $"triangles of submesh {subMesh}";
}
