using Engine;
using Engine.Lua;
using Engine.Rendering;

/// <summary>
/// The zone terrain: a simpler map ground for scenes divided into nested square zones around the centre, with a
/// ground of K + 1 materials (one per zone ring, plus the outside) and a block grid whose colours the script gives.
/// Follows the world terrain's window and refresh scheme; no water, alliance map, kingdom or borders. Main thread.
/// </summary>
public sealed partial class MyTerrian : LuaBehaviour
{
    /// <summary>Screen margin of the visibility test, as a share of the viewport width.</summary>
    public const float BoundaryTreshold = 0.12f;

    /// <summary>Most zones a ground can have (its submeshes are flagged in 32 bits).</summary>
    public const int MaxZones = 31;

    /// <summary>Ground mesh; set in the object template.</summary>
    public MyTerrianMesh? groundMesh;

    /// <summary>Block grid; set in the object template.</summary>
    public MyGridMesh? gridMesh;

    /// <summary>Half-edge of each zone square around the centre, world units; the first that contains a point decides.</summary>
    public int[]? zones;

    /// <summary>Number of zones K.</summary>
    public int zoneLength;

    /// <summary>Height noise frequency; 0 gives a flat ground.</summary>
    public float noiseScale;

    /// <summary>Texture repeats per world unit.</summary>
    public float UvScale;

    /// <summary>Largest zoom.</summary>
    public int maxScale = 1;

    /// <summary>Sub-cells per cell edge.</summary>
    public int subs = 1;

    /// <summary>Window size in cells at zoom 1, and in sub-cells.</summary>
    public int gridWidth, gridHeight, subRows, subColumns;

    /// <summary>Share of the window left of (and above) the focus point.</summary>
    public float offsetScale;

    /// <summary>Cell and sub-cell size at zoom 1.</summary>
    public float unitSize = 1f, unitSubSize = 1f;

    /// <summary>The meshes must be rebuilt at the next late update.</summary>
    public bool needRefresh;

    /// <summary>Current zoom.</summary>
    public float scale = 1f;

    /// <summary>The main camera, taken at <c>Initiate</c>.</summary>
    public Camera? mainCamera;

    /// <summary>Whole map size in cells.</summary>
    public int configWidth, configHeight;

    /// <summary>Map centre, world units.</summary>
    public float centerX, centerZ;

    /// <summary>Absolute sub index of the window's first column and row; −1 after <see cref="Clear"/>.</summary>
    public int leftSub = -1, topSub = -1;

    /// <summary>Per window row: first and last visible column (the first table is read).</summary>
    public int[,]? visibleSubs, visibleSubs2;

    private float baseScale = 1f;
    private bool initiated;
    private bool intersectComplained, colorComplained;
    private MorvaneHot.ViewportProjection projection;

    /// <summary>Base scale of the whole ground; set before <c>Initiate</c>.</summary>
    [LuaExport]
    public float Scale
    {
        get => baseScale;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Logger.LogWarning($"[maprender] MyTerrian: base scale {value} is not a positive number. Keeping {baseScale}.");
                return;
            }
            baseScale = value;
        }
    }

    /// <summary>Always joins the per-frame hub: the late update rebuilds the meshes.</summary>
    public override bool ForceUpdate => true;

    /// <summary>Number of zones.</summary>
    public int ZoneLength => zoneLength;

    /// <summary>The window's first cell at zoom 1, column.</summary>
    [LuaExport]
    public int LeftGrid => (int)(leftSub * scale / subs);

    /// <summary>The window's first cell at zoom 1, row.</summary>
    [LuaExport]
    public int TopGrid => (int)(topSub * scale / subs);

    /// <summary>Cell size at the current zoom.</summary>
    public float UnitSize => unitSize * scale;

    /// <summary>Whether <c>Initiate</c> has run since the last <see cref="Clear"/>.</summary>
    [LuaHide]
    public bool IsInitiated => initiated;

    /// <summary>
    /// Sets the configuration and initiates the ground (2 levels) and the block grid (hidden); <paramref name="zones"/>
    /// is the scripts' list of zone half-edges (a sequence of numbers, world units, innermost first).
    /// </summary>
    [LuaExport]
    public void Initiate(int subs, int configWidth, int configHeight, LuaTable? zones, float unitSize, int margin, int gridWidth, int gridHeight,
        int maxScale, float offsetScale, float noiseScale, int gridSize)
    {
        var list = new int[Math.Min(zones?.Length ?? 0, MaxZones + 1)];
        for (int i = 0; i < list.Length; i++)
        {
            list[i] = zones!.Get(i + 1) is double d && double.IsFinite(d) ? (int)Math.Clamp(d, int.MinValue, int.MaxValue) : 0;
        }
        Initiate(subs, configWidth, configHeight, list, unitSize, margin, gridWidth, gridHeight, maxScale, offsetScale, noiseScale, gridSize);
    }

    /// <summary>The same with the zones as an array (native callers and tests).</summary>
    [LuaHide]
    public void Initiate(int subs, int configWidth, int configHeight, int[]? zones, float unitSize, int margin, int gridWidth, int gridHeight,
        int maxScale, float offsetScale, float noiseScale, int gridSize)
    {
        if (subs <= 0 || gridWidth <= 0 || gridHeight <= 0 || !(unitSize > 0f) || maxScale <= 0)
        {
            Logger.LogError($"[maprender] MyTerrian: Initiate needs positive subs, window and cell size (got subs {subs}, window {gridWidth} x {gridHeight}, cell {unitSize}, zoom {maxScale}). The terrain stays empty.");
            return;
        }
        zones ??= [];
        if (zones.Length > MaxZones)
        {
            Logger.LogWarning($"[maprender] MyTerrian: {zones.Length} zones are more than {MaxZones}. Keeping the first {MaxZones}.");
            zones = zones[..MaxZones];
        }
        _ = margin;
        UvScale = 0.04f / baseScale;
        mainCamera = Camera.Main;
        this.subs = subs;
        this.configWidth = configWidth;
        this.configHeight = configHeight;
        this.zones = zones;
        zoneLength = zones.Length;
        this.unitSize = unitSize;
        this.gridWidth = gridWidth;
        this.gridHeight = gridHeight;
        this.maxScale = maxScale;
        this.offsetScale = offsetScale;
        this.noiseScale = noiseScale;
        centerX = configWidth * 0.5f * unitSize;
        centerZ = configHeight * 0.5f * unitSize;
        subRows = subs * gridHeight + 1;
        subColumns = subs * gridWidth + 1;
        unitSubSize = unitSize / subs;
        visibleSubs = new int[subRows, 2];
        visibleSubs2 = new int[subRows, 2];
        scale = Math.Min(scale, maxScale);
        initiated = true;
        groundMesh?.Initiate(UvScale, this, subRows, subColumns, 2);
        if (gridMesh != null)
        {
            gridMesh.SetGridSize(gridSize);
            gridMesh.Initiate(1f, this, gridHeight * maxScale, gridWidth * maxScale, 1);
            gridMesh.GameObject.SetActive(false);
        }
    }

    /// <summary>Zooms to <paramref name="scale"/> (at most <see cref="maxScale"/>) around world (x, z); 0 or less is refused.</summary>
    [LuaExport]
    public void SetScale(float scale, float worldX, float worldZ)
    {
        if (!(scale > 0f) || !float.IsFinite(scale))
        {
            Logger.LogWarning($"[maprender] MyTerrian: zoom {scale} is not a positive number. Keeping {this.scale}.");
            return;
        }
        this.scale = Math.Min(scale, maxScale);
        SetPosition(worldX, worldZ, true);
    }

    /// <summary>Moves the focus to world (x, z); true when the window changed.</summary>
    [LuaExport]
    public bool MoveTo(float x, float z) => SetPosition(x, z, false);

    /// <summary>Moves the focus; ignored before <c>Initiate</c>.</summary>
    public bool SetPosition(float x, float z, bool forceUpdate)
    {
        if (!initiated || !float.IsFinite(x) || !float.IsFinite(z))
        {
            return false;
        }
        float s = unitSubSize * scale;
        int newLeft = (int)Math.Clamp(MathF.Floor(x / s - subColumns * offsetScale), int.MinValue / 4, int.MaxValue / 4);
        int newTop = (int)Math.Clamp(MathF.Floor(z / s - subRows * offsetScale), int.MinValue / 4, int.MaxValue / 4);
        if (!forceUpdate && newLeft == leftSub && newTop == topSub)
        {
            return false;
        }
        leftSub = newLeft;
        topSub = newTop;
        Transform.Position = new Vector3(x, 0f, z);
        needRefresh = true;
        return true;
    }

    /// <summary>Forgets the window and the zones and empties ground and grid; moves wait for the next <c>Initiate</c>.</summary>
    [LuaExport]
    public void Clear()
    {
        initiated = false;
        zones = null;
        zoneLength = 0;
        visibleSubs = null;
        visibleSubs2 = null;
        needRefresh = false;
        groundMesh?.Clear();
        gridMesh?.Clear();
        leftSub = -1;
        topSub = -1;
    }

    /// <summary>Shows the block grid (no fading) and builds it.</summary>
    [LuaExport]
    public void ActiveGrids()
    {
        if (gridMesh == null || gridMesh.IsActiveAndEnabled)
        {
            return;
        }
        gridMesh.GameObject.SetActive(true);
        gridMesh.MoveTo(leftSub, topSub);
    }

    /// <summary>Hides the block grid.</summary>
    [LuaExport]
    public void DeactiveGrids()
    {
        if (gridMesh != null && gridMesh.IsActiveAndEnabled)
        {
            gridMesh.GameObject.SetActive(false);
        }
    }

    /// <summary>Rebuilds the grid when it is shown; scripts call it after changing what "IsIntersect" or "GetGridColor" answer.</summary>
    [LuaExport]
    public void RefreshGrids()
    {
        if (gridMesh != null && gridMesh.IsActiveAndEnabled && initiated)
        {
            gridMesh.MoveTo(leftSub, topSub);
        }
    }

    /// <summary>Passes the editor-set fields, then the component itself under "terrian".</summary>
    protected override void PassExtras(LuaTable t)
    {
        base.PassExtras(t);
        t.Set("terrian", this);
    }

    /// <summary>After the script's late update: refreshes the window, the ground and the grid once, when flagged.</summary>
    public override void DoLateUpdate()
    {
        base.DoLateUpdate();
        if (!needRefresh)
        {
            return;
        }
        needRefresh = false;
        if (!initiated)
        {
            return;
        }
        UpdateBoundary();
        groundMesh?.MoveTo(leftSub, topSub);
        RefreshGrids();
    }
}
