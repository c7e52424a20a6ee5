namespace Engine.Rendering;

/// <summary>
/// Splits one submesh's triangles into chunks that each use at most <see cref="MaxVertices"/>
/// distinct vertices, because the GL layer draws with 16-bit indexes. Each chunk lists the original
/// vertices it uses and its triangles renumbered into that list.
/// </summary>
internal static class MeshChunker
{
    /// <summary>Distinct vertices a 16-bit index can address.</summary>
    public const int MaxVertices = 65536;

    public static List<Chunk> Split(int[] triangles, int vertexCount, int maxVertices = MaxVertices)
    {
        var chunks = new List<Chunk>();
        if (triangles.Length == 0)
        {
            return chunks;
        }
        // Common case: the whole mesh fits, so the chunk is the identity mapping and no copy of the vertices is needed.
        if (vertexCount <= maxVertices)
        {
            var indices = new ushort[triangles.Length];
            for (int i = 0; i < triangles.Length; i++)
            {
                indices[i] = (ushort)triangles[i];
            }
            chunks.Add(new Chunk(null, indices));
            return chunks;
        }
        var localOf = new Dictionary<int, int>();
        var sources = new List<int>();
        var local = new List<ushort>();
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int needed = 0;
            for (int k = 0; k < 3; k++)
            {
                if (!localOf.ContainsKey(triangles[t + k])) needed++;
            }
            if (sources.Count + needed > maxVertices)
            {
                chunks.Add(new Chunk(sources.ToArray(), local.ToArray()));
                localOf.Clear();
                sources.Clear();
                local.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = triangles[t + k];
                if (!localOf.TryGetValue(v, out int li))
                {
                    li = sources.Count;
                    localOf[v] = li;
                    sources.Add(v);
                }
                local.Add((ushort)li);
            }
        }
        if (local.Count > 0)
        {
            chunks.Add(new Chunk(sources.ToArray(), local.ToArray()));
        }
        return chunks;
    }

    /// <summary>One drawable piece: <see cref="SourceVertices"/> maps local vertex i to the mesh's vertex (null = identity over the whole mesh).</summary>
    internal sealed record Chunk(int[]? SourceVertices, ushort[] Indices);
}
