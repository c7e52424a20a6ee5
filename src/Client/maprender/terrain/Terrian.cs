using Engine;
using Engine.Lua;
using Engine.Rendering;

/// <summary>
/// The world map's computed ground: answers height, cell validity and availability, ground colour class and
/// territory value for any point or cell, keeps the view window with its per-row visibility, and once a frame,
/// in the late update and only when something changed, has its ground, water and grid meshes rebuilt. Main
/// thread, except <see cref="CalY"/> and <see cref="OriginUnitSize"/>, which the border worker also reads.
/// </summary>
public sealed partial class Terrian : LuaBehaviour
{
    /// <summary>Screen margin of the visibility test, as a share of the viewport width.</summary>
    public const float BoundaryTreshold = 0.12f;

    /// <summary>Ground mesh; set in the object template.</summary>
    public TerrianMesh? groundMesh;

    /// <summary>Cell grid overlay; set in the object template.</summary>
    public GridMesh? gridMesh;

    /// <summary>Water colour mesh; set in the object template.</summary>
    public TerrainWater? water;

    /// <summary>Largest zoom.</summary>
    public int maxScale = 1;

    /// <summary>Height noise frequency, colour noise frequency, dark-area noise frequency and texture repeats per world unit.</summary>
    public float NoiseScale, ColorNoiseScale, NoiseScale2, UvScale;

    /// <summary>Slopes of the height mapping below and above <see cref="threshold"/>.</summary>
    public float LowRate, HighRate;

    /// <summary>Height-mapping terms set by <see cref="SetUnusableRate"/>.</summary>
    public float convertAboveY, convertOffsetY, convertY2;

    /// <summary>Sub-cells per cell edge.</summary>
    public int subs = 1;

    /// <summary>Window size in cells at zoom 1.</summary>
    public int gridWidth, gridHeight;

    /// <summary>Window size in sub-cells.</summary>
    public int subRows, subColumns;

    /// <summary>Share of the window left of (and above) the focus point.</summary>
    public float offsetScale;

    /// <summary>Cell size in world units at zoom 1, and the sub-cell size.</summary>
    public float unitSize = 1f, unitSubSize = 1f;

    /// <summary>The meshes must be rebuilt at the next late update.</summary>
    public bool needRefresh;

    /// <summary>Current zoom, at most <see cref="maxScale"/>.</summary>
    public float scale = 1f;

    /// <summary>The main camera, taken at <see cref="Initiate"/>.</summary>
    public Camera? mainCamera;

    /// <summary>Band of usable heights; <see cref="minY"/> is always 0.</summary>
    public float minY, maxY;

    /// <summary>Noise value where the height mapping switches from the low to the high slope.</summary>
    public float threshold = 1f;

    /// <summary>The scripts have switched the cell grid on.</summary>
    public bool activeGrid;

    /// <summary>Whole map size in cells.</summary>
    public int configWidth, configHeight;

    /// <summary>Edge of the central kingdom square, in cells, and the square itself.</summary>
    public int kingdomSize, kingdomLeft, kingdomTop, kingdomRight, kingdomBottom;

    /// <summary>Half-edge of the dark central area, world units.</summary>
    public float blackAreaRadius;

    /// <summary>The focus area inside which the map edge is not near.</summary>
    public float minLeft, maxRight, minTop, maxBottom;

    /// <summary>Map centre, world units.</summary>
    public float centerX, centerZ;

    /// <summary>Absolute sub index of the window's first column and row; −1 after <see cref="Clear"/>.</summary>
    public int leftSub = -1, topSub = -1;

    /// <summary>Per window row: first and last window-relative visible column (this one is read; the other is filled next).</summary>
    public int[,]? visibleSubs, visibleSubs2;

    /// <summary>Territory map.</summary>
    public AllianceMap? allianceMap;

    private float baseScale = 1f;
    private bool initiated;
    private bool intersectComplained;

    /// <summary>Base scale of the whole world; set before <see cref="Initiate"/>.</summary>
    [Engine.Lua.LuaExport]
    public float Scale
    {
        get => baseScale;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Logger.LogWarning($"[maprender] Terrian: base scale {value} is not a positive number. Keeping {baseScale}.");
                return;
            }
            baseScale = value;
        }
    }

    /// <summary>Always joins the per-frame hub: the late update rebuilds the meshes.</summary>
    public override bool ForceUpdate => true;

    /// <summary>The window's first cell at zoom 1, column.</summary>
    [Engine.Lua.LuaExport]
    public int LeftGrid => (int)(leftSub * scale / subs);

    /// <summary>The window's first cell at zoom 1, row.</summary>
    [Engine.Lua.LuaExport]
    public int TopGrid => (int)(topSub * scale / subs);

    /// <summary>Cell size at the current zoom.</summary>
    public float UnitSize => unitSize * scale;

    /// <summary>Sub-cell size at the current zoom.</summary>
    public float UnitSubSize => unitSubSize * scale;

    /// <summary>Cell size at zoom 1; read by the border worker.</summary>
    public float OriginUnitSize => unitSize;

    /// <summary>Map width in cells.</summary>
    public int ConfigWidth => configWidth;

    /// <summary>Map height in cells.</summary>
    public int ConfigHeight => configHeight;

    /// <summary>Lowest usable height (0).</summary>
    public float MinY => minY;

    /// <summary>Whether <see cref="Initiate"/> has run since the last <see cref="Clear"/>.</summary>
    [LuaHide]
    public bool IsInitiated => initiated;

    /// <summary>
    /// Sets the map's configuration, derives the noise and height terms from <see cref="Scale"/>, and initiates the
    /// three meshes for the window; the grid starts hidden.
    /// </summary>
    [Engine.Lua.LuaExport]
    public void Initiate(int subs, int configWidth, int configHeight, int kingdomSize, int blckAreaSize, float unitSize, int margin,
        int gridWidth, int gridHeight, int maxScale, float unusableRate, float offsetScale)
    {
        if (subs <= 0 || gridWidth <= 0 || gridHeight <= 0 || !(unitSize > 0f) || maxScale <= 0)
        {
            Logger.LogError($"[maprender] Terrian: Initiate needs positive subs, window and cell size (got subs {subs}, window {gridWidth} x {gridHeight}, cell {unitSize}, zoom {maxScale}). The terrain stays empty.");
            return;
        }
        float s = baseScale;
        NoiseScale = 0.03f / s;
        ColorNoiseScale = 0.005f / s;
        NoiseScale2 = 0.05f / s;
        UvScale = 0.04f / s;
        LowRate = 10f * s;
        HighRate = 80f * s;
        mainCamera = Camera.Main;
        this.subs = subs;
        this.configWidth = configWidth;
        this.configHeight = configHeight;
        this.kingdomSize = kingdomSize;
        this.unitSize = unitSize;
        this.gridWidth = gridWidth;
        this.gridHeight = gridHeight;
        this.maxScale = maxScale;
        this.offsetScale = offsetScale;
        kingdomLeft = (configWidth - kingdomSize) / 2;
        kingdomRight = kingdomLeft + kingdomSize;
        kingdomTop = (configHeight - kingdomSize) / 2;
        kingdomBottom = kingdomTop + kingdomSize;
        blackAreaRadius = 2f * unitSize + blckAreaSize * unitSize * 0.5f;
        centerX = configWidth * 0.5f * unitSize;
        centerZ = configHeight * 0.5f * unitSize;
        subRows = subs * gridHeight + 1;
        subColumns = subs * gridWidth + 1;
        allianceMap = new AllianceMap(gridHeight, gridWidth);
        SetUnusableRate(unusableRate);
        unitSubSize = unitSize / subs;
        minLeft = (gridWidth * 0.5f - margin) * unitSize;
        maxRight = (margin + (configWidth - gridWidth * 0.5f)) * unitSize;
        minTop = (gridHeight * 0.5f - margin) * unitSize;
        maxBottom = (margin + (configHeight - gridHeight * 0.5f)) * unitSize;
        visibleSubs = new int[subRows, 2];
        visibleSubs2 = new int[subRows, 2];
        scale = Math.Min(scale, maxScale);
        initiated = true;
        groundMesh?.Initiate(UvScale, this, subRows, subColumns, 2);
        water?.Initiate(1f, this, gridHeight + 1, gridWidth + 1, 1);
        gridMesh?.Initiate(1f, this, gridHeight * maxScale, gridWidth * maxScale, 1);
        gridMesh?.GameObject.SetActive(false);
    }

    /// <summary>Zooms to <paramref name="scale"/> (at most <see cref="maxScale"/>) around world (x, z); a zoom of 0 or less is refused.</summary>
    [Engine.Lua.LuaExport]
    public void SetScale(float scale, float worldX, float worldZ)
    {
        if (!(scale > 0f) || !float.IsFinite(scale))
        {
            Logger.LogWarning($"[maprender] Terrian: zoom {scale} is not a positive number. Keeping {this.scale}.");
            return;
        }
        this.scale = Math.Min(scale, maxScale);
        SetPosition(worldX, worldZ, true);
    }

    /// <summary>Moves the focus to world (x, z); true when the window changed.</summary>
    [Engine.Lua.LuaExport]
    public bool MoveTo(float x, float z) => SetPosition(x, z, false);

    /// <summary>Moves the focus; true when the window changed or <paramref name="forceUpdate"/> is set. Ignored before <see cref="Initiate"/>.</summary>
    public bool SetPosition(float x, float z, bool forceUpdate)
    {
        if (!initiated || !float.IsFinite(x) || !float.IsFinite(z))
        {
            return false;
        }
        float s = unitSubSize * scale;
        int newLeft = FloorToInt(x / s - subColumns * offsetScale);
        int newTop = FloorToInt(z / s - subRows * offsetScale);
        if (!activeGrid && gridMesh != null && (x <= minLeft || x >= maxRight - 1f || z <= minTop || z >= maxBottom - 1f))
        {
            gridMesh.FadeIn(0.2f);
            gridMesh.MoveTo(newLeft, newTop);
        }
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

    /// <summary>Drops the window and the visibility tables and empties the meshes; moves are ignored until the next <see cref="Initiate"/>.</summary>
    [Engine.Lua.LuaExport]
    public void Clear()
    {
        initiated = false;
        visibleSubs = null;
        visibleSubs2 = null;
        needRefresh = false;
        groundMesh?.Clear();
        water?.Clear();
        gridMesh?.Clear();
        leftSub = -1;
        topSub = -1;
    }

    /// <summary>Switches the cell grid on (it fades in and stays) and builds it for the window.</summary>
    [Engine.Lua.LuaExport]
    public void ActiveGrids()
    {
        if (activeGrid || gridMesh == null)
        {
            return;
        }
        activeGrid = true;
        gridMesh.FadeIn(-1f);
        gridMesh.MoveTo(leftSub, topSub);
    }

    /// <summary>Switches the cell grid off (it fades out).</summary>
    [Engine.Lua.LuaExport]
    public void DeactiveGrids()
    {
        if (!activeGrid)
        {
            return;
        }
        activeGrid = false;
        gridMesh?.FadeOut();
    }

    /// <summary>Builds the territory from packed rectangles (x, z, width, height in cells as float32); a change flags a refresh.</summary>
    [Engine.Lua.LuaExport]
    public void BuildAlliance(MorvaneHot.StringBytes? bytes)
    {
        if (allianceMap == null || bytes?.bytes == null)
        {
            return;
        }
        if (allianceMap.Build(MorvaneHot.MyPacker.UnpackToInts(bytes.bytes)))
        {
            needRefresh = true;
        }
    }

    /// <summary>Whether the alliance map changed since the last refresh.</summary>
    public bool IsAllianceChanged() => allianceMap?.allianceChanged == true;

    /// <summary>
    /// Makes one territory border from the object template <paramref name="resName"/>, which must carry a
    /// <see cref="TerrainBoundary"/>; null (logged) when it does not load.
    /// </summary>
    [Engine.Lua.LuaExport]
    public TerrainBoundary? CreateBoundary(string resName, float width, float disturbPitch, int disturbFrequnce, float insideThick)
    {
        if (groundMesh == null)
        {
            Logger.LogError($"[maprender] Terrian: cannot make the border '{resName}' without a ground mesh.");
            return null;
        }
        GameObject? template = BundleManager.Instance.GetAsset(resName, typeof(GameObject)) as GameObject;
        if (template == null)
        {
            Logger.LogError($"[maprender] Terrian: the border template '{resName}' did not load. No border made.");
            return null;
        }
        GameObject go = EngineObject.Instantiate(template);
        TerrainBoundary? boundary = go.GetComponent<TerrainBoundary>();
        if (boundary == null)
        {
            Logger.LogError($"[maprender] Terrian: the template '{resName}' has no TerrainBoundary. No border made.");
            EngineObject.Destroy(go);
            return null;
        }
        boundary.Initiate(groundMesh, width, disturbPitch, disturbFrequnce, insideThick);
        return boundary;
    }

    /// <summary>Passes the editor-set fields, then the component itself under "terrian".</summary>
    protected override void PassExtras(LuaTable t)
    {
        base.PassExtras(t);
        t.Set("terrian", this);
    }

    /// <summary>After the script's late update: rebuilds the meshes for the window once, when flagged.</summary>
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
        water?.MoveTo(leftSub, topSub);
        if (gridMesh != null && gridMesh.IsActiveAndEnabled)
        {
            gridMesh.MoveTo(leftSub, topSub);
        }
        if (allianceMap != null)
        {
            allianceMap.allianceChanged = false;
        }
    }

    private static int FloorToInt(float value) => (int)Math.Clamp(MathF.Floor(value), int.MinValue / 4, int.MaxValue / 4);
}
