using System.Buffers.Binary;
using Engine.UI.FreeType;

namespace Engine.UI;

/// <summary>
/// One face of a TrueType/OpenType file (or of a collection, ".ttc") in a font chain and the code points it has, read
/// once from its character map ("cmap", formats 4 and 12) so a chain can pick the first face with a glyph without
/// asking the rasterizer. The file comes from bundles, so every read is bounds-checked and the work is capped: for a
/// file whose map this reader cannot read, the rasterizer's own map (FreeType's) answers. The rasterizer's face is
/// opened on first need; a file it refuses has no code points, logged once. Main thread only.
/// </summary>
public sealed class UIFontFace
{
    /// <summary>Most code-point ranges kept from one map; a bigger map is cut there.</summary>
    public const int MaxRanges = 1 << 16;

    /// <summary>Most faces looked for in a collection's header.</summary>
    public const int MaxCollectionFaces = 256;

    private readonly int[] starts;
    private readonly int[] ends;
    private readonly int directory;
    private FreeTypeFace? native;
    private bool nativeFailed;
    private bool glyphFailureLogged;

    /// <summary>Reads the map of face <paramref name="faceIndex"/> (0 for a single-face file) of <paramref name="fileBytes"/> (not copied).</summary>
    public UIFontFace(string name, byte[] fileBytes, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(faceIndex);
        Name = name;
        Bytes = fileBytes;
        FaceIndex = faceIndex;
        var ranges = new List<(int Start, int End)>();
        directory = DirectoryOf(fileBytes, faceIndex);
        HasMap = directory >= 0 && TryReadMap(fileBytes, directory, ranges);
        if (directory >= 0)
        {
            ReadMetrics(fileBytes, directory);
        }
        ranges.Sort();
        // Merge overlapping or touching ranges so lookups are one binary search.
        var merged = new List<(int Start, int End)>(ranges.Count);
        foreach ((int s, int e) in ranges)
        {
            if (merged.Count > 0 && s <= merged[^1].End + 1)
            {
                merged[^1] = (merged[^1].Start, Math.Max(merged[^1].End, e));
            }
            else
            {
                merged.Add((s, e));
            }
        }
        starts = merged.Select(r => r.Start).ToArray();
        ends = merged.Select(r => r.End).ToArray();
    }

    /// <summary>The face's name (its resource or asset name).</summary>
    public string Name { get; }

    /// <summary>The file bytes the rasterizer reads.</summary>
    public byte[] Bytes { get; }

    /// <summary>Which face of a collection this is (0 for a single-face file).</summary>
    public int FaceIndex { get; }

    /// <summary>False when this reader could not read the character map; the rasterizer's map then answers <see cref="Has"/>.</summary>
    public bool HasMap { get; }

    /// <summary>Font units per em ("head"); 1000 when unreadable.</summary>
    public int UnitsPerEm { get; private set; } = 1000;

    /// <summary>Height above the baseline in font units ("hhea", as the rasterizer scales by it); 800 when unreadable.</summary>
    public int Ascent { get; private set; } = 800;

    /// <summary>Depth below the baseline in font units (negative); -200 when unreadable.</summary>
    public int Descent { get; private set; } = -200;

    /// <summary>Number of separate code-point ranges the face covers.</summary>
    public int RangeCount => starts.Length;

    /// <summary>Whether the face has a glyph for <paramref name="codepoint"/>.</summary>
    public bool Has(int codepoint)
    {
        if (!HasMap)
        {
            return Native is { } n && n.GlyphIndex(codepoint) != 0;
        }
        int i = Array.BinarySearch(starts, codepoint);
        if (i < 0)
        {
            i = ~i - 1;
        }
        return i >= 0 && codepoint <= ends[i] && Native != null;
    }

    /// <summary>
    /// The rasterizer's face, opened on first use; null (logged once) when FreeType cannot open the file or that face.
    /// </summary>
    internal FreeTypeFace? Native
    {
        get
        {
            if (native == null && !nativeFailed)
            {
                int error;
                try
                {
                    if (FreeTypeFace.TryOpen(Bytes, FaceIndex, out native, out error))
                    {
                        return native;
                    }
                }
                catch (DllNotFoundException)
                {
                    nativeFailed = true;
                    EngineLog.Warning($"[ui] Failed to open font '{Name}': FreeType (libfreetype.so.6, Debian's libfreetype6) is not installed. Its code points draw as boxes.");
                    return null;
                }
                nativeFailed = true;
                EngineLog.Warning($"[ui] Failed to open font '{Name}' (face {FaceIndex}): FreeType error 0x{error:X2}. Its code points come from the next face, or draw as boxes.");
            }
            return native;
        }
    }

    /// <summary>Logs a failed glyph once per face; later failures of the face are only drawn as boxes.</summary>
    internal void ReportGlyphFailure(int codepoint, int error)
    {
        if (!glyphFailureLogged)
        {
            glyphFailureLogged = true;
            string why = error == FreeTypeNative.TooBig ? "its size or metrics are out of range" : $"FreeType error 0x{error:X2}";
            EngineLog.Warning($"[ui] Font '{Name}' could not draw U+{codepoint:X4}: {why}. Drawing a box in its place; later failures of this face are not logged.");
        }
    }

    /// <summary>
    /// Where face <paramref name="faceIndex"/>'s table directory starts: 0 for a single-face file, the collection header's
    /// entry for a ".ttc"; -1 when there is no such face.
    /// </summary>
    private static int DirectoryOf(byte[] f, int faceIndex)
    {
        if (f.Length < 12 || f[0] != 't' || f[1] != 't' || f[2] != 'c' || f[3] != 'f')
        {
            return faceIndex == 0 ? 0 : -1;
        }
        if (!TryU32(f, 8, out long count) || faceIndex >= Math.Min(count, MaxCollectionFaces) || !TryU32(f, 12 + faceIndex * 4, out long at) || at > f.Length - 12)
        {
            return -1;
        }
        return (int)at;
    }

    private void ReadMetrics(byte[] f, int dir)
    {
        if (TryFindTable(f, dir, "head", out int head, out int headLength) && headLength >= 20 && TryU16(f, head + 18, out int upem) && upem is >= 16 and <= 16384)
        {
            UnitsPerEm = upem;
        }
        if (TryFindTable(f, dir, "hhea", out int hhea, out int hheaLength) && hheaLength >= 8
            && TryU16(f, hhea + 4, out int ascent) && TryU16(f, hhea + 6, out int descent))
        {
            short a = (short)ascent, d = (short)descent;
            // A face whose lines would be empty or absurd keeps the defaults.
            if (a > 0 && d <= 0 && a - d <= UnitsPerEm * 4)
            {
                Ascent = a;
                Descent = d;
            }
        }
    }

    private static bool TryReadMap(byte[] f, int dir, List<(int, int)> ranges)
    {
        if (!TryFindTable(f, dir, "cmap", out int cmap, out int cmapLength))
        {
            return false;
        }
        if (!TryU16(f, cmap + 2, out int count))
        {
            return false;
        }
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + i * 8;
            if (!TryU16(f, record, out int platform) || !TryU16(f, record + 2, out int encoding) || !TryU32(f, record + 4, out long offset))
            {
                return false;
            }
            if (offset >= cmapLength || !TryU16(f, cmap + (int)offset, out int format))
            {
                continue;
            }
            // Full Unicode maps first, then the basic plane.
            int rank = (format, platform, encoding) switch
            {
                (12, 3, 10) => 4,
                (12, 0, _) => 3,
                (4, 3, 1) => 2,
                (4, 0, _) => 1,
                _ => 0,
            };
            if (rank > bestRank)
            {
                bestRank = rank;
                best = cmap + (int)offset;
            }
        }
        if (best < 0)
        {
            return false;
        }
        TryU16(f, best, out int chosen);
        return chosen == 12 ? ReadFormat12(f, best, ranges) : ReadFormat4(f, best, ranges);
    }

    private static bool ReadFormat12(byte[] f, int at, List<(int, int)> ranges)
    {
        if (!TryU32(f, at + 12, out long groups) || at + 16 + groups * 12 > f.Length)
        {
            return false;
        }
        for (long g = 0; g < groups && ranges.Count < MaxRanges; g++)
        {
            int p = at + 16 + (int)(g * 12);
            if (!TryU32(f, p, out long start) || !TryU32(f, p + 4, out long end) || !TryU32(f, p + 8, out long glyph))
            {
                return false;
            }
            if (start > end || end > 0x10FFFF)
            {
                continue;
            }
            // A group starting at glyph 0 maps its first code point to the missing glyph.
            if (glyph == 0)
            {
                start++;
            }
            if (start <= end)
            {
                ranges.Add(((int)start, (int)end));
            }
        }
        return true;
    }

    private static bool ReadFormat4(byte[] f, int at, List<(int, int)> ranges)
    {
        if (!TryU16(f, at + 6, out int segCountX2))
        {
            return false;
        }
        int segs = segCountX2 / 2;
        // Well-formed segments are sorted and apart, so they visit each basic-plane code point once at most;
        // overlapping ones in a hostile file would multiply the work, so the walk stops there.
        int budget = 0x10000;
        int endCodes = at + 14, startCodes = endCodes + segCountX2 + 2, deltas = startCodes + segCountX2, rangeOffsets = deltas + segCountX2;
        for (int s = 0; s < segs && ranges.Count < MaxRanges; s++)
        {
            if (!TryU16(f, endCodes + s * 2, out int end) || !TryU16(f, startCodes + s * 2, out int start)
                || !TryU16(f, deltas + s * 2, out int delta) || !TryU16(f, rangeOffsets + s * 2, out int rangeOffset))
            {
                return false;
            }
            if (start > end || start == 0xFFFF)
            {
                continue;
            }
            int runStart = -1;
            if ((budget -= end - start + 1) < 0)
            {
                return true;
            }
            for (int c = start; c <= end; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    int p = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = TryU16(f, p, out int g) && g != 0 ? (g + delta) & 0xFFFF : 0;
                }
                if (glyph != 0 && runStart < 0)
                {
                    runStart = c;
                }
                else if (glyph == 0 && runStart >= 0)
                {
                    ranges.Add((runStart, c - 1));
                    runStart = -1;
                }
            }
            if (runStart >= 0)
            {
                ranges.Add((runStart, end));
            }
        }
        return true;
    }

    private static bool TryFindTable(byte[] f, int dir, string tag, out int offset, out int length)
    {
        offset = length = 0;
        if (!TryU16(f, dir + 4, out int tables))
        {
            return false;
        }
        for (int i = 0; i < tables; i++)
        {
            int record = dir + 12 + i * 16;
            if (record + 16 > f.Length)
            {
                return false;
            }
            if (f[record] == tag[0] && f[record + 1] == tag[1] && f[record + 2] == tag[2] && f[record + 3] == tag[3])
            {
                if (!TryU32(f, record + 8, out long o) || !TryU32(f, record + 12, out long l) || o + l > f.Length || o < 0)
                {
                    return false;
                }
                offset = (int)o;
                length = (int)l;
                return true;
            }
        }
        return false;
    }

    private static bool TryU16(byte[] f, int at, out int value)
    {
        if (at < 0 || at > f.Length - 2)
        {
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));
        return true;
    }

    private static bool TryU32(byte[] f, int at, out long value)
    {
        if (at < 0 || at > f.Length - 4)
        {
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at));
        return true;
    }
}
