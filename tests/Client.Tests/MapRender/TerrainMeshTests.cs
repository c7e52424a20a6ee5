/*
 * Checks the meshes a Terrian builds: ground, water and grid. Shown sets up a terrain at a focus
 * and runs a frame, because the ground is rebuilt during the frame and not by MoveTo itself. Tests
 * then read the shared meshes, often beside a scratch build or a recount from the terrain's own
 * rules. Triangles and Used turn a mesh into a form that does not depend on vertex order or on the
 * padding added for upload.
 */
using Engine;
using Engine.Rendering;

namespace Client.Tests.MapRender;

public sealed class TerrainMeshTests : MapFixture
{
    /// <summary>
    /// The camera is placed before Initiate and MoveTo, since what is built depends on what it
    /// sees. Callers that pan must likewise move the camera first, then the terrain, then run a
    /// frame.
    /// </summary>
    private Terrian Shown(float x, float z)
    {
        Terrian t = World();
        LookDownAt(x, z, 30f);
        t.Initiate(2, 1200, 1200, 8, 4, 2f, 2, 30, 20, 2, 0.2f, 0.5f);
        t.MoveTo(x, z);
        Host.RunFrames(1);
        return t;
    }

    [Fact]
    public void PanThereAndBack_ThroughReuse_GivesTheScratchBuildsTriangles()
    {
        Terrian reused = Shown(400f, 400f);
        // A new terrain has no earlier mesh to copy from, which makes this first list the scratch
        // result to compare with.
        Assert.False(reused.groundMesh!.Builder!.ReusedLast);
        string[] first = Triangles(reused);
        // One sub-cell right (camera along), then back.
        foreach (float x in new[] { 401f, 402.5f, 400f })
        {
            LookDownAt(x, 400f, 30f);
            Assert.True(reused.MoveTo(x, 400f));
            Host.RunFrames(1);
            Assert.True(reused.groundMesh.Builder.ReusedLast);
            // The window holds 61 × 41 = 2501 sub-cells, so fewer than 200 means that just the
            // strip near the edges was built and the rest copied.
            Assert.True(reused.groundMesh.Builder.CellsBuilt < 200, $"{reused.groundMesh.Builder.CellsBuilt} cells built on a one-step pan");
        }
        Assert.Equal(first, Triangles(reused));
        MeshHasNoDuplicateVertices(reused.groundMesh.SharedMesh!);

        // A pan of one sub-cell against a scratch build of the same window.
        LookDownAt(401f, 401f, 30f);
        reused.MoveTo(401f, 401f);
        Host.RunFrames(1);
        Terrian scratch = Shown(401f, 401f);
        Assert.Equal(Triangles(scratch), Triangles(reused));
    }

    [Fact]
    public void GroundNormals_AreTheMeshsOwnSmoothNormals_BuiltFromScratchAndCopiedOnAPan()
    {
        Terrian t = Shown(400f, 400f);
        // The first pass checks the mesh as first built, the second the one made by copying after
        // a pan of one unit.
        foreach (float x in new[] { 400f, 401f })
        {
            LookDownAt(x, 400f, 30f);
            t.MoveTo(x, 400f);
            Host.RunFrames(1);
            Mesh mesh = t.groundMesh!.SharedMesh!;
            // Recalculating on a copy leaves the terrain's mesh as it was; done on the mesh
            // itself, it would overwrite the normals under test.
            Mesh reference = EngineObject.Instantiate(mesh);
            reference.RecalculateNormals();
            Vector3[] expected = reference.NormalSpan.ToArray(), actual = mesh.NormalSpan.ToArray();
            Assert.Equal(expected.Length, actual.Length);
            // Flat ground would have nothing but upward normals and match too easily, so at least
            // one must lean.
            Assert.Contains(actual, n => n.y < 0.999f);
            for (int i = 0; i < actual.Length; i++)
            {
                Assert.True((expected[i] - actual[i]).Magnitude < 1e-5f, $"normal {i}: {actual[i]} where the mesh computes {expected[i]}");
            }
        }
    }

    // Counts uploaded: whole blocks, the mesh's own count kept while it holds the need and the need is over half of it.
    [Theory]
    [InlineData(0, 1024, 0)]
    [InlineData(1, 0, 512)]
    [InlineData(600, 512, 1024)]
    [InlineData(500, 1024, 512)]
    [InlineData(513, 1024, 1024)]
    [InlineData(512, 1024, 512)]
    [InlineData(300, 1000, 512)]
    public void UploadRoom_KeepsTheMeshsCountAcrossABlocksEdge_AndShrinksPastHalf(int needed, int current, int expected)
    {
        Assert.Equal(expected, MorvaneHot.GroundBuilder.Room(needed, current, 512));
    }

    [Fact]
    public void ZoomChange_BuildsFromScratch()
    {
        Terrian t = Shown(400f, 400f);
        // A new zoom changes the size of the sub-cells, so nothing of the former mesh fits and
        // reuse must be off.
        t.SetScale(2f, 400f, 400f);
        Host.RunFrames(1);
        Assert.False(t.groundMesh!.Builder!.ReusedLast);
        Assert.Equal(3, t.groundMesh.SharedMesh!.SubMeshCount);
    }

    [Fact]
    public void EdgesBetweenLevels_FollowTheCoarseSide_SoNoCracksOpen()
    {
        Terrian t = Shown(400f, 400f);
        var b = t.groundMesh!.Builder!;
        Mesh mesh = t.groundMesh.SharedMesh!;
        var verts = Used(mesh).ToArray();
        Vector3 origin = t.Transform.Position;
        float unit = t.UnitSubSize;
        // Keys count half sub-cells in world space, which gives the middle of an edge a
        // whole-number key. The mesh is local to the terrain, so its origin is added first.
        var byPoint = verts.Select((v, i) => (Key: (MathF.Round((v.x + origin.x) * 2f / unit), MathF.Round((v.z + origin.z) * 2f / unit)), v)).ToLookup(p => p.Key, p => p.v);
        int checkedEdges = 0;
        for (int z = 0; z < t.subRows; z++)
        {
            for (int x = 0; x + 1 < t.subColumns; x++)
            {
                int l0 = b.LevelAt(x, z), l1 = b.LevelAt(x + 1, z);
                // Level 0 and equal neighbours are passed over; only a border between two
                // different levels can have a middle point that one side lacks.
                if (l0 == 0 || l1 == 0 || l0 == l1)
                {
                    continue;
                }
                // The shared edge x + 1 from z to z + 1: its middle point lies on the line between its ends.
                float ex = 2f * (x + 1 + t.leftSub), ez = 2f * (z + t.topSub);
                // Single also checks that the two levels share one vertex at each point; a missing
                // or doubled vertex throws.
                Vector3 top = byPoint[(ex, ez)].Single(), bottom = byPoint[(ex, ez + 2f)].Single(), middle = byPoint[(ex, ez + 1f)].Single();
                Assert.Equal((top.y + bottom.y) * 0.5f, middle.y, 4);
                checkedEdges++;
            }
        }
        // Guards against a pass with nothing compared.
        Assert.True(checkedEdges > 0, "the window has no edge between two levels");
    }

    [Fact]
    public void Water_TintsByTheGroundBlend_AndKeepsItsIndexes()
    {
        Assert.Equal(TerrainWater.Blue, TerrainWater.Tint(0f));
        Assert.Equal(TerrainWater.Green, TerrainWater.Tint(-1f));
        Assert.Equal(TerrainWater.Red, TerrainWater.Tint(1f));
        Terrian t = Shown(400f, 400f);
        Mesh water = t.water!.SharedMesh!;
        // 31 × 21 quads need 32 × 22 = 704 vertices and, at six indexes each, 3906 indexes.
        Assert.Equal(22 * 32, water.VertexCount);
        Assert.Equal(21 * 31 * 6, water.GetTriangleSpan(0).Length);
        Assert.All(water.NormalSpan.ToArray(), n => Assert.Equal(Vector3.Up, n));
        t.water.BrightRate = 0.5f;
        t.MoveTo(420f, 400f);
        Host.RunFrames(1);
        // The mesh was fetched before the move, so this also relies on the water refilling that
        // same mesh. BrightRate caps the alpha, with a little room for rounding.
        Assert.All(water.ColorSpan.ToArray(), c => Assert.True(c.a <= 0.5001f));
    }

    [Fact]
    public void Grid_FadesByItsTable_AndNeverGoesBelowTheFloorAlpha()
    {
        Terrian t = Shown(600f, 600f);
        GridMesh g = t.gridMesh!;
        g.FadeIn(0f);
        Assert.Equal((GridMesh.Status.FadeIn, 0f), (g.status, g.CurrentAlpha));
        // A full fade takes 0.3 seconds, so half of that gives an alpha of 0.5.
        g.Step(0.15f);
        Assert.Equal(0.5f, g.CurrentAlpha, 3);
        g.FadeOut();
        Assert.Equal(GridMesh.Status.FadeOut, g.status);
        g.Step(0.1f);
        // FadeOut starts again from full alpha and not from the 0.5 reached: 1 − 0.1 / 0.3 = 2/3.
        Assert.Equal(2f / 3f, g.CurrentAlpha, 3);
        g.FadeIn(0f);
        Assert.Equal((GridMesh.Status.FadeIn, 0f), (g.status, g.CurrentAlpha));
        g.Step(0.3f);
        Assert.Equal(GridMesh.Status.Showing, g.status);
        // After FadeIn(0f) the grid stays up without a time limit, until FadeOut is called.
        g.Step(10f);
        Assert.Equal(GridMesh.Status.Showing, g.status);
        g.FadeOut();
        g.Step(0.3f);
        Assert.Equal(GridMesh.Status.Hiding, g.status);
        Assert.False(g.GameObject.ActiveSelf);
        // A hidden grid has to ignore this call, or it would jump back to full alpha.
        g.FadeOut();
        Assert.Equal(GridMesh.Status.Hiding, g.status);
    }

    [Fact]
    public void Grid_DrawsOneQuadPerVisibleAvailableCell()
    {
        Terrian t = Shown(600f, 600f);
        t.ActiveGrids();
        Mesh grid = t.gridMesh!.SharedMesh!;
        // The upload pads the list with degenerate triangles to a whole block; they draw nothing.
        int[] tris = grid.GetTriangles(0);
        // A real quad's first two indexes differ, while padding repeats one vertex.
        int quads = Enumerable.Range(0, tris.Length / 6).Count(q => tris[q * 6] != tris[q * 6 + 1]);
        int expected = 0;
        for (int r = 0; r < 20; r++)
        {
            for (int c = 0; c < 30; c++)
            {
                int col = c + t.LeftGrid, row = r + t.TopGrid;
                expected += t.IsGridVisible(col, row) && t.IsGridAvailable(col, row) ? 1 : 0;
            }
        }
        Assert.True(expected > 0);
        Assert.Equal(expected, quads);
    }

    /// <summary>
    /// Describes each triangle by its submesh and world corners, then sorts. Two meshes with
    /// different origins or vertex orders can thus be compared, though the order of corners within
    /// a triangle still counts.
    /// </summary>
    private static string[] Triangles(Terrian t)
    {
        Mesh m = t.groundMesh!.SharedMesh!;
        Vector3 origin = t.Transform.Position;
        var verts = m.VertexSpan.ToArray();
        var list = new List<string>();
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            int[] tris = m.GetTriangles(s);
            for (int i = 0; i < tris.Length; i += 3)
            {
                // The upload pads each list with degenerate triangles to a whole block; they draw nothing.
                if (tris[i] != tris[i + 1])
                {
                    list.Add(s + ":" + string.Join("|", tris.Skip(i).Take(3).Select(k => P(verts[k] + origin))));
                }
            }
        }
        list.Sort(StringComparer.Ordinal);
        return list.ToArray();
    }

    // The vertices some triangle uses: the upload's spare vertices repeat vertex 0.
    private static IEnumerable<Vector3> Used(Mesh m)
    {
        // Gathers indexes in a set, so a vertex shared by several triangles is returned once.
        var used = new SortedSet<int>();
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            int[] tris = m.GetTriangles(s);
            for (int i = 0; i < tris.Length; i += 3)
            {
                if (tris[i] != tris[i + 1])
                {
                    used.UnionWith(tris.Skip(i).Take(3));
                }
            }
        }
        Vector3[] all = m.VertexSpan.ToArray();
        return used.Select(i => all[i]);
    }

    private static string P(Vector3 v) => $"{MathF.Round(v.x, 2)},{MathF.Round(v.y, 3)},{MathF.Round(v.z, 2)}";

    private static void MeshHasNoDuplicateVertices(Mesh m)
    {
        // Height is left out of the key: the ground has one height per point, so two vertices at
        // the same x and z are a duplicate even if their heights differ.
        var seen = new HashSet<(float, float)>();
        foreach (Vector3 v in Used(m))
        {
            Assert.True(seen.Add((MathF.Round(v.x, 3), MathF.Round(v.z, 3))), $"vertex at {v} appears twice");
        }
    }
}
