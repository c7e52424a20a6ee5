using System.Runtime.InteropServices;
using Engine;
using Engine.Rendering;

namespace MorvaneHot;

/// <summary>
/// Builds a cell grid's mesh (the world map's and the battle maps' grids): one quad per cell, its corners shared with
/// the neighbouring cells, every normal up. Fills the vertex, texture-coordinate and index lists it is given; a build
/// starts with <see cref="Begin"/> and ends with <see cref="Upload"/>. Main thread.
/// </summary>
internal sealed class QuadGrid
{
    private readonly List<Vector3> vertices;
    private readonly List<Vector2> uv;
    private readonly List<int> triangles;
    // Upload blocks: a pan that shows a few cells more or fewer keeps the mesh's counts, so its arrays and buffers
    // are refilled in place instead of made anew.
    private const int VertexBlock = 256;
    private const int IndexBlock = 384;

    private readonly Dictionary<int, int> corners = new();
    private Vector3[] upVertices = [], upNormals = [];
    private Vector2[] upUv = [];
    private int[] upIndexes = [];
    private int stride;

    /// <summary>A builder over its owner's lists, which every build empties and fills.</summary>
    public QuadGrid(List<Vector3> vertices, List<Vector2> uv, List<int> triangles)
    {
        this.vertices = vertices;
        this.uv = uv;
        this.triangles = triangles;
    }

    /// <summary>
    /// Empties the lists for a new build. A corner's key is column + row × <paramref name="stride"/>: the stride must be
    /// more than the span of the columns used, or two corners would share a key.
    /// </summary>
    public void Begin(int stride)
    {
        this.stride = stride;
        corners.Clear();
        vertices.Clear();
        uv.Clear();
        triangles.Clear();
    }

    /// <summary>The index of corner (column, row) when this build has made it already.</summary>
    public bool TryGetCorner(int column, int row, out int index) => corners.TryGetValue(column + row * stride, out index);

    /// <summary>Adds corner (column, row) at <paramref name="position"/> with <paramref name="texture"/>; returns its index.</summary>
    public int AddCorner(int column, int row, Vector3 position, Vector2 texture)
    {
        int index = vertices.Count;
        vertices.Add(position);
        uv.Add(texture);
        corners[column + row * stride] = index;
        return index;
    }

    /// <summary>The flat corner (column, row): at (column, height, row), the texture repeating once per cell.</summary>
    public int FlatCorner(int column, int row, float height) =>
        TryGetCorner(column, row, out int found) ? found : AddCorner(column, row, new Vector3(column, height, row), new Vector2(column, row));

    /// <summary>The two triangles of the quad with corners (c, r), (c + 1, r), (c, r + 1), (c + 1, r + 1): (i0, i2, i1) and (i1, i2, i3).</summary>
    public void AddQuad(int i0, int i1, int i2, int i3)
    {
        triangles.Add(i0);
        triangles.Add(i2);
        triangles.Add(i1);
        triangles.Add(i1);
        triangles.Add(i2);
        triangles.Add(i3);
    }

    /// <summary>A flat quad at height 0 for every cell of columns [c0, c1) and rows [r0, r1), column by column.</summary>
    public void AddFlatCells(int c0, int c1, int r0, int r1)
    {
        for (int c = c0; c < c1; c++)
        {
            for (int r = r0; r < r1; r++)
            {
                AddQuad(FlatCorner(c, r, 0f), FlatCorner(c + 1, r, 0f), FlatCorner(c, r + 1, 0f), FlatCorner(c + 1, r + 1, 0f));
            }
        }
    }

    /// <summary>
    /// Hands the lists to <paramref name="mesh"/> as submesh 0, with an upward normal per vertex. With
    /// <paramref name="inBlocks"/> (grids rebuilt as the view pans) the counts are rounded up to whole blocks: spare
    /// vertices repeat vertex 0 and spare triangles are degenerate, so they draw nothing.
    /// </summary>
    public void Upload(Mesh mesh, bool calculateBounds = true, bool inBlocks = false)
    {
        int count = vertices.Count;
        int capacity = inBlocks ? GroundBuilder.Room(count, mesh.VertexCount, VertexBlock) : count;
        int indexes = inBlocks ? GroundBuilder.Room(triangles.Count, mesh.GetTriangleSpan(0).Length, IndexBlock) : triangles.Count;
        Span<Vector3> v = GroundBuilder.Padded(vertices, ref upVertices, capacity);
        Span<Vector2> t = GroundBuilder.Padded(uv, ref upUv, capacity);
        GroundBuilder.Grow(ref upIndexes, indexes);
        if (upNormals.Length < capacity)
        {
            upNormals = new Vector3[upVertices.Length];
            upNormals.AsSpan().Fill(Vector3.Up);
        }
        Span<int> i = upIndexes.AsSpan(0, indexes);
        CollectionsMarshal.AsSpan(triangles).CopyTo(i);
        i[triangles.Count..].Clear();
        mesh.SetVertices(v);
        mesh.SetUVs(0, (ReadOnlySpan<Vector2>)t);
        mesh.SetTriangles((ReadOnlySpan<int>)i, 0, calculateBounds);
        mesh.SetNormals((ReadOnlySpan<Vector3>)upNormals.AsSpan(0, capacity));
    }
}
