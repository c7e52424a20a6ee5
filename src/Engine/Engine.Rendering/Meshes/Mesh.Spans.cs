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
            Bounds b = bounds;
            foreach (Vector3 p in positions)
            {
                b.Encapsulate(p);
            }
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

    private void CheckRange(int start, int count, int length, string what)
    {
        if (start < 0 || count < 0 || start > length - count)
        {
            throw new ArgumentOutOfRangeException(nameof(start), $"Mesh '{Name}' has {length} {what}; {count} from {start} do not fit.");
        }
    }
}
