using Engine;
using Engine.Rendering;
using MorvaneHot;


/// <summary>Base of the EW field's meshes: one dynamic mesh on its own object.</summary>
public abstract class EWDynamicMesh : Behaviour
{
    /// <summary>Corner vertex indexes of the quad being added.</summary>
    protected static readonly int[] indexes = new int[4];
    /// <summary>The lists of a build.</summary>
    protected readonly List<Vector3> vertices = new();
    /// <inheritdoc cref="vertices"/>
    protected readonly List<Vector2> uv = new();
    /// <inheritdoc cref="vertices"/>
    protected readonly List<int> triangles = new();
    /// <summary>Terrain position at the last prepare.</summary>
    protected Vector3 position;
    /// <summary>Vertices added in this build.</summary>
    protected int vIndex;
    /// <summary>Components of the same object.</summary>
    protected MeshFilter? meshFilter;
    /// <inheritdoc cref="meshFilter"/>
    protected MeshRenderer? meshRenderer;
    /// <summary>The owned mesh.</summary>
    protected Mesh? mesh;
    /// <summary>The owning field.</summary>
    protected EWTerrain? terrain;

    /// <summary>The mesh drawn.</summary>
    [Engine.Lua.LuaHide]
    public Mesh? SharedMesh => mesh;

    /// <summary>Takes the field, makes a new mesh the filter's, then <see cref="OnInitiated"/>.</summary>
    public void Initiate(EWTerrain terrain)
    {
        this.terrain = terrain;
        meshFilter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        meshRenderer = GetComponent<MeshRenderer>();
        if (mesh != null)
        {
            Destroy(mesh);
        }
        mesh = new Mesh { Name = GameObject.Name };
        mesh.MarkDynamic();
        meshFilter.SharedMesh = mesh;
        OnInitiated();
    }

    /// <summary>Called at the end of <see cref="Initiate"/>.</summary>
    protected virtual void OnInitiated() { }

    /// <summary>Rebuilds.</summary>
    public virtual void MoveTo() { }

    /// <summary>Clears the mesh and records the position.</summary>
    protected virtual void PrepareVertices()
    {
        mesh?.Clear(false);
        position = terrain != null ? terrain.Transform.Position : Vector3.Zero;
    }

    /// <summary>Appends (i0, i2, i1) and (i1, i2, i3).</summary>
    protected static void AddTriangle(List<int> list)
    {
        list.Add(indexes[0]);
        list.Add(indexes[2]);
        list.Add(indexes[1]);
        list.Add(indexes[1]);
        list.Add(indexes[2]);
        list.Add(indexes[3]);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (mesh != null)
        {
            Destroy(mesh);
            mesh = null;
        }
    }
}

/// <summary>The EW field's cell grid, centred on the field's origin; shown and hidden by activating its object.</summary>
public sealed class EWGridMesh : EWDynamicMesh
{
    /// <summary>Kept; this grid does not fade.</summary>
    public static readonly float maxAlpha = 0.6f;

    /// <summary>Kept; this grid does not fade.</summary>
    public const float FadingTime = 0.3f;

    private QuadGrid? grid;

    /// <inheritdoc />
    protected override void OnInitiated() => MoveTo();

    /// <inheritdoc />
    public override void MoveTo()
    {
        if (terrain == null || mesh == null)
        {
            return;
        }
        PrepareVertices();
        int c0 = (int)(-terrain.configWidth * 0.5f);
        int r0 = (int)(-terrain.configHeight * 0.5f);
        Grid.Begin(-2 * c0 + 1);
        Grid.AddFlatCells(c0, -c0, r0, -r0);
        vIndex = vertices.Count;
        Grid.Upload(mesh);
    }

    /// <summary>The vertex at (column, row), shared through its key.</summary>
    public int Set(int column, int row, float height)
    {
        int index = Grid.FlatCorner(column, row, height);
        vIndex = vertices.Count;
        return index;
    }

    private QuadGrid Grid => grid ??= new QuadGrid(vertices, uv, triangles);
}

/// <summary>The EW field: 11 × 16 cells centred on its object, with a grid the scripts switch on and off.</summary>
public sealed class EWTerrain : LuaBehaviour
{
    /// <summary>Screen margin of the visibility test.</summary>
    public const float BoundaryTreshold = 0.1f;

    /// <summary>Set on the template.</summary>
    [Engine.Lua.LuaExport]
    public EWGridMesh? gridMesh;

    /// <summary>1.</summary>
    public float scale = 1f;

    /// <summary>The field's manager.</summary>
    public EWTerrainManager? manager;

    /// <summary>Nothing sets it.</summary>
    public bool needRefresh;

    /// <summary>Visibility window (stays empty).</summary>
    public int[,]? visibleSubs, visibleSubs2;

    /// <summary>The battle camera.</summary>
    [Engine.Lua.LuaExport]
    public Camera? myCamera;

    /// <summary>The grid is switched on.</summary>
    public bool activeGrid;

    /// <summary>Field size in cells.</summary>
    public int configWidth, configHeight;

    /// <summary>Bounds.</summary>
    public float minLeft, maxRight, minTop, maxBottom, centerX, centerZ;

    /// <summary>0.</summary>
    public int leftGrid, topGrid, screenGridCount;

    /// <inheritdoc />
    public override bool ForceUpdate => true;

    /// <summary>Window corner.</summary>
    [Engine.Lua.LuaExport]
    public int LeftGrid => leftGrid;

    /// <inheritdoc cref="LeftGrid"/>
    [Engine.Lua.LuaExport]
    public int TopGrid => topGrid;

    /// <summary>Bounds.</summary>
    [Engine.Lua.LuaExport]
    public float MinLeft => minLeft;

    /// <inheritdoc cref="MinLeft"/>
    [Engine.Lua.LuaExport]
    public float MaxRight => maxRight;

    /// <inheritdoc cref="MinLeft"/>
    [Engine.Lua.LuaExport]
    public float MinTop => minTop;

    /// <inheritdoc cref="MinLeft"/>
    [Engine.Lua.LuaExport]
    public float MaxBottom => maxBottom;

    /// <summary>Sizes the field and shows its grid.</summary>
    [Engine.Lua.LuaExport]
    public void Initiate(int width, int height)
    {
        configWidth = width;
        configHeight = height;
        centerX = width * 0.5f;
        centerZ = height * 0.5f;
        screenGridCount = 20;
        minLeft = -width / 1.5f;
        maxRight = width / 1.5f;
        minTop = -height / 1.5f;
        maxBottom = height / 1.5f;
        if (gridMesh != null)
        {
            gridMesh.Initiate(this);
            gridMesh.GameObject.SetActive(true);
        }
        visibleSubs = new int[screenGridCount, 2];
        visibleSubs2 = new int[screenGridCount, 2];
        activeGrid = true;
    }

    /// <summary>Shows the grid.</summary>
    [Engine.Lua.LuaExport]
    public void ActiveGrids()
    {
        if (!activeGrid)
        {
            activeGrid = true;
            gridMesh?.GameObject.SetActive(true);
        }
    }

    /// <summary>Hides the grid.</summary>
    [Engine.Lua.LuaExport]
    public void DeactiveGrids()
    {
        if (activeGrid)
        {
            activeGrid = false;
            gridMesh?.GameObject.SetActive(false);
        }
    }

    /// <summary>One or the other.</summary>
    [Engine.Lua.LuaExport]
    public void SwitchActiveGrids()
    {
        if (activeGrid)
        {
            DeactiveGrids();
        }
        else
        {
            ActiveGrids();
        }
    }

    /// <summary>Rebuilds the hidden grid when the point is on or beyond a border; always true.</summary>
    [Engine.Lua.LuaExport]
    public bool MoveTo(float x, float y)
    {
        if (!activeGrid && (x <= minLeft || x >= maxRight - 1 || y <= minTop || y >= maxBottom - 1))
        {
            gridMesh?.MoveTo();
        }
        return true;
    }

    /// <summary>False: the window stays empty on this field.</summary>
    [Engine.Lua.LuaExport]
    public bool IsRectVisible(int left, int top, int width, int height)
    {
        return visibleSubs != null && TDTerrainUtils.WindowTouches(visibleSubs, screenGridCount, left - leftGrid, top - topGrid, width, height);
    }

    /// <summary>Rebuilds the grid only when asked to (never) and forwards nothing.</summary>
    public override void DoLateUpdate()
    {
        if (needRefresh)
        {
            needRefresh = false;
            gridMesh?.MoveTo();
        }
    }
}

/// <summary>The EW field's manager: sizes the field to 11 × 16 when created.</summary>
public sealed class EWTerrainManager : LuaBehaviour
{
    /// <summary>Field width and depth in cells.</summary>
    public const int FieldWidth = 11, FieldHeight = 16;

    /// <summary>Set on the template.</summary>
    [Engine.Lua.LuaExport]
    public EWTerrain? terrain;

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (terrain != null)
        {
            terrain.manager = this;
            terrain.Initiate(FieldWidth, FieldHeight);
        }
    }

    /// <summary>Loads "name.asset" and tests it for navigation data; the field keeps none, so nothing changes.</summary>
    [Engine.Lua.LuaExport]
    public void InitMap(string meshDataName) => _ = BundleManager.Instance.GetAsset(meshDataName + ".asset", typeof(NavData)) is NavData;

    /// <summary>Does nothing.</summary>
    [Engine.Lua.LuaExport]
    public void BuildNavMesh() { }

    /// <summary>Forwards to the field.</summary>
    [Engine.Lua.LuaExport]
    public void ActiveGrids() => terrain?.ActiveGrids();

    /// <summary>Forwards to the field.</summary>
    [Engine.Lua.LuaExport]
    public void DeactiveGrids() => terrain?.DeactiveGrids();
}

/// <summary>The EW field's copy of the battle terrain helpers, with its own map size and generator.</summary>
[Engine.Lua.LuaExport]
public static class EWTerrainUtils
{
    /// <summary>Constants as on the tower-defence map.</summary>
    public const uint AutoMaxData = TDTerrainUtils.AutoMaxData;
    /// <inheritdoc cref="AutoMaxData"/>
    public static readonly uint[] AutoDataArray = [1, 2, 8, 4];
    /// <inheritdoc cref="AutoMaxData"/>
    public static readonly Vector2[] DefaultUVs = [new(0, 0), new(0, 1), new(1, 0), new(1, 1)];
    /// <inheritdoc cref="AutoMaxData"/>
    public const float ColorNoiseScale = 0.025f, NoiseScale2 = 0.25f, UvScale = 0.2f, Fading = 0.275f;
    /// <inheritdoc cref="AutoMaxData"/>
    public const int ControlScale = 5;
    /// <summary>0 unless scripts set them.</summary>
    public static int MapWidth, MapHeight;
    /// <inheritdoc cref="AutoMaxData"/>
    public const float HighLowOffset = 0.062f, HightSlopeHeight = 0.062f, LowSlopeHeight = 0.029f;
    /// <inheritdoc cref="AutoMaxData"/>
    public static readonly uint[] slopeHighAutoDatas = [3, 10, 12, 5];
    /// <summary>The one array <see cref="GetSlopeIndexByDir"/> refills.</summary>
    public static readonly uint[] slopeIndexArray = new uint[4];

    private static readonly Random random = new();

    /// <inheritdoc cref="TDTerrainUtils.AddToParent"/>
    public static void AddToParent(Transform transform, Transform parent, bool useDefaultScale) => TDTerrainUtils.AddToParent(transform, parent, useDefaultScale);

    /// <summary>The cell lies within this field's map size, <paramref name="offset"/> in from its border.</summary>
    public static bool IsGridInAllRange(float gridX, float gridZ, float offset) =>
        offset <= gridX && gridX <= MapWidth - 0.5f - offset && offset <= gridZ && gridZ <= MapHeight - 0.5f - offset;

    /// <inheritdoc cref="TDTerrainUtils.GridToWorldPosition"/>
    public static Vector3 GridToWorldPosition(float gridX, float gridZ, float y) => TDTerrainUtils.GridToWorldPosition(gridX, gridZ, y);

    /// <inheritdoc cref="TDTerrainUtils.XZToIndex"/>
    public static int XZToIndex(float x, float z) => TDTerrainUtils.XZToIndex(x, z);

    /// <inheritdoc cref="TDTerrainUtils.GetSlopeRotation"/>
    public static int GetSlopeRotation(int dir) => -90 * dir;

    /// <inheritdoc cref="TDTerrainUtils.GetSlopeHighAutoData"/>
    public static uint GetSlopeHighAutoData(int dir) => slopeHighAutoDatas[dir];

    /// <inheritdoc cref="TDTerrainUtils.GetSlopeIndexByDir"/>
    public static uint[] GetSlopeIndexByDir(int dir)
    {
        for (int k = 0; k < 4; k++)
        {
            int v = dir + k;
            slopeIndexArray[k] = (uint)(v > 3 ? v - 4 : v);
        }
        return slopeIndexArray;
    }

    /// <inheritdoc cref="TDTerrainUtils.GetSlopeHeight"/>
    [Engine.Lua.LuaHide]
    public static float GetSlopeHeight(bool isHighSlope, bool isUp, float rate) => TDTerrainUtils.GetSlopeHeight(isHighSlope, isUp, rate);

    /// <inheritdoc cref="TDTerrainUtils.CreateSquareMesh"/>
    public static Mesh CreateSquareMesh() => TDTerrainUtils.CreateSquareMesh();

    /// <inheritdoc cref="TDTerrainUtils.RemoveGridChildren"/>
    public static void RemoveGridChildren(Transform grid) => TDTerrainUtils.RemoveGridChildren(grid);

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
