using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Engine;
using Engine.Rendering;

namespace MorvaneHot;

// The ground builder's upload: the last rebuild written into a mesh, with its smooth normals.
internal sealed partial class GroundBuilder
{
    private Vector128<float>[] normalPoints = [], normalSums = [];

    /// <summary>
    /// Writes the last rebuild into <paramref name="mesh"/>: vertices, texture coordinates, colours, every submesh and
    /// smooth normals. The vertex and index counts are rounded up to whole blocks (spare vertices repeat vertex 0,
    /// spare triangles are degenerate), so a refresh whose counts stay within their blocks refills the mesh's arrays
    /// and buffers in place and allocates nothing.
    /// </summary>
    public void Upload(Mesh mesh)
    {
        int count = vertices.Count;
        int capacity = Room(count, mesh.VertexCount, VertexBlock);
        if (mesh.SubMeshCount != submeshes)
        {
            mesh.SubMeshCount = submeshes;
        }
        Span<Vector3> v = Padded(vertices, ref upVertices, capacity);
        Span<Vector2> t = Padded(uv, ref upUv, capacity);
        Span<Color> c = Padded(colors, ref upColors, capacity);
        Grow(ref upNormals, capacity);
        ComputeNormals(upNormals.AsSpan(0, capacity), count);
        bool sameCount = mesh.VertexCount == capacity;
        mesh.SetVertices(v);
        mesh.SetUVs(0, (ReadOnlySpan<Vector2>)t);
        mesh.SetColors((ReadOnlySpan<Color>)c);
        mesh.SetNormals((ReadOnlySpan<Vector3>)upNormals.AsSpan(0, capacity));
        for (int k = 0; k < submeshes; k++)
        {
            IndexList list = triangles[k];
            int indexes = Room(list.Count, k < mesh.SubMeshCount ? mesh.GetTriangleSpan(k).Length : 0, IndexBlock);
            Grow(ref upIndexes, indexes);
            Span<int> span = upIndexes.AsSpan(0, indexes);
            list.Span.CopyTo(span);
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
    // It runs on every refresh over the whole window, so positions and sums sit in four-lane vectors (one aligned
    // load or store each) and each step is one vector operation, the same per component as the scalar cross
    // product, sum and division; the two faces of a quad are summed together, which can round the last bit apart.
    private void ComputeNormals(Span<Vector3> normals, int count)
    {
        Grow(ref normalPoints, count);
        Grow(ref normalSums, count);
        Span<Vector128<float>> points = normalPoints.AsSpan(0, count);
        Span<Vector128<float>> sums = normalSums.AsSpan(0, count);
        ReadOnlySpan<Vector3> v = CollectionsMarshal.AsSpan(vertices);
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = Vector128.Create(v[i].x, v[i].y, v[i].z, 0f);
        }
        sums.Clear();
        foreach (IndexList list in triangles)
        {
            ReadOnlySpan<int> tris = list.Span;
            int i = 0;
            for (; i + 5 < tris.Length; i += 6)
            {
                int a = tris[i], c = tris[i + 1], b = tris[i + 2];
                if (tris[i + 3] != b || tris[i + 4] != c)
                {
                    AddFace(sums, points, a, c, b);
                    i -= 3;
                    continue;
                }
                // A quad (a, c, b) (b, c, d), as the builder writes them: its diagonal's two ends take both faces
                // in one sum, and the two faces need no store of one read back by the other.
                int d = tris[i + 5];
                Vector128<float> va = points[a], vb = points[b], vc = points[c];
                Vector128<float> first = Cross(vc - va, vb - va);
                Vector128<float> second = Cross(vc - vb, points[d] - vb);
                Vector128<float> both = first + second;
                sums[a] += first;
                sums[b] += both;
                sums[c] += both;
                sums[d] += second;
            }
            for (; i + 2 < tris.Length; i += 3)
            {
                AddFace(sums, points, tris[i], tris[i + 1], tris[i + 2]);
            }
        }
        for (int i = 0; i < sums.Length; i++)
        {
            Vector128<float> s = sums[i];
            float sqr = Vector128.Dot(s, s);
            if (!(sqr > 0f))
            {
                normals[i] = Vector3.Up;
                continue;
            }
            float length = MathF.Sqrt(sqr);
            Vector128<float> unit = length > 1e-5f ? s / Vector128.Create(length) : Vector128<float>.Zero;
            normals[i] = new Vector3(unit.GetElement(0), unit.GetElement(1), unit.GetElement(2));
        }
        normals[count..].Fill(Vector3.Up);
    }

    private static void AddFace(Span<Vector128<float>> sums, ReadOnlySpan<Vector128<float>> points, int a, int b, int c)
    {
        Vector128<float> va = points[a];
        Vector128<float> n = Cross(points[b] - va, points[c] - va);
        sums[a] += n;
        sums[b] += n;
        sums[c] += n;
    }

    // (a.y b.z - a.z b.y, a.z b.x - a.x b.z, a.x b.y - a.y b.x, 0), each lane as the scalar cross product computes it.
    private static Vector128<float> Cross(Vector128<float> a, Vector128<float> b)
    {
        Vector128<int> yzx = Vector128.Create(1, 2, 0, 3);
        Vector128<int> zxy = Vector128.Create(2, 0, 1, 3);
        return Vector128.Shuffle(a, yzx) * Vector128.Shuffle(b, zxy) - Vector128.Shuffle(a, zxy) * Vector128.Shuffle(b, yzx);
    }
}
