/*
 * Builds simple shapes on first request and keeps them in a cache shared by all callers. The cube
 * and the grids collect quads in a Builder, which turns them into a mesh and can merge corners
 * that coincide. The sphere fills its own lists and borrows only the Builder's winding helper.
 * Winding is settled per triangle by comparing its face normal with an outward direction, so the
 * shape code need not order corners with care.
 */
namespace Engine.Rendering;

public partial class Mesh
{
    private static readonly Dictionary<string, Mesh> builtins = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The shared built-in mesh "Cube" (1 unit), "Quad" (1 unit in the xy plane, facing -z), "Plane"
    /// (10 x 10 units in the xz plane, facing up) or "Sphere" (diameter 1); null for other names.
    /// Scene files refer to them by name. Shared: never modify the returned mesh.
    /// </summary>
    public static Mesh? GetBuiltin(string name)
    {
        // The cached mesh must also test true as a bool; one that doesn't is built again and
        // replaces its entry below.
        if (builtins.TryGetValue(name, out Mesh? mesh) && mesh)
        {
            return mesh;
        }
        mesh = name.ToLowerInvariant() switch
        {
            "cube" => BuildCube(),
            "quad" => BuildGrid(1, 1, 1f, vertical: true),
            "plane" => BuildGrid(10, 10, 10f, vertical: false),
            "sphere" => BuildSphere(24, 16),
            _ => null,
        };
        // Unknown names are not cached. An empty name also ends here, so name[0] below has a
        // character to read.
        if (mesh == null)
        {
            return null;
        }
        // The mesh name doesn't depend on the casing of the first request: "CUBE" and "cube" both
        // give "Cube".
        mesh.Name = char.ToUpperInvariant(name[0]) + name[1..].ToLowerInvariant();
        builtins[name] = mesh;
        return mesh;
    }

    private static Mesh BuildCube()
    {
        var builder = new Builder();
        Vector3[] normals = [Vector3.Right, Vector3.Left, Vector3.Up, Vector3.Down, Vector3.Forward, Vector3.Back];
        foreach (Vector3 n in normals)
        {
            // Two axes spanning the face; their order only matters for the UV layout.
            Vector3 u = MathF.Abs(n.y) > 0.5f ? Vector3.Right : Vector3.Cross(Vector3.Up, n);
            // On the four side faces this comes out as up, so the texture stands upright there.
            // The top and bottom take Right as u because up crossed with a parallel normal is
            // zero, which would collapse the face.
            Vector3 v = Vector3.Cross(n, u);
            Vector3 c = n * 0.5f;
            builder.Quad(
                c - u * 0.5f - v * 0.5f, c + u * 0.5f - v * 0.5f, c - u * 0.5f + v * 0.5f, c + u * 0.5f + v * 0.5f,
                n, new Vector2(0, 0), new Vector2(1, 1));
        }
        // Not welded: each corner stays as three vertices, one per face, 24 in all, so every face
        // keeps its own flat normal.
        return builder.ToMesh();
    }

    /// <summary>
    /// Makes a flat grid centred on the origin, where size is the length of the whole side and not
    /// of a cell. With 10 cells and size 10, corner 0 lies at -5, corner 3 at -2 and corner 10 at
    /// 5. The UVs run from 0 to 1 once across the whole grid.
    /// </summary>
    private static Mesh BuildGrid(int cellsX, int cellsY, float size, bool vertical)
    {
        var builder = new Builder();
        Vector3 normal = vertical ? Vector3.Back : Vector3.Up;
        for (int j = 0; j < cellsY; j++)
        {
            for (int i = 0; i < cellsX; i++)
            {
                Vector3 P(int a, int b)
                {
                    float x = (a / (float)cellsX - 0.5f) * size;
                    float y = (b / (float)cellsY - 0.5f) * size;
                    return vertical ? new Vector3(x, y, 0f) : new Vector3(x, 0f, y);
                }
                builder.Quad(P(i, j), P(i + 1, j), P(i, j + 1), P(i + 1, j + 1), normal,
                    new Vector2(i / (float)cellsX, j / (float)cellsY), new Vector2((i + 1) / (float)cellsX, (j + 1) / (float)cellsY));
            }
        }
        // Neighbouring cells agree on normal and UV at a shared corner, so merging loses nothing:
        // the 10 x 10 plane drops from 400 vertices to 121.
        return builder.ToMesh(weld: true);
    }

    private static Mesh BuildSphere(int segments, int rings)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float lat = MathF.PI * r / rings;
            // The last column repeats the positions of the first but has u = 1 instead of 0.
            // Without it the final strip would run the texture backwards across its whole width.
            for (int s = 0; s <= segments; s++)
            {
                float lon = 2f * MathF.PI * s / segments;
                positions.Add(new Vector3(MathF.Sin(lat) * MathF.Cos(lon), -MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(lon)) * 0.5f);
                uvs.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        var triangles = new List<int>();
        int stride = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // Corners a and b lie on ring r, c and d on the ring above it. With 24 segments
                // the stride is 25, so r = 1, s = 0 gives 25, 26, 50 and 51.
                int a = r * stride + s, b = a + 1, c = a + stride, d = c + 1;
                // At the bottom ring a and b meet in the pole, and at the top ring c and d do, so
                // the triangle that would have no area is left out. For 24 segments and 16 rings
                // this leaves 24 * 30 = 720 triangles.
                if (r > 0) Builder.AddOutward(triangles, positions, a, b, c);
                if (r < rings - 1) Builder.AddOutward(triangles, positions, b, d, c);
            }
        }
        var mesh = new Mesh();
        mesh.SetVertices(positions);
        mesh.Normals = positions.Select(p => p.Normalized).ToArray();
        mesh.Uv = uvs.ToArray();
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }

    /// <summary>Collects quads and winds every triangle so its face normal points along the given outward normal.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> positions = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<int> triangles = [];

        /// <summary>Corners p00 p10 p01 p11 of a quad (first index along u, second along v).</summary>
        public void Quad(Vector3 p00, Vector3 p10, Vector3 p01, Vector3 p11, Vector3 normal, Vector2 uvMin, Vector2 uvMax)
        {
            int b = positions.Count;
            positions.AddRange([p00, p10, p01, p11]);
            normals.AddRange([normal, normal, normal, normal]);
            uvs.AddRange([uvMin, new Vector2(uvMax.x, uvMin.y), new Vector2(uvMin.x, uvMax.y), uvMax]);
            AddFacing(triangles, positions, normal, b, b + 2, b + 1);
            AddFacing(triangles, positions, normal, b + 1, b + 2, b + 3);
        }

        /// <summary>
        /// Takes the direction from the origin to the triangle's centre as outward, which holds for
        /// a convex shape around the origin such as the sphere.
        /// </summary>
        public static void AddOutward(List<int> tris, List<Vector3> pos, int a, int b, int c) =>
            AddFacing(tris, pos, (pos[a] + pos[b] + pos[c]).Normalized, a, b, c);

        /// <summary>
        /// Welding compares positions only and keeps the normal and UV of the first vertex found at
        /// each place. Use it only where coincident vertices agree on both; on the cube it would
        /// destroy the flat faces.
        /// </summary>
        public Mesh ToMesh(bool weld = false)
        {
            var mesh = new Mesh();
            if (weld)
            {
                // Grids share corners between cells; merging them keeps the vertex count low and normals smooth.
                var map = new Dictionary<Vector3Key, int>();
                var outPos = new List<Vector3>();
                var outNormals = new List<Vector3>();
                var outUv = new List<Vector2>();
                var remap = new int[positions.Count];
                for (int i = 0; i < positions.Count; i++)
                {
                    var key = new Vector3Key(positions[i]);
                    if (!map.TryGetValue(key, out int index))
                    {
                        index = outPos.Count;
                        map[key] = index;
                        outPos.Add(positions[i]);
                        outNormals.Add(normals[i]);
                        outUv.Add(uvs[i]);
                    }
                    remap[i] = index;
                }
                mesh.SetVertices(outPos);
                mesh.Normals = outNormals.ToArray();
                mesh.Uv = outUv.ToArray();
                // The triangles still hold the indexes from before the merge, so each goes through
                // remap to its surviving vertex.
                mesh.SetTriangles(triangles.Select(t => remap[t]).ToArray(), 0);
                return mesh;
            }
            mesh.SetVertices(positions);
            mesh.Normals = normals.ToArray();
            mesh.Uv = uvs.ToArray();
            mesh.SetTriangles(triangles, 0);
            return mesh;
        }

        /// <summary>
        /// Adds a triangle, swapping b and c when its cross product points against the normal. For
        /// the first triangle of "Quad" the edges are (0, 1, 0) and (1, 0, 0), whose cross product
        /// (0, 0, -1) already faces -z, so the order stays. The positions must be in the list
        /// before the call.
        /// </summary>
        private static void AddFacing(List<int> tris, List<Vector3> pos, Vector3 normal, int a, int b, int c)
        {
            Vector3 face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            if (Vector3.Dot(face, normal) < 0f)
            {
                (b, c) = (c, b);
            }
            tris.Add(a);
            tris.Add(b);
            tris.Add(c);
        }

        /// <summary>
        /// Rounds to steps of 1/10000 unit, so that corners differing by float error can share a
        /// key: 0.30000001 and 0.3 both give 3000.
        /// </summary>
        private readonly record struct Vector3Key(int X, int Y, int Z)
        {
            public Vector3Key(Vector3 v)
                : this((int)MathF.Round(v.x * 10000f), (int)MathF.Round(v.y * 10000f), (int)MathF.Round(v.z * 10000f))
            {
            }
        }
    }
}
