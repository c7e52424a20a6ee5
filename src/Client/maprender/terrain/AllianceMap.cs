using Engine;

/// <summary>
/// The alliance territory as a map of cells with soft edges, built from the rectangles the scripts send. Each cell
/// holds a mask of eight sectors; shared sides of touching rectangles are joined so the territory value does not
/// dip between them. Built on the main thread; <see cref="GetInAlliance"/> and <see cref="IsInAlliance"/> may be
/// called from any thread, since every build fills a fresh map and publishes it as one immutable snapshot.
/// </summary>
public sealed class AllianceMap
{
    /// <summary>Top edge sector (the top side is the side of smaller z).</summary>
    public static readonly int a = SectorA;

    /// <summary>Bottom edge sector.</summary>
    public static readonly int b = SectorB;

    /// <summary>Left edge sector.</summary>
    public static readonly int c = SectorC;

    /// <summary>Right edge sector.</summary>
    public static readonly int d = SectorD;

    /// <summary>Top-right corner sector.</summary>
    public static readonly int e = SectorE;

    /// <summary>Bottom-right corner sector.</summary>
    public static readonly int f = SectorF;

    /// <summary>Bottom-left corner sector.</summary>
    public static readonly int g = SectorG;

    /// <summary>Top-left corner sector.</summary>
    public static readonly int h = SectorH;

    /// <summary>All sectors.</summary>
    public static readonly int full = Full;

    /// <summary>Sectors touching the top side.</summary>
    public static readonly int topV = TopV;

    /// <summary>Sectors touching the bottom side.</summary>
    public static readonly int bottomV = BottomV;

    /// <summary>Sectors touching the left side.</summary>
    public static readonly int leftV = LeftV;

    /// <summary>Sectors touching the right side.</summary>
    public static readonly int rightV = RightV;

    /// <summary>Top-left corner cell of a rectangle.</summary>
    public static readonly int c0 = C0;

    /// <summary>Top-right corner cell.</summary>
    public static readonly int c1 = C1;

    /// <summary>Bottom-left corner cell.</summary>
    public static readonly int c2 = C2;

    /// <summary>Bottom-right corner cell.</summary>
    public static readonly int c3 = C3;

    /// <summary>Top row edge cell.</summary>
    public static readonly int d0 = D0;

    /// <summary>Bottom row edge cell.</summary>
    public static readonly int d1 = D1;

    /// <summary>Left column edge cell.</summary>
    public static readonly int d2 = D2;

    /// <summary>Right column edge cell.</summary>
    public static readonly int d3 = D3;

    /// <summary>No records: the map's origin is far away from every cell.</summary>
    public const int NoHit = 1000000;

    private const int RecordSize = 4;
    private const int SectorA = 1;
    private const int SectorB = 2;
    private const int SectorC = 4;
    private const int SectorD = 8;
    private const int SectorE = 16;
    private const int SectorF = 32;
    private const int SectorG = 64;
    private const int SectorH = 128;
    private const int Full = 255;
    private const int TopV = 145;
    private const int BottomV = 98;
    private const int LeftV = 196;
    private const int RightV = 56;
    private const int C0 = 42;
    private const int C1 = 70;
    private const int C2 = 25;
    private const int C3 = 133;
    private const int D0 = 110;
    private const int D1 = 157;
    private const int D2 = 59;
    private const int D3 = 199;

    /// <summary>The patterns tried when sampling, in this order.</summary>
    public static readonly int[] tests = [C0, C1, C2, C3, D0, D1, D2, D3];

    /// <summary>Cell rows the map covers from <see cref="hitTop"/>.</summary>
    public readonly int rows;

    /// <summary>Cell columns the map covers from <see cref="hitLeft"/>.</summary>
    public readonly int columns;

    /// <summary>The records of the last committed build, sorted; starts empty.</summary>
    public int[] previousData = [];

    /// <summary>Set by a build that changed the map; cleared by the terrain after its next refresh. Main thread.</summary>
    public bool allianceChanged;

    private volatile Snapshot current;

    /// <summary>Makes an empty map covering 4 × <paramref name="gridHeight"/> rows and 4 × <paramref name="gridWidth"/> columns of cells.</summary>
    public AllianceMap(int gridHeight, int gridWidth)
    {
        rows = Math.Max(0, gridHeight) * 4;
        columns = Math.Max(0, gridWidth) * 4;
        current = new Snapshot(new int[rows * columns], NoHit, NoHit, columns, rows);
    }

    /// <summary>Column of the map's first cell: the smallest x of the records, or <see cref="NoHit"/>.</summary>
    public int hitLeft => current.HitLeft;

    /// <summary>Row of the map's first cell: the smallest z of the records, or <see cref="NoHit"/>.</summary>
    public int hitTop => current.HitTop;

    /// <summary>The published sector masks, row-major (index = column + row × <see cref="columns"/>); never modify.</summary>
    public int[] hitsMap => current.Hits;

    /// <summary>
    /// Builds the map from records of four integers (x, z, width, height in cells); a trailing partial record is
    /// ignored. Returns false, changing nothing, when the records equal the last committed ones (in any order) or
    /// both are empty. Cells beyond the map are clipped (column and row each checked) and logged; the new map is
    /// published whole, and the records are committed only then. Main thread.
    /// </summary>
    public bool Build(int[]? data)
    {
        int[] records = WholeRecords(data);
        if (records.Length == 0 && previousData.Length == 0)
        {
            return false;
        }
        SortRecords(records);
        if (records.AsSpan().SequenceEqual(previousData))
        {
            return false;
        }
        int left = NoHit, top = NoHit;
        for (int i = 0; i < records.Length; i += RecordSize)
        {
            left = Math.Min(left, records[i]);
            top = Math.Min(top, records[i + 1]);
        }
        var hits = new int[rows * columns];
        long clipped = Fill(records, hits, left, top);
        Connect(records, hits, left, top);
        if (clipped > 0)
        {
            Logger.LogWarning($"[maprender] Alliance map: {clipped} cells of the records lie beyond the {columns} x {rows} cells from ({left}, {top}). Leaving them out.");
        }
        current = new Snapshot(hits, left, top, columns, rows);
        previousData = records;
        allianceChanged = true;
        return true;
    }

    /// <summary>Sector mask of map cell (gx, gz); 0 outside the map. Any thread.</summary>
    public int GetHit(int gx, int gz) => current.GetHit(gx, gz);

    /// <summary>
    /// Territory value at world (x, z): 0 outside, 1 deep inside, rising over two thirds of a cell at an outer side.
    /// Any thread.
    /// </summary>
    public float GetInAlliance(float x, float z, float unitSize)
    {
        Snapshot map = current;
        float fx = x / unitSize, fz = z / unitSize;
        int gx = CellOf(x, fx), gz = CellOf(z, fz);
        int m = map.GetHit(gx, gz);
        if (m <= 0)
        {
            return 0f;
        }
        if (m == Full)
        {
            return 1f;
        }
        float rx = fx - gx, rz = fz - gz;
        float best = 0f;
        foreach (int p in tests)
        {
            if ((m & p) == p)
            {
                best = MathF.Max(best, Get(rx, rz, p));
            }
        }
        return MathF.Min(best, 1f);
    }

    /// <summary>Whether world (x, z) lies in a cell of the territory. Any thread.</summary>
    public bool IsInAlliance(float x, float z, float unitSize) =>
        current.GetHit(CellOf(x, x / unitSize), CellOf(z, z / unitSize)) > 0;

    /// <summary>1.5 × the distance from the pattern's cut sides at (rx, rz) inside a cell; 1 for a full cell.</summary>
    public static float Get(float rx, float rz, int pattern) => pattern switch
    {
        C0 => 1.5f * MathF.Min(rx, rz),
        C1 => 1.5f * MathF.Min(rz, 1f - rx),
        C2 => 1.5f * MathF.Min(rx, 1f - rz),
        C3 => 1.5f * MathF.Min(1f - rx, 1f - rz),
        D0 => 1.5f * rz,
        D1 => 1.5f * (1f - rz),
        D2 => 1.5f * rx,
        D3 => 1.5f * (1f - rx),
        Full => 1f,
        _ => 0f,
    };

    // Truncated toward zero, one less for a negative coordinate.
    private static int CellOf(float coordinate, float cells)
    {
        if (!float.IsFinite(cells))
        {
            return int.MinValue;
        }
        int cell = (int)Math.Clamp(cells, int.MinValue / 2, int.MaxValue / 2);
        return coordinate < 0f ? cell - 1 : cell;
    }

    private static int[] WholeRecords(int[]? data)
    {
        if (data == null)
        {
            return [];
        }
        int length = data.Length - data.Length % RecordSize;
        return data.AsSpan(0, length).ToArray();
    }

    // Whole records ascending by x, then z (then width and height, so any order of the same records sorts the same).
    // O(n log n): a script sending many records must not stall the main thread.
    private static void SortRecords(int[] records)
    {
        int count = records.Length / RecordSize;
        if (count < 2)
        {
            return;
        }
        var order = new (int X, int Z, int W, int H)[count];
        for (int i = 0; i < count; i++)
        {
            int b = i * RecordSize;
            order[i] = (records[b], records[b + 1], records[b + 2], records[b + 3]);
        }
        Array.Sort(order);
        for (int i = 0; i < count; i++)
        {
            int b = i * RecordSize;
            (records[b], records[b + 1], records[b + 2], records[b + 3]) = order[i];
        }
    }

    private long Fill(int[] records, int[] hits, int left, int top)
    {
        long clipped = 0;
        for (int r = 0; r < records.Length; r += RecordSize)
        {
            int w = records[r + 2], hgt = records[r + 3];
            if (w <= 0 || hgt <= 0)
            {
                continue;
            }
            Clip clip = ClipRecord(records, r, left, top);
            clipped += (long)w * hgt - clip.Cells;
            for (long i = clip.RowFrom; i < clip.RowTo; i++)
            {
                for (long j = clip.ColumnFrom; j < clip.ColumnTo; j++)
                {
                    hits[clip.Column(j) + clip.Row(i) * columns] |= FillCode(i, j, hgt, w);
                }
            }
        }
        return clipped;
    }

    // The part of a record inside the map, each of column and row checked on its own, so nothing wraps into the
    // next row and a huge record costs no more than the map.
    private Clip ClipRecord(int[] records, int r, int left, int top)
    {
        long columnStart = (long)records[r] - left, rowStart = (long)records[r + 1] - top;
        long w = records[r + 2], hgt = records[r + 3];
        return new Clip(columnStart, rowStart,
            Math.Max(0, -columnStart), Math.Max(0, Math.Min(w, columns - columnStart)),
            Math.Max(0, -rowStart), Math.Max(0, Math.Min(hgt, rows - rowStart)));
    }

    private static int FillCode(long i, long j, long height, long width)
    {
        bool firstColumn = j == 0, lastColumn = j == width - 1;
        if (i == 0)
        {
            return firstColumn ? C0 : lastColumn ? C1 : D0;
        }
        if (i == height - 1)
        {
            return firstColumn ? C2 : lastColumn ? C3 : D1;
        }
        return firstColumn ? D2 : lastColumn ? D3 : Full;
    }

    private void Connect(int[] records, int[] hits, int left, int top)
    {
        for (int r = 0; r < records.Length; r += RecordSize)
        {
            int w = records[r + 2], hgt = records[r + 3];
            if (w <= 0 || hgt <= 0)
            {
                continue;
            }
            Clip clip = ClipRecord(records, r, left, top);
            for (long i = clip.RowFrom; i < clip.RowTo; i++)
            {
                bool rimRow = i == 0 || i == hgt - 1;
                for (long j = clip.ColumnFrom; j < clip.ColumnTo; j++)
                {
                    if (!rimRow && j != 0 && j != w - 1)
                    {
                        // Only rim cells have a neighbour outside the record; jump to the last column.
                        j = Math.Max(j, w - 2);
                        continue;
                    }
                    long column = clip.Column(j), row = clip.Row(i);
                    int cell = (int)(column + row * columns);
                    int v = hits[cell];
                    if (i == 0)
                    {
                        v |= Join(hits, column, row - 1, v & BottomV) & TopV;
                    }
                    else if (i == hgt - 1)
                    {
                        v |= Join(hits, column, row + 1, v & TopV) & BottomV;
                    }
                    if (j == 0)
                    {
                        v |= Join(hits, column - 1, row, v & RightV) & LeftV;
                    }
                    else if (j == w - 1)
                    {
                        v |= Join(hits, column + 1, row, v & LeftV) & RightV;
                    }
                    hits[cell] |= v;
                }
            }
        }
    }

    // Gives the neighbour the sectors on its side of the shared edge; its new mask is what comes back (0 when it is
    // outside the map or not territory).
    private int Join(int[] hits, long column, long row, int given)
    {
        if (column < 0 || column >= columns || row < 0 || row >= rows)
        {
            return 0;
        }
        int index = (int)(column + row * columns);
        if (hits[index] <= 0)
        {
            return 0;
        }
        hits[index] |= given;
        return hits[index];
    }

    /// <summary>The map part of one record: its first column and row on the map, and the ranges of its own cells inside.</summary>
    private readonly record struct Clip(long ColumnStart, long RowStart, long ColumnFrom, long ColumnTo, long RowFrom, long RowTo)
    {
        public long Cells => Math.Max(0, ColumnTo - ColumnFrom) * Math.Max(0, RowTo - RowFrom);

        public int Column(long j) => (int)(ColumnStart + j);

        public int Row(long i) => (int)(RowStart + i);
    }

    /// <summary>One published map: never changed after it is made, so a worker may sample it while a new one is built.</summary>
    private sealed class Snapshot(int[] hits, int hitLeft, int hitTop, int columns, int rows)
    {
        public int[] Hits { get; } = hits;

        public int HitLeft { get; } = hitLeft;

        public int HitTop { get; } = hitTop;

        public int GetHit(int gx, int gz)
        {
            long column = (long)gx - HitLeft, row = (long)gz - HitTop;
            if (column < 0 || column >= columns || row < 0 || row >= rows)
            {
                return 0;
            }
            return Hits[(int)(column + row * columns)];
        }
    }
}
