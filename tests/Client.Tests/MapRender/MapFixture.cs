using Client.Tests.Lua;
using Engine;
using Engine.Rendering;

namespace Client.Tests.MapRender;

/// <summary>
/// A headless host with a Lua state, a top-down camera and a world terrain made the way its object template makes
/// it (ground, water and grid on child objects). The terrain's script answers "IsIntersect" from a table the test
/// fills (taken cells), and counts its late updates.
/// </summary>
public abstract class MapFixture : LuaHostFixture
{
    protected const string TerrainScript = """
        local T = {}
        T.taken = {}
        T.lateUpdates = 0
        function T:IsIntersect(x, z) return T.taken[x .. "," .. z] == true end
        function T:LateUpdate() T.lateUpdates = T.lateUpdates + 1 end
        return T
        """;

    protected MapFixture()
    {
        Ready(("Map/Terrain.lua", TerrainScript), ("Map/Silent.lua", "return {}"), ("Map/Odd.lua", "local T = {} function T:IsIntersect() return 1 end return T"));
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera = camera.AddComponent<Camera>();
        Camera.Aspect = 1.5f;
    }

    protected Camera Camera { get; }

    /// <summary>A terrain bound to <paramref name="script"/>, not yet initiated.</summary>
    protected static Terrian MakeTerrain(string script = "Map/Terrain")
    {
        Terrian t;
        using (GameObject.DeferAwake())
        {
            var go = new GameObject("Terrian");
            t = go.AddComponent<Terrian>();
            t.lua = script;
            t.groundMesh = Child<TerrianMesh>(go, "Ground");
            t.water = Child<TerrainWater>(go, "Water");
            t.gridMesh = Child<GridMesh>(go, "Grid");
        }
        return t;
    }

    /// <summary>The usual world: 1200 x 1200 cells of 2 units, 2 sub-cells each, a 30 x 20 window, zoom up to 2.</summary>
    protected static Terrian World(string script = "Map/Terrain")
    {
        Terrian t = MakeTerrain(script);
        t.Initiate(2, 1200, 1200, 8, 4, 2f, 2, 30, 20, 2, 0.2f, 0.5f);
        return t;
    }

    /// <summary>Looks straight down at world (x, z) from a height that shows about the window's width.</summary>
    protected void LookDownAt(float x, float z, float height = 40f)
    {
        Camera.Transform.Position = new Vector3(x, height, z);
        Camera.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
    }

    private static T Child<T>(GameObject parent, string name)
        where T : Component
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        return go.AddComponent<T>();
    }
}
