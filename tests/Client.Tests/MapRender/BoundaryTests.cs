using Client.Tests.Lua;
using Engine;
using Engine.Rendering;
using MorvaneHot;

namespace Client.Tests.MapRender;

public sealed class BoundaryTests : LuaHostFixture
{
    public BoundaryTests()
    {
        Ready();
    }

    [Theory]
    // A 4 x 4 square with one piece per unit: 16 points starting at the largest x (largest z among them).
    [InlineData(new float[] { 0, 0, 4, 0, 4, 4, 0, 4 }, 1, 16, 4f, 4f)]
    // Two pieces per unit: 32 points.
    [InlineData(new float[] { 0, 0, 4, 0, 4, 4, 0, 4 }, 2, 32, 4f, 4f)]
    // An edge no longer than half a range (0.4) gives no point of its own: its start point is dropped.
    [InlineData(new float[] { 0, 0, 3, 0, 3, 0.4f, 3, 3, 0, 3 }, 1, 12, 3f, 3f)]
    public void Tiling_CutsEdgesIntoRangeLongPieces(float[] polygon, int perCell, int points, float firstX, float firstZ)
    {
        BoundaryCoroutine b = Builder((_, _) => 1f, perCell);
        b.tempList.Clear();
        for (int i = 0; i < polygon.Length; i += 2)
        {
            b.tempList.Add(new Vector2(polygon[i], polygon[i + 1]));
        }
        b.Tile();
        Assert.Equal(points, b.tiledList.Count);
        Assert.Equal(new Vector2(firstX, firstZ), b.tiledList[0]);
    }

    [Theory]
    // Bad runs 3-4 and 8 are three good points apart: one group. Runs 3-4 and 10, five apart: two.
    [InlineData(14, new[] { 3, 4, 8 }, new[] { 2, 9 })]
    [InlineData(14, new[] { 3, 4, 9 }, new[] { 2, 10 })]
    [InlineData(14, new[] { 3, 4, 10 }, new[] { 2, 5, 9, 11 })]
    // A leading bad run is traced back to the last good point, which moves to the front with what follows it.
    [InlineData(12, new[] { 0, 1, 11 }, new[] { 0, 4 })]
    // A trailing run closes at the closing copy.
    [InlineData(12, new[] { 10, 11 }, new[] { 9, 12 })]
    // All bad: no group.
    [InlineData(4, new[] { 0, 1, 2, 3 }, new int[0])]
    public void BadPoints_FormGroupsBetweenGoodOnes(int count, int[] bad, int[] expected)
    {
        var badSet = bad.ToHashSet();
        BoundaryCoroutine b = Builder((x, _) => badSet.Contains((int)MathF.Round(x)) ? 0f : 1f, 1);
        var points = Enumerable.Range(0, count).Select(i => new Vector2(i, 0f)).ToList();
        b.FindGroups(points);
        Assert.Equal(count + 1, points.Count);
        Assert.Equal(points[0], points[^1]);
        Assert.Equal(expected, b.groups.SelectMany(g => new[] { g.Start, g.End }).ToArray());
    }

    [Fact]
    public void EdgeOverALake_IsCorrectedOntoLand_AndTheOutlineStaysWithinItsThickness()
    {
        // Land at height 1 except a lake across the square's bottom edge (z < 3, 7 < x < 13).
        static float Lake(float x, float z) => z < 3f && x > 7f && x < 13f ? 0f : 1f;
        BoundaryCoroutine b = Builder((x, z) => Lake(x, z), 2, pitch: 0f, thick: 0.3f);
        b.RunInline([Square(0f, 0f, 20f)], Color.Red);
        Assert.False(b.canceled);
        for (int i = 0; i < b.vertices.Count; i += 2)
        {
            Vector3 outer = b.vertices[i];
            Assert.True(Lake(outer.x, outer.z) > 0.2f, $"outer vertex {i} at {outer} is in the lake");
        }
        Assert.NotEmpty(b.triangles);
        Assert.NotEmpty(b.mesh2Triangles);
        // Pairs whose inner vertex was snapped onto the one before (or, the first, onto the closing point) are left out.
        for (int i = 2; i < b.vertices2.Count; i += 2)
        {
            if (b.vertices2[i + 1] == b.vertices2[i - 1])
            {
                continue;
            }
            Vector3 d = b.vertices2[i + 1] - b.vertices2[i];
            Assert.True(MathF.Sqrt(d.x * d.x + d.z * d.z) <= 0.3f / 0.6f + 1e-4f, $"outline pair {i / 2} is {d} apart");
        }
        Assert.All(b.colors2, c => Assert.Equal(Color.Red, c));
        Assert.All(b.triangles.Concat(b.mesh2Triangles), i => Assert.InRange(i, 0, Math.Max(b.vertices.Count, b.vertices2.Count) - 1));
    }

    [Fact]
    public void LongCorrection_OnASmallStack_NeitherOverflowsNorPassesTheCap()
    {
        // Deep water everywhere but a thin land strip far inside: every inserted point searches and fails.
        BoundaryCoroutine b = Builder((x, z) => x > 2f && x < 3f && z > 2f && z < 98f ? 1f : (z > 50f ? 1f : 0f), 16, pitch: 0f);
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                b.RunInline([Square(0f, 0f, 100f)], Color.White);
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        }, 192 * 1024);
        thread.Start();
        thread.Join();
        Assert.Null(failure);
        Assert.True(b.finished);
        Assert.False(b.canceled);
        Assert.True(b.vertices.Count / 2 < 100 * 4 * 16 + 4 * BoundaryCoroutine.MaxInserted + 8);
    }

    [Fact]
    public void Cancel_BetweenStages_EndsTheBuildCanceled()
    {
        BoundaryCoroutine b = Builder((_, _) => 1f, 1);
        b.StageReached = p => { if (p == 1) b.canceled = true; };
        b.Start([Square(0f, 0f, 5f), Square(10f, 0f, 5f), Square(20f, 0f, 5f)], Color.White);
        Assert.True(SpinUntil(() => b.finished));
        Assert.True(b.canceled);
        Assert.False(b.keepWaiting);
    }

    [Fact]
    public void HostilePolygons_FailTheBuildCanceled_NotTheProcess()
    {
        BoundaryCoroutine b = Builder((_, _) => 1f, 1);
        b.RunInline([Pack(0f, 0f, 1e30f, 0f, 0f, 1e30f)], Color.White);
        Assert.True(b.canceled);
        b.RunInline([Pack(0f, 0f, float.NaN, 0f, 1f, 1f)], Color.White);
        Assert.True(b.canceled);
        b.RunInline([new StringBytes([1, 2, 3]), Pack(0f, 0f)], Color.White);
        Assert.False(b.canceled);
        Assert.Empty(b.vertices);
    }

    [Fact]
    public void Component_BuildsTheLatestPolygons_UploadsEmptySubmeshesForNothing_AndForgetsABuildWhenDestroyed()
    {
        var go = new GameObject("Border");
        go.AddComponent<MeshRenderer>();
        TerrainBoundary border = go.AddComponent<TerrainBoundary>();
        border.Initiate(new FakeGround((_, _) => 1f), 0.5f, 0.3f, 2, 0.2f);
        Assert.NotNull(border.BandMesh);

        // Two sends in one frame: only the second is built.
        border.InitiateByBytes([Square(0f, 0f, 4f)]);
        border.InitiateByBytes([Square(0f, 0f, 10f)]);
        Assert.True(FramesUntil(() => border.BandMesh!.VertexCount > 0), string.Join("\n", Log.Select(e => e.Message)));
        Assert.True(border.BandMesh!.VertexCount > 2 * 4 * 4 * 2 + 10, "the first, smaller square was built");
        Assert.Equal(3, border.BandMesh.SubMeshCount);

        // A territory of nothing: empty submeshes that index nothing.
        border.Routine!.RunInline([Pack(1f, 1f)], Color.White);
        border.Upload(border.Routine);
        Assert.Equal(0, border.BandMesh.VertexCount);
        Assert.All(Enumerable.Range(0, 3), s => Assert.Equal(0, border.BandMesh.GetTriangleSpan(s).Length));
        Assert.Empty(Errors);

        border.Visible = false;
        border.InitiateByBytes([Square(0f, 0f, 6f)]);
        Assert.True(border.Visible);
        BoundaryCoroutine running = border.Routine;
        Host.RunFrames(1);
        EngineObject.Destroy(go);
        Host.RunFrames(1);
        Assert.True(running.canceled);
        Assert.True(SpinUntil(() => running.finished));
        Assert.Null(border.BandMesh);
    }

    private static BoundaryCoroutine Builder(Func<float, float, float> height, int perCell, float pitch = 0.3f, float thick = 0.2f)
    {
        var b = new BoundaryCoroutine();
        b.Initiate(new FakeGround(height), 0.5f, pitch, perCell, thick);
        return b;
    }

    // Clockwise seen with z growing downward (the map's rows), so the step normals point inside.
    private static StringBytes Square(float x, float z, float size) => Pack(x, z, x, z + size, x + size, z + size, x + size, z);

    private static StringBytes Pack(params float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), values[i]);
        }
        return new StringBytes(bytes);
    }

    // The build runs on a pool thread in real time: frames go on until it has been taken, for at most ten seconds.
    private bool FramesUntil(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            Host.RunFrame();
            if (condition())
            {
                return true;
            }
            Thread.Sleep(1);
        }
        return false;
    }

    private static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10));

    private sealed class FakeGround(Func<float, float, float> height) : IBorderGround
    {
        public float Scale => 1f;

        public float UnitSize => 1f;

        public float Height(float x, float z) => height(x, z);

        public Vector2 GetUV(float x, float z) => new(x, z);

        public Color GetColor(float x, float z) => Color.White;

        public uint ValidGroups(float x, float z) => 1u;
    }
}
