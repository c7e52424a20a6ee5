using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// Span access to a mesh. Setters that keep the vertex count write into the arrays the mesh already has
/// and note which vertices changed (see Mesh.Changes.cs), so the device refills only those ranges.
/// </summary>
public partial class Mesh
{
    /// <summary>The positions without a copy; valid until the next edit of the mesh. Do not hold on to it.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => vertices;

    /// <summary>The normals without a copy (empty when none); see <see cref="VertexSpan"/>.</summary>
    public ReadOnlySpan<Vector3> NormalSpan => normals;

    /// <summary>The colours without a copy (empty when none); see <see cref="VertexSpan"/>.</summary>
    public ReadOnlySpan<Color> ColorSpan => colors;

    /// <summary>Texture-coordinate channel 0 without a copy (empty when none); see <see cref="VertexSpan"/>.</summary>
    public ReadOnlySpan<Vector2> UvSpan => uv;

    /// <summary>Texture-coordinate channel 1 without a copy (empty when none); see <see cref="VertexSpan"/>.</summary>
    public ReadOnlySpan<Vector2> Uv2Span => uv2;

    /// <summary>The triangles of one submesh without a copy; valid until the next edit.</summary>
    public ReadOnlySpan<int> GetTriangleSpan(int subMesh)
    {
        if ((uint)subMesh >= (uint)subMeshes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{Name}' has {subMeshes.Count} submeshes; submesh {subMesh} does not exist.");
        }
        return subMeshes[subMesh];
    }

    /// <summary>Replaces the vertex positions from a span (copied; in place when the count stays). Channels whose length no longer matches are dropped.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        Vector3[] target = ResizeVertices(positions.Length);
        positions.CopyTo(target);
        VerticesWritten(0, target.Length);
        RecalculateBounds();
    }

    /// <summary>
    /// Overwrites <paramref name="positions"/>.Length positions from vertex <paramref name="start"/> on; only
    /// that range is sent to the GPU again. The bounds grow to take the new positions in (they never shrink
    /// here; call <see cref="RecalculateBounds"/> for a tight box). A range past the vertices throws.
    /// </summary>
    public void SetVertices(int start, ReadOnlySpan<Vector3> positions)
    {
        CheckRange(start, positions.Length, vertices.Length, "positions");
        positions.CopyTo(vertices.AsSpan(start));
        ChannelWritten(VertexChannels.Positions, start, positions.Length);
        if (positions.Length > 0)
        {
            MinMax(positions, out Vector3 min, out Vector3 max);
            Bounds b = bounds;
            b.Encapsulate(min);
            b.Encapsulate(max);
            SetBounds(b);
        }
    }

    /// <summary>Replaces the normals from a span (copied); a length other than the vertex count is refused with an error.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> values) => SetChannel(ref normals, values, "normals", VertexChannels.Normals);

    /// <summary>Replaces the colours from a span (copied); a length other than the vertex count is refused with an error.</summary>
    public void SetColors(ReadOnlySpan<Color> values) => SetChannel(ref colors, values, "colors", VertexChannels.Colors);

    /// <summary>Overwrites colours from vertex <paramref name="start"/> on; only that range is sent again. The mesh must already have colours.</summary>
    public void SetColors(int start, ReadOnlySpan<Color> values)
    {
        CheckRange(start, values.Length, colors.Length, "colors");
        values.CopyTo(colors.AsSpan(start));
        ChannelWritten(VertexChannels.Colors, start, values.Length);
    }

    /// <summary>Replaces texture-coordinate channel 0 or 1 from a span (copied).</summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector2> values)
    {
        switch (channel)
        {
            case 0: SetChannel(ref uv, values, "uv", VertexChannels.Uv); break;
            case 1: SetChannel(ref uv2, values, "uv2", VertexChannels.Uv2); break;
            default: throw new ArgumentOutOfRangeException(nameof(channel), $"Texture-coordinate channel {channel} is not kept; use 0 or 1.");
        }
    }

    /// <summary>Overwrites texture coordinates of channel 0 or 1 from vertex <paramref name="start"/> on; the channel must already be there.</summary>
    public void SetUVs(int channel, int start, ReadOnlySpan<Vector2> values)
    {
        Vector2[] target = channel switch
        {
            0 => uv,
            1 => uv2,
            _ => throw new ArgumentOutOfRangeException(nameof(channel), $"Texture-coordinate channel {channel} is not kept; use 0 or 1."),
        };
        CheckRange(start, values.Length, target.Length, channel == 0 ? "uv" : "uv2");
        values.CopyTo(target.AsSpan(start));
        ChannelWritten(channel == 0 ? VertexChannels.Uv : VertexChannels.Uv2, start, values.Length);
    }

    /// <summary>
    /// Replaces the triangles of one submesh from a span (copied); bad indexes are refused as by the list form.
    /// The same triangles as before change nothing, so meshes rebuilt every frame keep their GPU index buffers.
    /// </summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh, bool calculateBounds = true)
    {
        if ((uint)subMesh < (uint)subMeshes.Count && triangles.SequenceEqual(subMeshes[subMesh]))
        {
            if (calculateBounds)
            {
                RecalculateBounds();
            }
            return;
        }
        if ((uint)subMesh < (uint)subMeshes.Count && subMeshes[subMesh].Length == triangles.Length)
        {
            // As many indexes as before: checked and written into the array there is, as a copy would be.
            if (CheckIndices(triangles, subMesh))
            {
                triangles.CopyTo(subMeshes[subMesh]);
                Version++;
                TopologyVersion++;
                indexDirty[subMesh] = new IndexRange(0, triangles.Length);
                if (calculateBounds)
                {
                    RecalculateBounds();
                }
            }
            return;
        }
        ReplaceTriangles(triangles.ToArray(), subMesh, calculateBounds);
    }

    /// <summary>The position array, resized (dropping the other channels) only when the count changes.</summary>
    private Vector3[] ResizeVertices(int count)
    {
        if (vertices.Length == count)
        {
            return vertices;
        }
        vertices = new Vector3[count];
        if (normals.Length != count) normals = [];
        if (colors.Length != count) colors = [];
        if (uv.Length != count) uv = [];
        if (uv2.Length != count) uv2 = [];
        LayoutChanged();
        return vertices;
    }

    private void SetChannel<T>(ref T[] channel, ReadOnlySpan<T> values, string what, VertexChannels flag)
    {
        if (values.Length == 0)
        {
            if (channel.Length > 0)
            {
                channel = [];
                LayoutChanged();
            }
            else
            {
                Version++;
            }
            return;
        }
        if (values.Length != vertices.Length)
        {
            EngineLog.Error($"[render] Mesh '{Name}': {what} has {values.Length} entries but the mesh has {vertices.Length} vertices. Keeping the old {what}.");
            return;
        }
        if (channel.Length == values.Length)
        {
            values.CopyTo(channel);
            ChannelWritten(flag, 0, values.Length);
            return;
        }
        channel = values.ToArray();
        LayoutChanged();
    }

    private void SetChannel<T>(ref T[] channel, T[]? values, string what, VertexChannels flag) =>
        SetChannel(ref channel, values == null ? ReadOnlySpan<T>.Empty : new ReadOnlySpan<T>(values), what, flag);

    /// <summary>
    /// The smallest and largest of each component over <paramref name="points"/> (not empty), several vertices a
    /// step: a refill of thousands of vertices a frame widens the bounds at about the cost of copying them. A NaN
    /// component gives no promise about the box.
    /// </summary>
    internal static void MinMax(ReadOnlySpan<Vector3> points, out Vector3 min, out Vector3 max)
    {
        min = points[0];
        max = points[0];
        int width = Vector<float>.Count;
        ReadOnlySpan<float> floats = MemoryMarshal.Cast<Vector3, float>(points);
        // Three vectors hold `width` whole vertices, so lane j of the a-th one always sees component (a * width + j) % 3.
        int step = 3 * width;
        int whole = floats.Length / step * step;
        if (Vector.IsHardwareAccelerated && whole > 0)
        {
            ref float first = ref MemoryMarshal.GetReference(floats);
            Vector<float> lo0 = Vector.LoadUnsafe(ref first, 0);
            Vector<float> lo1 = Vector.LoadUnsafe(ref first, (nuint)width);
            Vector<float> lo2 = Vector.LoadUnsafe(ref first, (nuint)(2 * width));
            Vector<float> hi0 = lo0, hi1 = lo1, hi2 = lo2;
            // NOTE: unchecked loads, every one inside [0, whole). Indexing a span of vectors instead keeps a bounds
            // check in the loop and runs at a third of the speed; the native forms skip Vector.Min's NaN and
            // signed-zero fix-ups, which cost more than the comparison.
            for (int i = step; i < whole; i += step)
            {
                Vector<float> a = Vector.LoadUnsafe(ref first, (nuint)i);
                Vector<float> b = Vector.LoadUnsafe(ref first, (nuint)(i + width));
                Vector<float> c = Vector.LoadUnsafe(ref first, (nuint)(i + 2 * width));
                lo0 = Vector.MinNative(lo0, a);
                hi0 = Vector.MaxNative(hi0, a);
                lo1 = Vector.MinNative(lo1, b);
                hi1 = Vector.MaxNative(hi1, b);
                lo2 = Vector.MinNative(lo2, c);
                hi2 = Vector.MaxNative(hi2, c);
            }
            Span<float> lows = stackalloc float[step];
            Span<float> highs = stackalloc float[step];
            lo0.CopyTo(lows);
            lo1.CopyTo(lows[width..]);
            lo2.CopyTo(lows[(2 * width)..]);
            hi0.CopyTo(highs);
            hi1.CopyTo(highs[width..]);
            hi2.CopyTo(highs[(2 * width)..]);
            // Lanes 0..2 are one vertex's x, y and z; fold the others in by their component.
            for (int j = 3; j < step; j++)
            {
                lows[j % 3] = MathF.Min(lows[j % 3], lows[j]);
                highs[j % 3] = MathF.Max(highs[j % 3], highs[j]);
            }
            min = new Vector3(lows[0], lows[1], lows[2]);
            max = new Vector3(highs[0], highs[1], highs[2]);
        }
        foreach (Vector3 p in points[(whole / 3)..])
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }

    /// <summary>Where the first index outside <c>[0, vertexCount)</c> is, or -1 when all are inside.</summary>
    internal static int FirstIndexOutside(ReadOnlySpan<int> indices, int vertexCount)
    {
        // Read as unsigned, a negative index is larger than any count: one maximum over the span decides.
        ReadOnlySpan<uint> all = MemoryMarshal.Cast<int, uint>(indices);
        uint largest = 0;
        int width = Vector<uint>.Count;
        int whole = all.Length / (4 * width) * (4 * width);
        if (Vector.IsHardwareAccelerated && whole > 0)
        {
            ref uint first = ref MemoryMarshal.GetReference(all);
            Vector<uint> a = Vector<uint>.Zero, b = a, c = a, d = a;
            // NOTE: unchecked loads, every one inside [0, whole); four running maxima keep the loads in flight.
            for (int i = 0; i < whole; i += 4 * width)
            {
                a = Vector.Max(a, Vector.LoadUnsafe(ref first, (nuint)i));
                b = Vector.Max(b, Vector.LoadUnsafe(ref first, (nuint)(i + width)));
                c = Vector.Max(c, Vector.LoadUnsafe(ref first, (nuint)(i + 2 * width)));
                d = Vector.Max(d, Vector.LoadUnsafe(ref first, (nuint)(i + 3 * width)));
            }
            a = Vector.Max(Vector.Max(a, b), Vector.Max(c, d));
            for (int j = 0; j < width; j++)
            {
                largest = Math.Max(largest, a[j]);
            }
        }
        foreach (uint index in all[whole..])
        {
            largest = Math.Max(largest, index);
        }
        if (all.IsEmpty || largest < (uint)vertexCount)
        {
            return -1;
        }
        // Only a refused write gets here: find the index to name.
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i] >= (uint)vertexCount)
            {
                return i;
            }
        }
        return -1;
    }

    private void CheckRange(int start, int count, int length, string what)
    {
        if (start < 0 || count < 0 || start > length - count)
        {
            throw new ArgumentOutOfRangeException(nameof(start), $"Mesh '{Name}' has {length} {what}; {count} from {start} do not fit.");
        }
    }
}
