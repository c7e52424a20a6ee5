/*
 * Builds small terrains out of bare game objects and checks the numbers they produce: vertex and
 * index counts, bounds, fade states, visibility windows and callback frames. Terrain() wires a
 * TDTerrain to its ground and grid meshes through Child, and each test then calls Initiate before
 * it moves, shows or measures anything. Time does not pass by itself here: fades and the update
 * hub advance only through the Step calls, so each result belongs to an exact sequence of steps.
 */
using Engine;
using Engine.Rendering;
using ZevavIdurezezo;

namespace Client.Tests.Battle;

/// <summary>The battle terrain and its meshes, the EW field and the battle update hub.</summary>
public sealed class BattleTerrainTests : HostFixture
{
    /// <summary>
    /// T goes on last, when the filter and the renderer are already there for it to find. Each call
    /// makes its own material, so a colour faded on one mesh does not show on another.
    /// </summary>
    private static T Child<T>(GameObject parent, string name)
        where T : Component
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Mobile/Diffuse")!);
        return go.AddComponent<T>();
    }

    internal static TDTerrain Terrain()
    {
        TDTerrain t;
        // Holds Awake back until the scope closes, so the terrain does not wake before both of its
        // mesh fields are assigned.
        using (GameObject.DeferAwake())
        {
            var go = new GameObject("Terrain");
            t = go.AddComponent<TDTerrain>();
            t.groundMesh = Child<TDGroundMesh>(go, "Ground");
            t.gridMesh = Child<TDGridMesh>(go, "Grid");
        }
        return t;
    }

    [Fact]
    public void TwoByOneMap_GridSharesSixVertices_GroundReachesFifteenCellsBeyond()
    {
        TDTerrain t = Terrain();
        t.Initiate(2, 1);
        t.ActiveGrids();

        Mesh grid = t.gridMesh!.SharedMesh!;
        // Cells share their corners: 2 × 1 cells need 3 × 2 = 6 vertices, and two triangles per
        // cell make 2 × 6 = 12 indexes.
        Assert.Equal(6, grid.VertexCount);
        Assert.Equal(12, grid.GetTriangleSpan(0).Length);
        Assert.Contains(new Vector3(2, 0, 0), grid.VertexSpan.ToArray());
        Assert.Contains(new Vector3(0, 0, 1), grid.VertexSpan.ToArray());
        // Fifteen cells on either side add 30 cells to each axis, and a row of n cells has n + 1
        // vertices, hence + 31: 33 × 32 = 1056.
        Assert.Equal((2 + 31) * (1 + 31), t.groundMesh!.Builder!.Vertices.Count);
        Bounds b = t.groundMesh.SharedMesh!.Bounds;
        Assert.Equal((-15f, 17f, -15f, 16f), (b.Min.x, b.Max.x, b.Min.z, b.Max.z));
    }

    [Fact]
    public void ASmallerMapAfterABigOne_RebuildsFromEmptyLists_AndKeepsOneFittedCollider()
    {
        TDTerrain t = Terrain();
        // 225 + 30 = 255 cells a side is the size at which the highest index becomes 65535.
        t.Initiate(225, 225);
        Mesh ground = t.groundMesh!.SharedMesh!;
        // 256 × 256 vertices: past what 16-bit indexes reach.
        Assert.Equal(65536, t.groundMesh.Builder!.Vertices.Count);
        Assert.True(ground.GetTriangleSpan(0).ToArray().Max() >= 65535);

        t.Initiate(4, 3);

        // 6 × 34 × 33 = 6732 indexes. Had the second Initiate appended to the first one's lists,
        // the 390150 indexes of the big map would still be counted.
        Assert.Equal(6 * (4 + 30) * (3 + 30), t.groundMesh.Builder!.Triangles(0).Length);
        Assert.Single(t.groundMesh.GameObject.GetComponents<BoxCollider>());
        BoxCollider box = t.groundMesh.GetComponent<BoxCollider>()!;
        // The box covers the margin too: x runs from -15 to 19, so its centre is 2 and its size
        // 34; z runs from -15 to 18, giving 1.5 and 33.
        Assert.Equal(new Vector3(2f, 0f, 1.5f), box.Center);
        Assert.Equal(new Vector3(34f, 0f, 33f), box.Size);
        // The flat box still takes rays: one from above hits the ground at its height.
        Assert.True(box.Raycast(new Ray(new Vector3(1, 10, 1), Vector3.Down), out float d, 100f));
        Assert.Equal(10f, d, 4);
        Assert.False(box.Raycast(new Ray(new Vector3(1, 10, 1), Vector3.Up), out _, 100f));
    }

    [Fact]
    public void Grid_FadesInOnce_FlashesAtTheBorderOnly_AndFadesOutWhenSwitchedOff()
    {
        TDTerrain t = Terrain();
        t.Initiate(10, 10);
        TDGridMesh g = t.gridMesh!;
        Assert.False(g.GameObject.ActiveSelf);

        // On a 10 × 10 map (5, 5) is an inner cell and leaves the grid hidden, while column 0 is
        // on the border and starts a flash.
        t.MoveTo(5, 5);
        Assert.Equal(TDGridMesh.Status.Hiding, g.status);
        t.MoveTo(0, 5);
        Assert.Equal((TDGridMesh.Status.FadeIn, 0.2f), (g.status, g.showingTime));
        Assert.True(g.GameObject.ActiveSelf);
        // A flash is a 0.3 s fade in, 0.2 s of showing and a 0.3 s fade out; each step overshoots
        // its phase by 0.01 s to end it.
        g.Step(0.31f);
        g.Step(0.21f);
        Assert.Equal(TDGridMesh.Status.FadeOut, g.status);
        g.Step(0.31f);
        Assert.Equal(TDGridMesh.Status.Hiding, g.status);
        Assert.False(g.GameObject.ActiveSelf);

        // Switching off a grid that is already hidden must not start a fade out.
        t.DeactiveGrids();
        Assert.Equal(TDGridMesh.Status.Hiding, g.status);
        t.ActiveGrids();
        g.Step(0.1f);
        // A second call during the fade must not restart it: 0.3 - 0.1 leaves 0.2 s, where a
        // restart would give 0.3 again.
        t.ActiveGrids();
        Assert.Equal(TDGridMesh.Status.FadeIn, g.status);
        Assert.Equal(0.2f, g.timeLeft, 4);
        g.Step(0.3f);
        Color c = g.GetComponent<MeshRenderer>()!.SharedMaterial!.GetColor("_Color");
        Assert.Equal((0.3882353f, 0.6f), (c.r, c.a));
        t.SwitchActiveGrids();
        Assert.Equal(TDGridMesh.Status.FadeOut, g.status);
        Assert.False(t.IsRectVisible(0, 0, 5, 5));
    }

    /// <summary>
    /// The index is z × 1000 + x after each part is cut toward zero: (3.9, 2.2) gives 2 × 1000 + 3,
    /// and (-1.5, -2.5) gives -2000 - 1. Rounding down would give -3002 for the latter. It also
    /// means that -0.5 shares index 0 with cell 0.
    /// </summary>
    [Theory]
    [InlineData(3.9f, 2.2f, 2003)]
    [InlineData(-0.5f, 0f, 0)]
    [InlineData(-1.5f, -2.5f, -2001)]
    public void XZToIndex_TruncatesTowardZero(float x, float z, int expected) => Assert.Equal(expected, TDTerrainUtils.XZToIndex(x, z));

    // A window of four rows where only row 2 shows, columns [3, 6); the test reaches one row below a rectangle and two
    // columns right of it.
    [Theory]
    [InlineData(4, 2, 1, 1, true)]
    [InlineData(0, 2, 1, 1, false)]
    [InlineData(1, 2, 1, 1, true)]
    [InlineData(6, 2, 1, 1, false)]
    [InlineData(4, 0, 1, 1, true)]
    [InlineData(4, 3, 1, 1, false)]
    [InlineData(4, -10, 1, 20, true)]
    public void WindowTouches_TheVisibleRunsOfItsRows(int left, int top, int width, int height, bool expected)
    {
        // Each pair holds a row's first visible column and the column after its last. In row 2 a
        // width of 1 at column 1 reaches column 3 and touches, at column 0 it reaches only 2, and
        // column 6 is already past the end. Top -10 with height 20 overhangs the window on both
        // sides, so the rows must be clipped to the four that exist.
        int[,] visible = { { 0, 0 }, { 5, 5 }, { 3, 6 }, { 0, 0 } };
        Assert.Equal(expected, TDTerrainUtils.WindowTouches(visible, 4, left, top, width, height));
    }

    [Fact]
    public void Utils_SlopeTablesAndHeights()
    {
        uint[] first = TDTerrainUtils.GetSlopeIndexByDir(3);
        // The returned array is shared: the next call rewrites it in place, so a caller must use
        // or copy it before asking for another direction. ToArray takes such a copy here.
        Assert.Equal(new uint[] { 3, 0, 1, 2 }, first.ToArray());
        Assert.Same(first, TDTerrainUtils.GetSlopeIndexByDir(1));
        Assert.Equal(new uint[] { 1, 2, 3, 0 }, first);
        Assert.Equal(0.0455f, TDTerrainUtils.GetSlopeHeight(true, true, 0.4f), 5);
        Assert.Equal(0.0455f - 0.062f, TDTerrainUtils.GetSlopeHeight(false, true, 0.4f), 5);
        Assert.Equal(0.062f, TDTerrainUtils.GetSlopeHeight(true, true, 0.9f), 5);
        Assert.Equal(0.029f * 0.5f, TDTerrainUtils.GetSlopeHeight(true, false, 0.5f), 5);
        Assert.Throws<IndexOutOfRangeException>(() => TDTerrainUtils.GetSlopeHighAutoData(4));
        // A cell's position is its centre, hence the added 0.5 on x and z; the height passes
        // through unchanged.
        Assert.Equal(new Vector3(3.5f, 1f, 4.5f), TDTerrainUtils.GridToWorldPosition(3, 4, 1));
    }

    [Fact]
    public void EWField_ShowsATenBySixteenGridCentredOnItsOrigin_AndItsRoadDataAnswersNullOutside()
    {
        EWTerrainManager m;
        using (GameObject.DeferAwake())
        {
            var go = new GameObject("EW");
            m = go.AddComponent<EWTerrainManager>();
            var tgo = new GameObject("Terrain");
            tgo.Transform.SetParent(go.Transform, false);
            m.terrain = tgo.AddComponent<EWTerrain>();
            m.terrain.gridMesh = Child<EWGridMesh>(tgo, "Grid");
        }
        EWTerrain t = m.terrain;
        Mesh grid = t.gridMesh!.SharedMesh!;
        // 10 × 16 cells give 11 × 17 = 187 vertices.
        Assert.Equal(11 * 17, grid.VertexCount);
        Assert.Equal(6 * 10 * 16, grid.GetTriangleSpan(0).Length);
        Bounds b = grid.Bounds;
        Assert.Equal((-5f, 5f, -8f, 8f), (b.Min.x, b.Max.x, b.Min.z, b.Max.z));
        Assert.Equal(7.333f, t.MaxRight, 3);
        Assert.Equal(-10.667f, t.MinTop, 3);

        m.DeactiveGrids();
        // A move while the grids are off must not bring the grid back; only ActiveGrids does.
        t.MoveTo(8, 0);
        Assert.False(t.gridMesh.GameObject.ActiveSelf);
        m.ActiveGrids();
        Assert.True(t.gridMesh.GameObject.ActiveSelf);
        Assert.Equal(11 * 17, t.gridMesh.SharedMesh!.VertexCount);
        m.InitMap("nothing");
        Assert.Equal(11 * 17, t.gridMesh.SharedMesh!.VertexCount);

        var roads = new EBRoadData { _data = [new EBPathData { _id = 3, _data = [1f, 2f] }] };
        // Roads are found by position, not by ID: the path with ID 3 sits at 0, and both -1 and 1
        // answer null instead of throwing.
        Assert.Null(roads[-1]);
        Assert.Null(roads[1]);
        Assert.Equal((3, 2f), (roads[0]!.ID, roads[0]!.DataAt(1)));
    }

    [Fact]
    public void Hub_AtThirtyFramesASecond_RunsInTheFourthAndEighthFrameThenEveryFrame()
    {
        UpdateManager hub = UpdateManager.Instance;
        var runs = new List<int>();
        var windows = new List<int>();
        int frame = 0;
        void Force() => runs.Add(frame);
        void Window() => windows.Add(frame);
        hub.RegistForceUpdate(Force);
        // Registered twice on purpose: the run list below holds each frame once, so the hub keeps
        // a single entry for equal delegates.
        hub.RegistForceUpdate(Force);
        hub.RegistUpdate(Window);
        for (frame = 1; frame <= 12; frame++)
        {
            hub.Step(1f / 30f, hasMainCamera: true);
        }
        Assert.Equal(new[] { 4, 8, 9, 10, 11, 12 }, runs);
        Assert.Equal(new[] { 4 }, windows);

        // Changing the view makes both callbacks run in the very next frame, 13; the window
        // callback then stays quiet, while the forced one returns in frame 17.
        hub.Size = 10;
        hub.MinX = 2;
        runs.Clear();
        for (frame = 13; frame <= 18; frame++)
        {
            hub.Step(1f / 30f, hasMainCamera: true);
        }
        Assert.Equal(new[] { 13, 17, 18 }, runs);
        Assert.Equal(new[] { 4, 13 }, windows);
        Assert.Equal((5f, 7f, 25f), (hub.ViewSize, hub.ScreenX, hub.MaxDistance));

        hub.UnRegistForceUpdate(Force);
        hub.UnRegistUpdate(Window);
        float gathered = hub.delta;
        hub.RegistForceUpdate(Force);
        // Without a main camera even a whole second adds nothing to delta and calls nobody.
        hub.Step(1f, hasMainCamera: false);
        Assert.Equal(gathered, hub.delta);
        Assert.Equal(new[] { 13, 17, 18 }, runs);
    }
}
