using System.Runtime.InteropServices;
using Engine;
using Engine.Rendering;
using NVector3 = System.Numerics.Vector3;

namespace MorvaneHot;

/// <summary>What a ground mesh asks of its terrain while it builds; the world and the zone ground differ only here.</summary>
internal interface IGroundSource
{
    /// <summary>Height at world (x, z).</summary>
    float Height(float x, float z);

    /// <summary>Quads per edge of the cell whose centre is (cx, cz) with height y: 1 or <paramref name="maxLevel"/>.</summary>
    int CellLevels(float cx, float cz, float y, int maxLevel);

    /// <summary>Vertex colour at world (x, z).</summary>
    Color VertexColor(float x, float z);

    /// <summary>Bit i set: a quad with a corner at world (x, z) belongs to submesh i.</summary>
    uint Flags(float x, float z);
}

/// <summary>
/// The one ground builder behind the world and the zone terrain: cuts the visible sub-cells of the window into
/// quads (finer where the terrain asks), sorts them into any number of submeshes, and on a move at the same zoom
/// copies the cells it already built (their index runs and vertices) instead of sampling the noise again. Vertices
/// are shared through a key table of level points; copied ones enter it too, so the next reuse neither duplicates
/// them nor opens cracks. Main thread; the lists live across rebuilds and are swapped, never reallocated.
/// </summary>
internal sealed class GroundBuilder
{
    /// <summary>Texture offsets are multiples of this, so a border built meanwhile still matches the ground texture.</summary>
    public const int ControlScale = 5;

    private const int LongRun = 6;

    // Upload blocks: a one-sub-cell pan changes the counts by less than a block, so most refreshes keep them.
    private const int VertexBlock = 512;
    private const int IndexBlock = 768;

    private readonly IGroundSource source;
    private readonly int rows, columns, maxLevel, submeshes;
    private readonly int levelColumns, levelRows;
    private readonly int[] quad = new int[4];

    private int[] verticesIndex, verticesIndexCache;
    private List<Vector3> vertices = new(), verticesCache = new();
    private List<Color> colors = new(), colorsCache = new();
    private List<int> keys = new(), keysCache = new();
    private readonly List<Vector2> uv = new();
    private List<int>[] triangles, trianglesCache;
    private Run[] trianglesMap, trianglesMapCache;
    private readonly int[] levelsMap;
    private int[] corrects = [];
    private Vector3[] upVertices = [], upNormals = [];
    private Vector2[] upUv = [];
    private Color[] upColors = [];
    private int[] upIndexes = [];

    private float unit;
    private int leftSub, topSub, previousLeftSub, previousTopSub;
    private bool hasCache, hasData, recolour;
    private Vector3 position, positionDelta;
    private volatile int uOffset, vOffset;

    /// <summary>Makes a builder for a window of <paramref name="rows"/> × <paramref name="columns"/> cells.</summary>
    public GroundBuilder(IGroundSource source, float uvScale, int rows, int columns, int maxLevel, int submeshes)
    {
        if (rows <= 0 || columns <= 0 || maxLevel <= 0 || submeshes <= 0 || submeshes > 32)
        {
            throw new ArgumentOutOfRangeException(nameof(rows), $"A ground of {rows} x {columns} cells, {maxLevel} levels and {submeshes} submeshes cannot be built.");
        }
        this.source = source;
        UvScale = uvScale;
        this.rows = rows;
        this.columns = columns;
        this.maxLevel = maxLevel;
        this.submeshes = submeshes;
        levelColumns = maxLevel * (columns + 1);
        levelRows = maxLevel * rows + 1;
        verticesIndex = new int[levelColumns * levelRows];
        verticesIndexCache = new int[verticesIndex.Length];
        triangles = NewLists(submeshes);
        trianglesCache = NewLists(submeshes);
        trianglesMap = new Run[rows * columns * submeshes];
        trianglesMapCache = new Run[trianglesMap.Length];
        levelsMap = new int[rows * columns];
    }

    /// <summary>Texture coordinates per world unit.</summary>
    public float UvScale { get; }

    /// <summary>Number of submeshes.</summary>
    public int SubMeshCount => submeshes;

    /// <summary>Vertex positions of the last rebuild, relative to its position.</summary>
    public List<Vector3> Vertices => vertices;

    /// <summary>Vertex colours of the last rebuild.</summary>
    public List<Color> Colors => colors;

    /// <summary>Texture coordinates of the last rebuild.</summary>
    public List<Vector2> Uv => uv;

    /// <summary>The index list of one submesh.</summary>
    public List<int> Triangles(int subMesh) => triangles[subMesh];

    /// <summary>Level (1 or 2) of each built cell of the last rebuild, 0 = not built.</summary>
    public int LevelAt(int x, int z) => levelsMap[x + z * columns];

    /// <summary>Whether the last rebuild copied what it could from the one before.</summary>
    public bool ReusedLast => hasCache;

    /// <summary>Rebuilds done since the builder was made.</summary>
    public int Generation { get; private set; }

    /// <summary>Cells built from scratch (not copied) in the last rebuild.</summary>
    public int CellsBuilt { get; private set; }

    /// <summary>Texture coordinates of world (x, z). Any thread: the offsets are read whole.</summary>
    public Vector2 GetUV(float x, float z) => new(UvScale * x + uOffset, UvScale * z + vOffset);

    /// <summary>Forgets everything built; the next rebuild starts from nothing.</summary>
    public void Clear()
    {
        hasData = false;
        hasCache = false;
        unit = 0f;
        vertices.Clear();
        verticesCache.Clear();
        colors.Clear();
        colorsCache.Clear();
        keys.Clear();
        keysCache.Clear();
        uv.Clear();
        foreach (List<int> list in triangles)
        {
            list.Clear();
        }
        foreach (List<int> list in trianglesCache)
        {
            list.Clear();
        }
    }

    /// <summary>
    /// Rebuilds for the window whose first sub-cell is (<paramref name="left"/>, <paramref name="top"/>), sub-cells of
    /// <paramref name="cellSize"/> world units, relative to <paramref name="origin"/>, over the visible runs of
    /// <paramref name="visible"/> (per row: first and last visible column). <paramref name="colorsChanged"/> makes
    /// copied vertices take fresh colours.
    /// </summary>
    public void Rebuild(int left, int top, float cellSize, Vector3 origin, bool colorsChanged, int[,]? visible)
    {
        Vector3 previous = position;
        position = origin;
        if (hasData && cellSize == unit)
        {
            hasCache = true;
            previousLeftSub = leftSub;
            previousTopSub = topSub;
            positionDelta = previous - origin;
            (verticesIndex, verticesIndexCache) = (verticesIndexCache, verticesIndex);
            (vertices, verticesCache) = (verticesCache, vertices);
            (colors, colorsCache) = (colorsCache, colors);
            (keys, keysCache) = (keysCache, keys);
            (trianglesMap, trianglesMapCache) = (trianglesMapCache, trianglesMap);
            (triangles, trianglesCache) = (trianglesCache, triangles);
            if (corrects.Length < verticesCache.Count)
            {
                corrects = new int[verticesCache.Count * 2];
            }
            Array.Clear(corrects, 0, verticesCache.Count);
        }
        else
        {
            hasCache = false;
            unit = cellSize;
        }
        hasData = true;
        Array.Clear(verticesIndex);
        Array.Clear(levelsMap);
        Array.Clear(trianglesMap);
        vertices.Clear();
        uv.Clear();
        colors.Clear();
        keys.Clear();
        foreach (List<int> list in triangles)
        {
            list.Clear();
        }
        leftSub = left;
        topSub = top;
        uOffset = TextureOffset(left);
        vOffset = TextureOffset(top);
        recolour = colorsChanged;
        CellsBuilt = 0;
        Generation++;
        if (visible != null)
        {
            BuildCells(visible);
        }
        FixGaps();
    }

    /// <summary>
    /// Writes the last rebuild into <paramref name="mesh"/>: vertices, texture coordinates, colours, every submesh and
    /// smooth normals. The vertex and index counts are rounded up to whole blocks (spare vertices repeat vertex 0,
    /// spare triangles are degenerate), so a refresh whose counts stay within their blocks refills the mesh's arrays
    /// and buffers in place and allocates nothing.
    /// </summary>
    public void Upload(Mesh mesh)
    {
        int count = vertices.Count;
        int capacity = count == 0 ? 0 : RoundUp(count, VertexBlock);
        if (mesh.SubMeshCount != submeshes)
        {
            mesh.SubMeshCount = submeshes;
        }
        Grow(ref upVertices, capacity);
        Grow(ref upUv, capacity);
        Grow(ref upColors, capacity);
        Grow(ref upNormals, capacity);
        Span<Vector3> v = upVertices.AsSpan(0, capacity);
        Span<Vector2> t = upUv.AsSpan(0, capacity);
        Span<Color> c = upColors.AsSpan(0, capacity);
        CollectionsMarshal.AsSpan(vertices).CopyTo(v);
        CollectionsMarshal.AsSpan(uv).CopyTo(t);
        CollectionsMarshal.AsSpan(colors).CopyTo(c);
        if (count > 0)
        {
            v[count..].Fill(v[0]);
            t[count..].Fill(t[0]);
            c[count..].Fill(c[0]);
        }
        ComputeNormals(upNormals.AsSpan(0, capacity), count);
        bool sameCount = mesh.VertexCount == capacity;
        mesh.SetVertices(v);
        mesh.SetUVs(0, (ReadOnlySpan<Vector2>)t);
        mesh.SetColors((ReadOnlySpan<Color>)c);
        mesh.SetNormals((ReadOnlySpan<Vector3>)upNormals.AsSpan(0, capacity));
        for (int k = 0; k < submeshes; k++)
        {
            List<int> list = triangles[k];
            int indexes = list.Count == 0 ? 0 : RoundUp(list.Count, IndexBlock);
            Grow(ref upIndexes, indexes);
            Span<int> span = upIndexes.AsSpan(0, indexes);
            CollectionsMarshal.AsSpan(list).CopyTo(span);
            span[list.Count..].Clear();
            if (sameCount && mesh.GetTriangleSpan(k).Length == indexes)
            {
                mesh.WriteTriangles(k, 0, span);
            }
            else
            {
                mesh.SetTriangles((ReadOnlySpan<int>)span, k, calculateBounds: false);
            }
        }
    }

    // Area-weighted smooth normals over every submesh, as the mesh's own recalculation gives, into a reused array.
    // It runs on every refresh over the whole window, so it works on the vector type the runtime computes with
    // several lanes at once (the same operations per component, so the same numbers).
    private void ComputeNormals(Span<Vector3> normals, int count)
    {
        normals.Clear();
        Span<NVector3> sums = MemoryMarshal.Cast<Vector3, NVector3>(normals);
        ReadOnlySpan<NVector3> v = MemoryMarshal.Cast<Vector3, NVector3>(CollectionsMarshal.AsSpan(vertices));
        foreach (List<int> list in triangles)
        {
            ReadOnlySpan<int> tris = CollectionsMarshal.AsSpan(list);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                NVector3 va = v[a];
                NVector3 n = NVector3.Cross(v[b] - va, v[c] - va);
                sums[a] += n;
                sums[b] += n;
                sums[c] += n;
            }
        }
        for (int i = 0; i < sums.Length; i++)
        {
            NVector3 s = sums[i];
            float sqr = s.LengthSquared();
            if (i >= count || !(sqr > 0f))
            {
                normals[i] = Vector3.Up;
                continue;
            }
            float length = MathF.Sqrt(sqr);
            normals[i] = length > 1e-5f ? new Vector3(s.X / length, s.Y / length, s.Z / length) : Vector3.Zero;
        }
    }

    private static int RoundUp(int value, int block) => (value + block - 1) / block * block;

    private static void Grow<T>(ref T[] array, int length)
    {
        if (array.Length < length)
        {
            array = new T[Math.Max(length, array.Length * 5 / 4)];
        }
    }

    private int TextureOffset(int sub)
    {
        double raw = -(double)sub * unit * UvScale;
        int whole = (int)Math.Clamp(Math.Truncate(raw), int.MinValue / 2, int.MaxValue / 2);
        return whole / ControlScale * ControlScale;
    }

    private void BuildCells(int[,] visible)
    {
        int visibleRows = Math.Min(rows, visible.GetLength(0));
        Span<int> starts = stackalloc int[submeshes];
        for (int z = 0; z < visibleRows; z++)
        {
            int f = visible[z, 0], l = Math.Min(visible[z, 1], columns - 1);
            if (f >= l)
            {
                continue;
            }
            for (int x = Math.Max(0, f); x <= l; x++)
            {
                int cell = x + z * columns;
                for (int k = 0; k < submeshes; k++)
                {
                    starts[k] = triangles[k].Count;
                }
                if (!CopyCell(x, z))
                {
                    SetRect(x, z);
                    CellsBuilt++;
                }
                bool fine = false;
                for (int k = 0; k < submeshes; k++)
                {
                    int count = triangles[k].Count - starts[k];
                    trianglesMap[cell * submeshes + k] = count > 0 ? new Run(starts[k], count) : default;
                    fine |= count > LongRun;
                }
                levelsMap[cell] = fine ? 2 : 1;
            }
        }
    }

    // Copies the same world cell's runs from the previous rebuild; false when there is nothing to copy.
    private bool CopyCell(int x, int z)
    {
        if (!hasCache)
        {
            return false;
        }
        int px = x + leftSub - previousLeftSub, pz = z + topSub - previousTopSub;
        if (px < 0 || px >= columns || pz < 0 || pz >= rows)
        {
            return false;
        }
        int previousCell = (px + pz * columns) * submeshes;
        bool any = false;
        for (int k = 0; k < submeshes; k++)
        {
            any |= trianglesMapCache[previousCell + k].Count > 0;
        }
        if (!any)
        {
            return false;
        }
        for (int k = 0; k < submeshes; k++)
        {
            Run run = trianglesMapCache[previousCell + k];
            if (run.Count == 0)
            {
                continue;
            }
            // Most of a window is copied on every pan: the run is written straight into the list's storage.
            List<int> to = triangles[k];
            int at = to.Count;
            CollectionsMarshal.SetCount(to, at + run.Count);
            ReadOnlySpan<int> from = CollectionsMarshal.AsSpan(trianglesCache[k]).Slice(run.Start, run.Count);
            Span<int> into = CollectionsMarshal.AsSpan(to).Slice(at, run.Count);
            for (int i = 0; i < from.Length; i++)
            {
                int copied = corrects[from[i]] - 1;
                into[i] = copied >= 0 ? copied : CorrectIndex(from[i]);
            }
        }
        return true;
    }

    // The current index of previous vertex p, copied over on first need and entered in the key table.
    private int CorrectIndex(int p)
    {
        int copied = corrects[p] - 1;
        if (copied >= 0)
        {
            return copied;
        }
        int index = vertices.Count;
        Vector3 local = verticesCache[p] + positionDelta;
        Vector3 world = local + position;
        vertices.Add(local);
        uv.Add(GetUV(world.x, world.z));
        colors.Add(recolour ? source.VertexColor(world.x, world.z) : colorsCache[p]);
        corrects[p] = index + 1;
        int key = -1;
        int previousKey = keysCache[p];
        if (previousKey >= 0)
        {
            int previousRow = previousKey / levelColumns;
            int xLevel = previousKey - previousRow * levelColumns - maxLevel * (leftSub - previousLeftSub);
            int zLevel = previousRow - maxLevel * (topSub - previousTopSub);
            if (xLevel >= 0 && xLevel < levelColumns && zLevel >= 0 && zLevel < levelRows)
            {
                key = xLevel + zLevel * levelColumns;
                if (verticesIndex[key] == 0)
                {
                    verticesIndex[key] = index + 1;
                }
            }
        }
        keys.Add(key);
        return index;
    }

    private void SetRect(int x, int z)
    {
        float cx = unit * (x + leftSub + 0.5f), cz = unit * (z + topSub + 0.5f);
        int levels = source.CellLevels(cx, cz, source.Height(cx, cz), maxLevel);
        levels = levels >= maxLevel ? maxLevel : 1;
        int k = maxLevel / levels;
        for (int row = 0; row < levels; row++)
        {
            for (int column = 0; column < levels; column++)
            {
                int a = x * maxLevel + column * k, b = z * maxLevel + row * k;
                uint flags = 0;
                quad[0] = Set(a, b, ref flags);
                quad[1] = Set(a + k, b, ref flags);
                quad[2] = Set(a, b + k, ref flags);
                quad[3] = Set(a + k, b + k, ref flags);
                for (int s = 0; s < submeshes; s++)
                {
                    if ((flags & (1u << s)) != 0)
                    {
                        AddQuad(triangles[s]);
                    }
                }
            }
        }
    }

    private void AddQuad(List<int> list)
    {
        list.Add(quad[0]);
        list.Add(quad[2]);
        list.Add(quad[1]);
        list.Add(quad[1]);
        list.Add(quad[2]);
        list.Add(quad[3]);
    }

    private int Set(int xLevel, int zLevel, ref uint flags)
    {
        float x = unit * (leftSub + xLevel / (float)maxLevel);
        float z = unit * (zLevel / (float)maxLevel + topSub);
        int index = GetVerticeIndex(xLevel, zLevel);
        if (index < 0)
        {
            index = vertices.Count;
            vertices.Add(new Vector3(x, source.Height(x, z), z) - position);
            uv.Add(GetUV(x, z));
            colors.Add(source.VertexColor(x, z));
            int key = xLevel + zLevel * levelColumns;
            verticesIndex[key] = index + 1;
            keys.Add(key);
        }
        flags |= source.Flags(x, z);
        return index;
    }

    private int GetVerticeIndex(int xLevel, int zLevel)
    {
        int key = xLevel + zLevel * levelColumns;
        int current = verticesIndex[key] - 1;
        if (current >= 0 || !hasCache)
        {
            return current;
        }
        int px = xLevel + maxLevel * (leftSub - previousLeftSub);
        int pz = zLevel + maxLevel * (topSub - previousTopSub);
        if (px < 0 || px >= levelColumns || pz < 0 || pz >= levelRows)
        {
            return -1;
        }
        int previous = verticesIndexCache[px + pz * levelColumns] - 1;
        if (previous < 0)
        {
            return -1;
        }
        int index = CorrectIndex(previous);
        verticesIndex[key] = index + 1;
        return index;
    }

    private void FixGaps()
    {
        for (int z = 0; z < rows; z++)
        {
            for (int x = 0; x < columns; x++)
            {
                int level = levelsMap[x + z * columns];
                if (level == 0)
                {
                    continue;
                }
                if (x + 1 < columns)
                {
                    FixGap(x + 1, z, level, right: true);
                }
                if (z + 1 < rows)
                {
                    FixGap(x, z + 1, level, right: false);
                }
            }
        }
    }

    // The fine side of an edge between cells of different levels follows the coarse side's straight edge.
    private void FixGap(int x, int z, int level, bool right)
    {
        int other = levelsMap[x + z * columns];
        if (other == 0 || other == level)
        {
            return;
        }
        int x0 = x * maxLevel, z0 = z * maxLevel;
        int x1 = right ? x0 : x0 + maxLevel, z1 = right ? z0 + maxLevel : z0;
        float y0 = CornerHeight(x0, z0), y1 = CornerHeight(x1, z1);
        for (int i = 1; i < maxLevel; i++)
        {
            int xl = right ? x0 : x0 + i, zl = right ? z0 + i : z0;
            int index = verticesIndex[xl + zl * levelColumns] - 1;
            if (index >= 0)
            {
                Vector3 v = vertices[index];
                vertices[index] = new Vector3(v.x, y0 + (y1 - y0) * i / maxLevel - position.y, v.z);
            }
        }
    }

    private float CornerHeight(int xLevel, int zLevel)
    {
        int index = verticesIndex[xLevel + zLevel * levelColumns] - 1;
        if (index >= 0)
        {
            return vertices[index].y + position.y;
        }
        return source.Height(unit * (leftSub + xLevel / (float)maxLevel), unit * (zLevel / (float)maxLevel + topSub));
    }

    private static List<int>[] NewLists(int count)
    {
        var lists = new List<int>[count];
        for (int i = 0; i < count; i++)
        {
            lists[i] = new List<int>();
        }
        return lists;
    }

    private readonly record struct Run(int Start, int Count);
}
