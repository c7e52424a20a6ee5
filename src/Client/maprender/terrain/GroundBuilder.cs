using System.Runtime.InteropServices;
using Engine;
using Engine.Rendering;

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
internal sealed partial class GroundBuilder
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
    // Each vertex's level point as (row << 16) | column, or -1: a copy finds its place without dividing.
    private List<int> keys = new(), keysCache = new();
    private readonly List<Vector2> uv = new();
    private IndexList[] triangles, trianglesCache;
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
        if (rows <= 0 || columns <= 0 || maxLevel <= 0 || submeshes <= 0 || submeshes > 32
            || (long)maxLevel * (columns + 1) > ushort.MaxValue || (long)maxLevel * rows + 1 > short.MaxValue)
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

    /// <summary>The indexes of one submesh of the last rebuild; valid until the next rebuild.</summary>
    public ReadOnlySpan<int> Triangles(int subMesh) => triangles[subMesh].Span;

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
        foreach (IndexList list in triangles)
        {
            list.Clear();
        }
        foreach (IndexList list in trianglesCache)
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
        foreach (IndexList list in triangles)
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
    /// The count to upload for <paramref name="needed"/> items into a mesh holding <paramref name="current"/>: whole
    /// blocks, and the current count while it holds the need and the need is over half of it, so a pan that goes back
    /// and forth over a block's edge keeps the mesh's arrays and buffers instead of making them anew each time.
    /// </summary>
    internal static int Room(int needed, int current, int block)
    {
        if (needed == 0)
        {
            return 0;
        }
        return current >= needed && needed > current / 2 && current % block == 0 ? current : (needed + block - 1) / block * block;
    }

    /// <summary>Makes <paramref name="array"/> hold at least <paramref name="length"/> items, growing by a quarter at least.</summary>
    internal static void Grow<T>(ref T[] array, int length)
    {
        if (array.Length < length)
        {
            array = new T[Math.Max(length, array.Length * 5 / 4)];
        }
    }

    /// <summary>
    /// <paramref name="items"/> copied into the first <paramref name="capacity"/> places of the kept
    /// <paramref name="buffer"/>, the places past them repeating the first item (spare vertices of a block).
    /// </summary>
    internal static Span<T> Padded<T>(List<T> items, ref T[] buffer, int capacity)
    {
        Grow(ref buffer, capacity);
        Span<T> span = buffer.AsSpan(0, capacity);
        CollectionsMarshal.AsSpan(items).CopyTo(span);
        if (items.Count > 0)
        {
            span[items.Count..].Fill(span[0]);
        }
        return span;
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
            ReadOnlySpan<int> from = trianglesCache[k].Slice(run.Start, run.Count);
            Span<int> into = triangles[k].Append(run.Count);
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
            int xLevel = (previousKey & 0xFFFF) - maxLevel * (leftSub - previousLeftSub);
            int zLevel = (previousKey >> 16) - maxLevel * (topSub - previousTopSub);
            if (xLevel >= 0 && xLevel < levelColumns && zLevel >= 0 && zLevel < levelRows)
            {
                key = xLevel | zLevel << 16;
                int at = xLevel + zLevel * levelColumns;
                if (verticesIndex[at] == 0)
                {
                    verticesIndex[at] = index + 1;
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

    private void AddQuad(IndexList list)
    {
        Span<int> into = list.Append(6);
        into[0] = quad[0];
        into[1] = quad[2];
        into[2] = quad[1];
        into[3] = quad[1];
        into[4] = quad[2];
        into[5] = quad[3];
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
            verticesIndex[xLevel + zLevel * levelColumns] = index + 1;
            keys.Add(xLevel | zLevel << 16);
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

    private static IndexList[] NewLists(int count)
    {
        var lists = new IndexList[count];
        for (int i = 0; i < count; i++)
        {
            lists[i] = new IndexList();
        }
        return lists;
    }

    private readonly record struct Run(int Start, int Count);

    // One submesh's indexes. A pan copies thousands of short runs, and a list's per-call bookkeeping cost more than
    // the copying: a run is one capacity check and a span over the storage.
    private sealed class IndexList
    {
        private int[] items = [];

        public int Count { get; private set; }

        public ReadOnlySpan<int> Span => items.AsSpan(0, Count);

        public ReadOnlySpan<int> Slice(int start, int count) => items.AsSpan(0, Count).Slice(start, count);

        public void Clear() => Count = 0;

        // The next `count` indexes, to be written by the caller; they count as added.
        public Span<int> Append(int count)
        {
            if (items.Length - Count < count)
            {
                Array.Resize(ref items, Math.Max(Count + count, items.Length * 2));
            }
            Span<int> into = items.AsSpan(Count, count);
            Count += count;
            return into;
        }
    }
}
