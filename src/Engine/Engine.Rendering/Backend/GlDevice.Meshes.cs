using System.Buffers;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Rendering;

internal sealed unsafe partial class GlDevice
{
    // Vertices past which a mesh draws with 32-bit indexes; below, 16-bit ones halve the index buffer.
    private const int ShortIndexLimit = 65536;

    public void UploadMesh(Mesh mesh)
    {
        // Buffer writes bind buffers of their own, and the index buffer is written with its vertex array bound.
        EndRun();
        var gpu = mesh.GpuHandle as GpuMesh;
        if (gpu == null || !gpu.Fits(mesh))
        {
            if (gpu != null)
            {
                Untrack(gpu);
                gpu.Unload();
            }
            gpu = GpuMesh.Create(mesh);
            mesh.GpuHandle = gpu;
            Track(gpu, mesh);
        }
        else
        {
            // Same channels and room enough: write only the changed vertex ranges into the buffers there are.
            gpu.Refill(mesh);
        }
        if (gpu.IndexLayoutVersion != mesh.IndexLayoutVersion || gpu.LayoutVersion != mesh.LayoutVersion)
        {
            gpu.LayOutIndices(mesh);
        }
        else
        {
            gpu.RewriteIndexRanges(mesh);
        }
        gpu.LimitDraws(mesh);
        gpu.LayoutVersion = mesh.LayoutVersion;
        gpu.IndexLayoutVersion = mesh.IndexLayoutVersion;
        mesh.ClearDirty();
    }

    private static void ReleaseMesh(Mesh mesh)
    {
        if (mesh.GpuHandle is GpuMesh gpu)
        {
            gpu.Unload();
        }
        mesh.GpuHandle = null;
    }

    /// <summary>
    /// One mesh on the GPU: a buffer per vertex channel it has, one vertex array, and one index buffer holding
    /// every submesh's indexes one after another (16-bit up to 65,536 vertices, 32-bit past that, so no index
    /// ever wraps). Streamed meshes get room to grow, so a few more vertices or indexes refill in place.
    /// </summary>
    private sealed partial class GpuMesh
    {
        public uint Vao, Position, Uv, Uv2, Normal, Color, Indices;
        public int VertexCount, VertexCapacity, IndexCapacity;
        public bool Wide, Streamed;
        public int LayoutVersion, IndexLayoutVersion;
        // Per submesh: where its indexes start, how many are laid out (0 = not drawable), how many are drawn.
        private int[] subStart = [], subLength = [], subCount = [];

        private int Usage => Streamed ? GlCalls.StreamDraw : GlCalls.DynamicDraw;

        public static GpuMesh Create(Mesh mesh)
        {
            int count = mesh.VertexCount;
            var gpu = new GpuMesh { Streamed = mesh.IsDynamic, VertexCount = count };
            if (count == 0)
            {
                return gpu;
            }
            gpu.VertexCapacity = gpu.Streamed ? count + count / 4 : count;
            gpu.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(gpu.Vao);
            gpu.Position = gpu.Channel(Floats(mesh.RawVertexArray), 3, AttribPosition);
            gpu.Uv = gpu.Channel(Floats(mesh.RawUv), 2, AttribTexCoord);
            gpu.Uv2 = gpu.Channel(Floats(mesh.RawUv2), 2, AttribTexCoord2);
            gpu.Normal = gpu.Channel(Floats(mesh.RawNormals), 3, AttribNormal);
            gpu.Color = gpu.Channel(Floats(mesh.RawColors), 4, AttribColor);
            Rlgl.DisableVertexArray();
            return gpu;
        }

        /// <summary>Whether the buffers there are can take the mesh as it is now (same channels, room for its vertices).</summary>
        public bool Fits(Mesh mesh) =>
            Streamed == mesh.IsDynamic
            && (Vao == 0 ? mesh.VertexCount == 0 : mesh.VertexCount > 0 && mesh.VertexCount <= VertexCapacity)
            && (Uv != 0) == (mesh.RawUv.Length > 0) && (Uv2 != 0) == (mesh.RawUv2.Length > 0)
            && (Normal != 0) == (mesh.RawNormals.Length > 0) && (Color != 0) == (mesh.RawColors.Length > 0);

        public bool CanDraw(int subMesh) => Vao != 0 && subMesh < subCount.Length && subCount[subMesh] > 0;

        /// <summary>Draws one submesh's index range; the mesh's vertex array must be bound.</summary>
        public void DrawSubMesh(int subMesh) => GlCalls.DrawTriangles(subStart[subMesh], subCount[subMesh], Wide);

        /// <summary>Writes the mesh's changed vertex ranges into the existing buffers (<see cref="Fits"/> holds).</summary>
        public void Refill(Mesh mesh)
        {
            if (Vao == 0)
            {
                return;
            }
            Mesh.VertexChannels channels = mesh.DirtyChannels;
            int count = mesh.VertexCount;
            if (count != VertexCount)
            {
                // Quads are counted in fours from the first vertex; a new count is read again when next asked.
                UnloadSprites();
            }
            VertexCount = count;
            for (int r = 0; r < mesh.DirtyRangeCount; r++)
            {
                (int start, int end) = mesh.DirtyRange(r);
                end = Math.Min(end, count);
                if (start >= end)
                {
                    continue;
                }
                // A streamed mesh written whole gets fresh storage instead of waiting for the frame still drawing it.
                bool whole = Streamed && start == 0 && end == count;
                if ((channels & Mesh.VertexChannels.Positions) != 0) Write(Position, Floats(mesh.RawVertexArray), 3, start, end, whole);
                if (Uv != 0 && (channels & Mesh.VertexChannels.Uv) != 0) Write(Uv, Floats(mesh.RawUv), 2, start, end, whole);
                if (Uv2 != 0 && (channels & Mesh.VertexChannels.Uv2) != 0) Write(Uv2, Floats(mesh.RawUv2), 2, start, end, whole);
                if (Normal != 0 && (channels & Mesh.VertexChannels.Normals) != 0) Write(Normal, Floats(mesh.RawNormals), 3, start, end, whole);
                if (Color != 0 && (channels & Mesh.VertexChannels.Colors) != 0) Write(Color, Floats(mesh.RawColors), 4, start, end, whole);
            }
            if ((channels & (Mesh.VertexChannels.Positions | Mesh.VertexChannels.Uv | Mesh.VertexChannels.Colors)) != 0)
            {
                quads?.QuadsChanged(mesh);
            }
        }

        /// <summary>Lays every submesh's indexes out in the index buffer anew, in place when they fit.</summary>
        public void LayOutIndices(Mesh mesh)
        {
            int subMeshes = mesh.SubMeshCount;
            if (subStart.Length != subMeshes)
            {
                subStart = new int[subMeshes];
                subLength = new int[subMeshes];
                subCount = new int[subMeshes];
            }
            if (Vao == 0)
            {
                Array.Clear(subLength);
                return;
            }
            int total = 0;
            for (int s = 0; s < subMeshes; s++)
            {
                ReadOnlySpan<int> triangles = mesh.RawTriangles(s);
                subStart[s] = total;
                subLength[s] = triangles.Length;
                if (!WithinVertices(triangles, VertexCount))
                {
                    // Vertices were replaced by fewer after these triangles were set; drawing them would read past the buffers.
                    EngineLog.Warning($"[render] Mesh '{mesh.Name}' submesh {s} refers to vertices it no longer has. Not drawing that submesh.");
                    subLength[s] = 0;
                }
                total += subLength[s];
            }
            bool wide = VertexCount > ShortIndexLimit;
            int size = wide ? sizeof(uint) : sizeof(ushort);
            Rlgl.EnableVertexArray(Vao);
            if (total > IndexCapacity || wide != Wide || Indices == 0)
            {
                GlCalls.DeleteBuffer(Indices);
                IndexCapacity = Streamed ? total + total / 4 : total;
                Wide = wide;
                Indices = IndexCapacity == 0 ? 0 : GlCalls.CreateBuffer(GlCalls.ElementArrayBuffer, null, (long)IndexCapacity * size, Usage);
            }
            else if (Streamed)
            {
                GlCalls.Orphan(GlCalls.ElementArrayBuffer, Indices, (long)IndexCapacity * size, Usage);
            }
            for (int s = 0; s < subMeshes; s++)
            {
                if (subLength[s] > 0)
                {
                    WriteIndices(mesh.RawTriangles(s), subStart[s]);
                }
            }
            Rlgl.DisableVertexArray();
            quads?.IndicesLaidOut(mesh);
        }

        /// <summary>Writes the index ranges rewritten in place since the last upload (the layout is unchanged).</summary>
        public void RewriteIndexRanges(Mesh mesh)
        {
            bool bound = false;
            for (int s = 0; s < subLength.Length; s++)
            {
                (int start, int end) = mesh.IndexDirtyRange(s);
                if (start >= end || subLength[s] == 0)
                {
                    continue;
                }
                ReadOnlySpan<int> range = mesh.RawTriangles(s).AsSpan(start, end - start);
                if (!WithinVertices(range, VertexCount))
                {
                    EngineLog.Warning($"[render] Mesh '{mesh.Name}' submesh {s} refers to vertices it no longer has. Not drawing that submesh.");
                    subLength[s] = 0;
                    continue;
                }
                if (!bound)
                {
                    Rlgl.EnableVertexArray(Vao);
                    bound = true;
                }
                WriteIndices(range, subStart[s] + start);
                quads?.IndicesChanged(mesh, s, start, end);
            }
            if (bound)
            {
                Rlgl.DisableVertexArray();
            }
        }

        /// <summary>Sets how many indexes of each submesh are drawn: those laid out, cut to the mesh's limit.</summary>
        public void LimitDraws(Mesh mesh)
        {
            for (int s = 0; s < subLength.Length; s++)
            {
                subCount[s] = Math.Min(subLength[s], mesh.DrawnIndexLimit(s));
            }
        }

        public void Unload()
        {
            UnloadSprites();
            foreach (uint id in (ReadOnlySpan<uint>)[Position, Uv, Uv2, Normal, Color, Indices])
            {
                GlCalls.DeleteBuffer(id);
            }
            if (Vao != 0)
            {
                Rlgl.UnloadVertexArray(Vao);
            }
            Vao = Position = Uv = Uv2 = Normal = Color = Indices = 0;
            subCount = [];
            subLength = [];
            subStart = [];
        }

        private static bool WithinVertices(ReadOnlySpan<int> indices, int vertexCount)
        {
            foreach (int i in indices)
            {
                if ((uint)i >= (uint)vertexCount)
                {
                    return false;
                }
            }
            return true;
        }

        /// <summary>Writes indexes at index <paramref name="at"/> of the bound vertex array's index buffer, narrowed to 16 bits when it holds those.</summary>
        private void WriteIndices(ReadOnlySpan<int> indices, int at)
        {
            if (Wide)
            {
                fixed (int* p = indices)
                {
                    GlCalls.Write(GlCalls.ElementArrayBuffer, Indices, (long)at * sizeof(uint), p, (long)indices.Length * sizeof(uint));
                }
                return;
            }
            ushort[] narrow = ArrayPool<ushort>.Shared.Rent(Math.Min(indices.Length, 1 << 16));
            try
            {
                // In pieces, so a big submesh needs no scratch buffer of its whole size.
                for (int done = 0; done < indices.Length; done += narrow.Length)
                {
                    int n = Math.Min(narrow.Length, indices.Length - done);
                    for (int i = 0; i < n; i++)
                    {
                        narrow[i] = (ushort)indices[done + i];
                    }
                    fixed (ushort* p = narrow)
                    {
                        GlCalls.Write(GlCalls.ElementArrayBuffer, Indices, (long)(at + done) * sizeof(ushort), p, (long)n * sizeof(ushort));
                    }
                }
            }
            finally
            {
                ArrayPool<ushort>.Shared.Return(narrow);
            }
        }

        /// <summary>Makes one channel's buffer (0 when the mesh lacks it) and attaches it to the bound vertex array.</summary>
        private uint Channel(ReadOnlySpan<float> data, int width, int location)
        {
            if (data.IsEmpty)
            {
                Rlgl.DisableVertexAttribute((uint)location);
                return 0;
            }
            uint id;
            long bytes = (long)VertexCapacity * width * sizeof(float);
            fixed (float* p = data)
            {
                id = GlCalls.CreateBuffer(GlCalls.ArrayBuffer, null, bytes, Usage);
                GlCalls.Write(GlCalls.ArrayBuffer, id, 0, p, (long)data.Length * sizeof(float));
            }
            Rlgl.SetVertexAttribute((uint)location, width, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute((uint)location);
            return id;
        }

        private void Write(uint buffer, ReadOnlySpan<float> data, int width, int start, int end, bool whole)
        {
            if (whole)
            {
                GlCalls.Orphan(GlCalls.ArrayBuffer, buffer, (long)VertexCapacity * width * sizeof(float), Usage);
            }
            ReadOnlySpan<float> range = data.Slice(start * width, (end - start) * width);
            fixed (float* p = range)
            {
                GlCalls.Write(GlCalls.ArrayBuffer, buffer, (long)start * width * sizeof(float), p, (long)range.Length * sizeof(float));
            }
        }

        // The engine's vector and colour structs are plain runs of floats, as the buffers want them.
        private static ReadOnlySpan<float> Floats<T>(T[] values)
            where T : unmanaged => MemoryMarshal.Cast<T, float>(values);
    }
}
