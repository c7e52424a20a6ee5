using Engine;
using Engine.Rendering;

/// <summary>The map size shared by the battle map's classes and the small grid, mesh, transform and random helpers the scripts call.</summary>
[Engine.Lua.LuaExport]
public static class TDTerrainUtils
{
    /// <summary>Auto-tile constants the scripts read.</summary>
    public const uint AutoMaxData = 15;
    /// <inheritdoc cref="AutoMaxData"/>
    public static readonly uint[] AutoDataArray = [1, 2, 8, 4];
    /// <summary>Corner texture coordinates of a quad.</summary>
    public static readonly Vector2[] DefaultUVs = [new(0, 0), new(0, 1), new(1, 0), new(1, 1)];
    /// <summary>Noise and texture scales the scripts read.</summary>
    public const float ColorNoiseScale = 0.025f, NoiseScale2 = 0.25f, UvScale = 0.2f, Fading = 0.275f;
    /// <summary>Texture offsets are multiples of this.</summary>
    public const int ControlScale = 5;
    /// <summary>Map size in cells; 0 until a map is loaded.</summary>
    public static int MapWidth, MapHeight;
    /// <summary>Slope heights.</summary>
    public const float HighLowOffset = 0.062f, HightSlopeHeight = 0.062f, LowSlopeHeight = 0.029f;
    /// <summary>Auto-tile data of the high slope in each direction.</summary>
    public static readonly uint[] slopeHighAutoDatas = [3, 10, 12, 5];
    /// <summary>The one array <see cref="GetSlopeIndexByDir"/> refills.</summary>
    public static readonly uint[] slopeIndexArray = new uint[4];

    private static readonly Random random = new();

    /// <summary>Parents <paramref name="transform"/> under <paramref name="parent"/> at local zero; scale one unless <paramref name="useDefaultScale"/>.</summary>
    public static void AddToParent(Transform transform, Transform parent, bool useDefaultScale)
    {
        transform.SetParent(parent, false);
        transform.LocalPosition = Vector3.Zero;
        if (!useDefaultScale)
        {
            transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>The cell lies within the map, <paramref name="offset"/> cells in from its border.</summary>
    public static bool IsGridInAllRange(float gridX, float gridZ, float offset) =>
        offset <= gridX && gridX <= MapWidth - 0.5f - offset && offset <= gridZ && gridZ <= MapHeight - 0.5f - offset;

    /// <summary>The centre of the cell at height <paramref name="y"/>.</summary>
    public static Vector3 GridToWorldPosition(float gridX, float gridZ, float y) => new(gridX + 0.5f, y, gridZ + 0.5f);

    /// <summary>trunc(x) + trunc(z) × 1000.</summary>
    public static int XZToIndex(float x, float z) => (int)x + (int)z * 1000;

    /// <summary>−90 × dir degrees.</summary>
    public static int GetSlopeRotation(int dir) => -90 * dir;

    /// <summary>The high slope's auto-tile data of direction 0 … 3.</summary>
    public static uint GetSlopeHighAutoData(int dir) => slopeHighAutoDatas[dir];

    /// <summary>The four directions from <paramref name="dir"/> on, in the one shared array.</summary>
    public static uint[] GetSlopeIndexByDir(int dir)
    {
        for (int k = 0; k < 4; k++)
        {
            int v = dir + k;
            slopeIndexArray[k] = (uint)(v > 3 ? v - 4 : v);
        }
        return slopeIndexArray;
    }

    /// <summary>Height of a slope vertex at <paramref name="rate"/> along it.</summary>
    [Engine.Lua.LuaHide]
    public static float GetSlopeHeight(bool isHighSlope, bool isUp, float rate)
    {
        float h = !isUp ? LowSlopeHeight * rate
            : rate > 0.8f ? HightSlopeHeight
            : LowSlopeHeight + (HightSlopeHeight - LowSlopeHeight) * rate / 0.8f;
        return isHighSlope ? h : h - HighLowOffset;
    }

    /// <summary>A new unit square in the x–z plane centred on the origin; the caller owns it.</summary>
    public static Mesh CreateSquareMesh()
    {
        var mesh = new Mesh { Name = "Square" };
        mesh.SetVertices([new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f)]);
        mesh.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        mesh.SetNormals([Vector3.Up, Vector3.Up, Vector3.Up, Vector3.Up]);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>Destroys every child object of <paramref name="grid"/> and detaches them.</summary>
    public static void RemoveGridChildren(Transform grid)
    {
        var children = new List<Transform>();
        for (int i = 0; i < grid.ChildCount; i++)
        {
            children.Add(grid.GetChild(i));
        }
        foreach (Transform child in children)
        {
            EngineObject.Destroy(child.GameObject);
            child.SetParent(null, false);
        }
    }

    /// <summary>Drops the last material of the object's renderer (its own copy of the list).</summary>
    public static void SetRoadMaterial(Transform trans)
    {
        MeshRenderer? r = trans.GameObject.GetComponent<MeshRenderer>();
        if (r == null)
        {
            return;
        }
        Material?[] list = r.SharedMaterials;
        if (list.Length > 0)
        {
            r.SharedMaterials = list[..^1];
        }
    }

    /// <summary>
    /// Whether a rectangle of cells, relative to the visibility window's corner, overlaps the visible run of one of the
    /// window's first <paramref name="rows"/> rows (a row's run is [visibleSubs[row, 0], visibleSubs[row, 1])); the
    /// battle maps' window test, with its margin of one row below and two columns right.
    /// </summary>
    internal static bool WindowTouches(int[,] visibleSubs, int rows, int left, int top, int width, int height)
    {
        for (int i = top; i <= top + height + 1; i++)
        {
            if (i < 0 || i >= rows)
            {
                continue;
            }
            int first = visibleSubs[i, 0], last = visibleSubs[i, 1];
            if (first < last && left < last && left + width + 2 > first)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True with probability <paramref name="rate"/>.</summary>
    public static bool RandomBool(double rate) => random.NextDouble() < rate;

    /// <summary>True with probability one half.</summary>
    public static bool RandomBool() => RandomBool(0.5);

    /// <summary>Uniform in [0, max).</summary>
    public static float Random(float max) => (float)(random.NextDouble() * max);

    /// <summary>Uniform in [min, max).</summary>
    public static float Random(float min, float max) => (float)((max - min) * random.NextDouble() + min);

    /// <summary>trunc(min + (max − min) × u) in single precision.</summary>
    public static int Random(int min, int max) => (int)(min + (max - min) * (float)random.NextDouble());

    /// <summary>trunc(max × u) in double precision.</summary>
    public static int Random(int max) => (int)(max * random.NextDouble());

    /// <summary>Exchanges two values.</summary>
    [Engine.Lua.LuaHide]
    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    /// <summary>Exchanges two entries.</summary>
    [Engine.Lua.LuaHide]
    public static void Swap<T>(T[] array, int i, int j) => (array[i], array[j]) = (array[j], array[i]);
}
