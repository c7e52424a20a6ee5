namespace Engine.Rendering;

/// <summary>
/// What changed in a mesh since the device last refilled its buffers. Vertex writes that keep the count are
/// kept as a few sorted vertex ranges (several edits far apart on a big mesh must not become one range over
/// everything between them), index writes that keep each submesh's count as one range per submesh. A new
/// vertex count or a channel that appears or goes changes the layout, and the device builds the buffers anew;
/// a submesh whose index count changes rewrites the index buffer but keeps the vertex buffers.
/// </summary>
public partial class Mesh
{
    /// <summary>Most separate vertex ranges kept; past it the two closest ones merge.</summary>
    internal const int MaxDirtyRanges = 16;

    // Sorted, non-overlapping, non-touching ranges [start, end); one slot spare for the insert before a merge.
    private readonly int[] dirtyStarts = new int[MaxDirtyRanges + 1];
    private readonly int[] dirtyEnds = new int[MaxDirtyRanges + 1];
    private int dirtyCount;
    private VertexChannels dirtyChannels;
    private IndexRange[] indexDirty = [IndexRange.None];
    // One bit per four vertices written since the last refill, over the words [quadWordsLow, quadWordsHigh): the
    // device checks again only the quads that changed, however far apart, where the ranges above merge.
    private ulong[] quadBits = [];
    private int quadWordsLow = int.MaxValue, quadWordsHigh;
    private int[] drawLimits = [int.MaxValue];

    /// <summary>Vertex channels, as a set of flags, for change tracking.</summary>
    [Flags]
    internal enum VertexChannels
    {
        None = 0,
        Positions = 1,
        Normals = 2,
        Colors = 4,
        Uv = 8,
        Uv2 = 16,
        All = Positions | Normals | Colors | Uv | Uv2,
    }

    /// <summary>Bumped when the buffers' shape changes (vertex count, channels present, triangles).</summary>
    internal int TopologyVersion { get; private set; } = 1;

    /// <summary>Bumped when the vertex count or the set of channels changes: the vertex buffers must be made anew.</summary>
    internal int LayoutVersion { get; private set; } = 1;

    /// <summary>Bumped when the submesh count or one submesh's index count changes: the index buffer is laid out anew.</summary>
    internal int IndexLayoutVersion { get; private set; } = 1;

    /// <summary>Separate vertex ranges changed since the last refill.</summary>
    internal int DirtyRangeCount => dirtyCount;

    /// <summary>First vertex changed since the device last refilled its buffers (int.MaxValue = none).</summary>
    internal int DirtyStart => dirtyCount == 0 ? int.MaxValue : dirtyStarts[0];

    /// <summary>One past the last vertex changed since the last refill.</summary>
    internal int DirtyEnd => dirtyCount == 0 ? 0 : dirtyEnds[dirtyCount - 1];

    /// <summary>Channels changed since the last refill.</summary>
    internal VertexChannels DirtyChannels => dirtyChannels;

    /// <summary>Whether the mesh is streamed: its vertex buffers are refilled most frames, so the device asks the driver for streaming buffers.</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>Marks the mesh as rewritten often (batches, terrain being edited); takes effect at its next buffer build.</summary>
    public void MarkDynamic()
    {
        if (!IsDynamic)
        {
            IsDynamic = true;
            LayoutChanged();
            if (CullUsers > 0)
            {
                // Its renderers leave the grid for the list tested every time.
                CullingIndex.MeshBoundsChanged(this);
            }
        }
    }

    /// <summary>
    /// Overwrites indexes of one submesh from index <paramref name="start"/> on, keeping its index count, so the
    /// device rewrites only that part of its index buffer. Indexes outside the vertices are refused with an
    /// error and nothing changes; a range past the submesh's indexes throws.
    /// </summary>
    public void WriteTriangles(int subMesh, int start, ReadOnlySpan<int> indices)
    {
        if ((uint)subMesh >= (uint)subMeshes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{Name}' has {subMeshes.Count} submeshes; submesh {subMesh} does not exist.");
        }
        int[] target = subMeshes[subMesh];
        // The message is made only when the range is bad: a refill each frame must not build a string each time.
        if (start < 0 || start > target.Length - indices.Length)
        {
            CheckRange(start, indices.Length, target.Length, $"indexes in submesh {subMesh}");
        }
        int bad = FirstIndexOutside(indices, vertices.Length);
        if (bad >= 0)
        {
            EngineLog.Error($"[render] Mesh '{Name}': triangles of submesh {subMesh} refer to vertex {indices[bad]} but the mesh has {vertices.Length} vertices. Keeping the old triangles.");
            return;
        }
        indices.CopyTo(target.AsSpan(start));
        Version++;
        TopologyVersion++;
        if (indices.Length > 0)
        {
            indexDirty[subMesh] = indexDirty[subMesh].With(start, start + indices.Length);
        }
    }

    /// <summary>
    /// Draws only the first <paramref name="indexCount"/> indexes of a submesh (the rest stay stored), for batches
    /// that keep room at the end of their index lists; int.MaxValue draws all. Costs no upload of indexes.
    /// </summary>
    internal void LimitDrawnIndexes(int subMesh, int indexCount)
    {
        if (drawLimits[subMesh] != indexCount)
        {
            drawLimits[subMesh] = indexCount;
            Version++;
        }
    }

    /// <summary>How many of a submesh's indexes are drawn (see <see cref="LimitDrawnIndexes"/>).</summary>
    internal int DrawnIndexLimit(int subMesh) => subMesh < drawLimits.Length ? drawLimits[subMesh] : int.MaxValue;

    /// <summary>Vertex range <paramref name="index"/> of those changed since the last refill, in ascending order.</summary>
    internal (int Start, int End) DirtyRange(int index) => (dirtyStarts[index], dirtyEnds[index]);

    /// <summary>Indexes of one submesh rewritten (same count) since the last refill; empty when none.</summary>
    internal (int Start, int End) IndexDirtyRange(int subMesh) =>
        subMesh < indexDirty.Length ? (indexDirty[subMesh].Start, indexDirty[subMesh].End) : (0, 0);

    /// <summary>Quads (four vertices from a multiple of four) written since the last refill: bit q of the words in [Low, High).</summary>
    internal (ulong[] Bits, int Low, int High) DirtyQuads => (quadBits, Math.Min(quadWordsLow, quadWordsHigh), quadWordsHigh);

    /// <summary>The device has refilled its buffers from the current data.</summary>
    internal void ClearDirty()
    {
        if (quadWordsLow < quadWordsHigh)
        {
            Array.Clear(quadBits, quadWordsLow, quadWordsHigh - quadWordsLow);
        }
        quadWordsLow = int.MaxValue;
        quadWordsHigh = 0;
        dirtyCount = 0;
        dirtyChannels = VertexChannels.None;
        Array.Fill(indexDirty, IndexRange.None);
    }

    private void VerticesWritten(int start, int count) => ChannelWritten(VertexChannels.Positions, start, count);

    private void ChannelWritten(VertexChannels channel, int start, int count)
    {
        Version++;
        if (count == 0)
        {
            return;
        }
        dirtyChannels |= channel;
        AddDirtyRange(start, start + count);
    }

    /// <summary>Marks the quads of vertices [start, end) and the ranges of both.</summary>
    private void AddDirtyRange(int start, int end)
    {
        MarkQuads(start, end);
        AddVertexRange(start, end);
    }

    private void MarkQuads(int start, int end)
    {
        int first = start >> 2, last = (end + 3) >> 2;
        int words = (last + 63) >> 6;
        if (words > quadBits.Length)
        {
            Array.Resize(ref quadBits, Math.Max(words, quadBits.Length * 2));
        }
        int w0 = first >> 6, w1 = (last - 1) >> 6;
        if (w0 == w1)
        {
            quadBits[w0] |= (ulong.MaxValue >> (63 - ((last - 1) & 63))) & (ulong.MaxValue << (first & 63));
        }
        else
        {
            quadBits[w0] |= ulong.MaxValue << (first & 63);
            quadBits.AsSpan(w0 + 1, w1 - w0 - 1).Fill(ulong.MaxValue);
            quadBits[w1] |= ulong.MaxValue >> (63 - ((last - 1) & 63));
        }
        quadWordsLow = Math.Min(quadWordsLow, w0);
        quadWordsHigh = Math.Max(quadWordsHigh, w1 + 1);
    }

    private void AddVertexRange(int start, int end)
    {
        // Place by start, then fold in every range the new one overlaps or touches.
        int i = 0;
        while (i < dirtyCount && dirtyEnds[i] < start)
        {
            i++;
        }
        int j = i;
        while (j < dirtyCount && dirtyStarts[j] <= end)
        {
            start = Math.Min(start, dirtyStarts[j]);
            end = Math.Max(end, dirtyEnds[j]);
            j++;
        }
        int removed = j - i;
        if (removed == 0)
        {
            Array.Copy(dirtyStarts, i, dirtyStarts, i + 1, dirtyCount - i);
            Array.Copy(dirtyEnds, i, dirtyEnds, i + 1, dirtyCount - i);
            dirtyCount++;
        }
        else if (removed > 1)
        {
            Array.Copy(dirtyStarts, j, dirtyStarts, i + 1, dirtyCount - j);
            Array.Copy(dirtyEnds, j, dirtyEnds, i + 1, dirtyCount - j);
            dirtyCount -= removed - 1;
        }
        dirtyStarts[i] = start;
        dirtyEnds[i] = end;
        if (dirtyCount > MaxDirtyRanges)
        {
            MergeClosestRanges();
        }
    }

    private void MergeClosestRanges()
    {
        // Sending the few vertices of the smallest gap again costs less than one more buffer call.
        int best = 0;
        int bestGap = int.MaxValue;
        for (int k = 0; k + 1 < dirtyCount; k++)
        {
            int gap = dirtyStarts[k + 1] - dirtyEnds[k];
            if (gap < bestGap)
            {
                bestGap = gap;
                best = k;
            }
        }
        dirtyEnds[best] = dirtyEnds[best + 1];
        Array.Copy(dirtyStarts, best + 2, dirtyStarts, best + 1, dirtyCount - best - 2);
        Array.Copy(dirtyEnds, best + 2, dirtyEnds, best + 1, dirtyCount - best - 2);
        dirtyCount--;
    }

    /// <summary>Vertex count or channels changed: every vertex and index is sent again into new buffers.</summary>
    private void LayoutChanged()
    {
        LayoutVersion++;
        IndicesReplaced();
        dirtyChannels = VertexChannels.All;
        dirtyCount = 0;
        if (vertices.Length > 0)
        {
            AddDirtyRange(0, vertices.Length);
        }
    }

    /// <summary>Triangles of one or all submeshes replaced: the index buffer is laid out anew, the vertex buffers stay.</summary>
    private void IndicesReplaced()
    {
        Version++;
        TopologyVersion++;
        IndexLayoutVersion++;
        if (indexDirty.Length != subMeshes.Count)
        {
            indexDirty = new IndexRange[subMeshes.Count];
            int[] limits = new int[subMeshes.Count];
            Array.Fill(limits, int.MaxValue);
            drawLimits.AsSpan(0, Math.Min(drawLimits.Length, limits.Length)).CopyTo(limits);
            drawLimits = limits;
        }
        Array.Fill(indexDirty, IndexRange.None);
    }

    /// <summary>A dirty index range of one submesh; Start >= End means none.</summary>
    private readonly record struct IndexRange(int Start, int End)
    {
        public static readonly IndexRange None = new(int.MaxValue, 0);

        public IndexRange With(int start, int end) => new(Math.Min(Start, start), Math.Max(End, end));
    }
}
