/*
 * Checks the zoned ground terrain: which submeshes a zone delta selects, how delta and alpha
 * change with distance from the centre, how the ground mesh is split and reused, and how the block
 * grid follows a Lua zone script. The constructor loads that script and creates the main camera.
 * Shown aims the camera, builds a terrain through Zone and MakeZone, moves it and runs one frame,
 * so that the meshes exist before a test reads them. Tests that only query deltas, alpha or height
 * skip the camera move and the frame.
 */
using Client.Tests.Lua;
using Engine;
using Engine.Rendering;

namespace Client.Tests.MapRender;

public sealed class ZoneTerrainTests : LuaHostFixture
{
    /// <summary>
    /// A cell is available unless x + z divides by 3, so (1, 0) is and (0, 0) is not. Even x gives
    /// red and odd x gives nil, which lets one grid show both the script's colour and the fallback.
    /// </summary>
    private const string ZoneScript = """
        local T = {}
        function T:IsIntersect(x, z) return (x + z) % 3 ~= 0 end
        function T:GetGridColor(x, z) if x % 2 == 0 then return Color(1, 0, 0, 1) end return nil end
        return T
        """;

    private readonly Camera camera;

    public ZoneTerrainTests()
    {
        Ready(("Map/Zone.lua", ZoneScript));
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera = go.AddComponent<Camera>();
        camera.Aspect = 1.5f;
    }

    [Theory]
    // K = 3 zones: outside (0) is submesh 3 only; zone 2's ramp (1 … 2) flags 0 … 3; deep in zone 0 (4) flags 0.
    [InlineData(3, 0f, 0b1000)]
    [InlineData(3, 1f, 0b1111)]
    [InlineData(3, 1.5f, 0b1111)]
    [InlineData(3, 2f, 0b0111)]
    [InlineData(3, 3.5f, 0b0011)]
    [InlineData(3, 4f, 0b0001)]
    [InlineData(0, 0f, 0b1)]
    public void Flags_PickTheZoneMaterials(int zones, float delta, int flags)
    {
        Assert.Equal((uint)flags, ZoneFlags(delta, zones));
    }

    [Fact]
    public void Zones_RampInsideEachEdge_AndAlphaIsZeroOnTheEdges()
    {
        // The zone sizes are half extents measured from the centre. One unit inside an edge adds
        // 0.25: 9 of 10 gives 3.25, and 29 of 30 gives 2.25. The second point is also 5 off in z
        // without changing the result, which a straight-line distance (about 29.43) would not
        // allow.
        MyTerrian t = Zone([10, 30, 60]);
        float cx = t.centerX, cz = t.centerZ;
        Assert.Equal(4f, t.GetColorDelta(cx, cz));
        Assert.Equal(3.25f, t.GetColorDelta(cx + 9f, cz), 4);
        Assert.Equal(2.25f, t.GetColorDelta(cx + 29f, cz + 5f), 4);
        Assert.Equal(0f, t.GetColorDelta(cx + 61f, cz));
        Assert.Equal(0f, t.GetAlpha(cx + 30f, cz));
        Assert.Equal(1f, t.GetAlpha(cx + 45f, cz));
        // With a noise scale of 0 the height is the bare 0.1, even on a terrain that was never
        // initiated.
        Assert.Equal(0.1f, MakeZone(0f).CalY(123f, 456f));
    }

    [Fact]
    public void NoZones_BuildOneLevelInOneSubmesh()
    {
        MyTerrian t = Shown([]);
        Mesh m = t.groundMesh!.SharedMesh!;
        Assert.Equal(1, m.SubMeshCount);
        Assert.True(m.GetTriangleSpan(0).Length > 0);
        // Without zones there is no edge to fade at, so alpha stays 1 throughout.
        Assert.All(m.ColorSpan.ToArray(), c => Assert.Equal(1f, c.a));
    }

    [Fact]
    public void FourSubmeshes_KeepTheirRunsApartThroughReuse()
    {
        MyTerrian t = Shown([4, 10, 16]);
        string[] first = Triangles(t);
        Assert.Equal(4, t.groundMesh!.SharedMesh!.SubMeshCount);
        // The walk ends at x = 30, where it began, so the final triangles must equal the first
        // ones although the builder reused its work at each step.
        foreach (float x in new[] { 31f, 33f, 30f })
        {
            Look(x, 30f);
            t.MoveTo(x, 30f);
            Host.RunFrames(1);
            Assert.True(t.groundMesh.Builder!.ReusedLast);
        }
        Assert.Equal(first, Triangles(t));
    }

    [Fact]
    public void Blocks_AreDrawnWhereAvailable_InTheScriptsColour_WhiteWithoutOne()
    {
        MyTerrian t = Shown([4, 10, 16]);
        t.ActiveGrids();
        Mesh grid = t.gridMesh!.SharedMesh!;
        // A block is two triangles, hence 6 indices, and has 4 vertices of its own; sharing
        // corners between blocks would break the count below.
        int blocks = grid.GetTriangleSpan(0).Length / 6;
        Assert.True(blocks > 0);
        Assert.Equal(blocks * 4, grid.VertexCount);
        Color[] colors = grid.ColorSpan.ToArray();
        Assert.Contains(Color.Red, colors);
        Assert.Contains(Color.White, colors);
        // However many blocks ask for a colour, a single log entry names the function.
        Assert.Single(Log, e => e.Message.Contains("\"GetGridColor\""));
        // "IsIntersect" true makes a zone cell available.
        Assert.True(t.IsGridAvailable(1, 0));
        Assert.False(t.IsGridAvailable(0, 0));
        // In Lua -1 % 2 is 1, so the script has no colour for this column either.
        Assert.Equal(Color.White, t.GetGridColor(-1, 0));
    }

    private MyTerrian Shown(int[] zones)
    {
        Look(30f, 30f);
        MyTerrian t = Zone(zones);
        t.MoveTo(30f, 30f);
        Host.RunFrames(1);
        return t;
    }

    private void Look(float x, float z)
    {
        // Straight down from 20 above the point, so the view is centred on x and z.
        camera.Transform.Position = new Vector3(x, 20f, z);
        camera.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
    }

    private static MyTerrian Zone(int[] zones, float noise = 0.05f)
    {
        MyTerrian t = MakeZone(noise);
        t.Initiate(2, 30, 30, zones, 2f, 1, 20, 12, 2, 0.5f, noise, 1);
        return t;
    }

    private static MyTerrian MakeZone(float noise)
    {
        MyTerrian t;
        // Awake is held back inside this block, so the component wakes with its script path and
        // both mesh children already set.
        using (GameObject.DeferAwake())
        {
            var go = new GameObject("MyTerrian");
            t = go.AddComponent<MyTerrian>();
            t.lua = "Map/Zone";
            t.groundMesh = Child<MyTerrianMesh>(go, "Ground");
            t.gridMesh = Child<MyGridMesh>(go, "Grid");
        }
        t.noiseScale = noise;
        return t;
    }

    private static uint ZoneFlags(float delta, int k) => MyTerrianMesh.ZoneGround.FlagsOf(delta, k);

    private static T Child<T>(GameObject parent, string name)
        where T : Component
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        return go.AddComponent<T>();
    }

    private static string[] Triangles(MyTerrian t)
    {
        // Vertices are relative to the terrain, so its position is added to make lists comparable
        // after a move. Submesh number and rounded corners form each entry, and sorting removes
        // the order in which triangles lie in the buffer.
        Mesh m = t.groundMesh!.SharedMesh!;
        Vector3 origin = t.Transform.Position;
        var verts = m.VertexSpan.ToArray();
        var list = new List<string>();
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            int[] tris = m.GetTriangles(s);
            for (int i = 0; i < tris.Length; i += 3)
            {
                // Equal first and second indices mean a triangle without area, which draws nothing
                // and must not count as a difference.
                if (tris[i] == tris[i + 1])
                {
                    continue;
                }
                list.Add(s + ":" + string.Join("|", tris.Skip(i).Take(3).Select(k => $"{MathF.Round(verts[k].x + origin.x, 2)},{MathF.Round(verts[k].z + origin.z, 2)}")));
            }
        }
        list.Sort(StringComparer.Ordinal);
        return list.ToArray();
    }
}
