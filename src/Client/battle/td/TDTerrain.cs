using Engine;
using Engine.Rendering;

/// <summary>
/// The tower-defence map's flat ground with its fading cell grid: holds the map size in cells and owns the ground
/// and grid meshes. Joins the per-frame hub whatever its script defines; its late update does nothing.
/// </summary>
public sealed class TDTerrain : LuaBehaviour
{
    /// <summary>Screen margin of the visibility test.</summary>
    public const float BoundaryTreshold = 0.1f;

    /// <summary>Ground mesh; set on the template.</summary>
    [Engine.Lua.LuaExport]
    public TDGroundMesh? groundMesh;

    /// <summary>Grid mesh; set on the template.</summary>
    [Engine.Lua.LuaExport]
    public TDGridMesh? gridMesh;

    /// <summary>1.</summary>
    public float scale = 1f;

    /// <summary>The map manager that sized this terrain.</summary>
    public TDTerrainManager? manager;

    /// <summary>Nothing in the client sets it.</summary>
    public bool needRefresh;

    /// <summary>Visibility window: per row the first and last visible column (stays empty on this map).</summary>
    public int[,]? visibleSubs, visibleSubs2;

    /// <summary>The battle camera.</summary>
    [Engine.Lua.LuaExport]
    public Camera? myCamera;

    /// <summary>The grid is switched on.</summary>
    public bool activeGrid;

    /// <summary>Map size in cells.</summary>
    public int configWidth, configHeight;

    /// <summary>Map bounds.</summary>
    public float minLeft, maxRight, minTop, maxBottom;

    /// <summary>Map centre.</summary>
    public float centerX, centerZ;

    /// <summary>0: the window never moves on this map.</summary>
    public int leftGrid, topGrid;

    /// <summary>Rows of the window arrays once initiated.</summary>
    public int screenGridCount;

    /// <inheritdoc />
    public override bool ForceUpdate => true;

    /// <summary>Window corner, column.</summary>
    [Engine.Lua.LuaExport]
    public int LeftGrid => leftGrid;

    /// <summary>Window corner, row.</summary>
    [Engine.Lua.LuaExport]
    public int TopGrid => topGrid;

    /// <summary>Map bounds.</summary>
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

    /// <summary>Sizes the map, builds the ground at once, and prepares the (hidden) grid.</summary>
    [Engine.Lua.LuaExport]
    public void Initiate(int width, int height)
    {
        configWidth = width;
        configHeight = height;
        centerX = width * 0.5f;
        centerZ = height * 0.5f;
        screenGridCount = 20;
        minLeft = 0;
        maxRight = width;
        minTop = 0;
        maxBottom = height;
        groundMesh?.Initiate(this);
        if (gridMesh != null)
        {
            gridMesh.Initiate(this);
            gridMesh.GameObject.SetActive(false);
        }
        visibleSubs = new int[screenGridCount, 2];
        visibleSubs2 = new int[screenGridCount, 2];
    }

    /// <summary>Switches the grid on: it fades in with no time limit.</summary>
    [Engine.Lua.LuaExport]
    public void ActiveGrids()
    {
        if (activeGrid)
        {
            return;
        }
        activeGrid = true;
        gridMesh?.FadeIn(-1f);
        gridMesh?.MoveTo();
    }

    /// <summary>Switches the grid off: it fades out.</summary>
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

    /// <summary>Flashes the grid when the point is on or beyond the border and the grid is off; always true.</summary>
    [Engine.Lua.LuaExport]
    public bool MoveTo(float x, float y) => SetPosition(x, y, false);

    /// <summary>See <see cref="MoveTo"/>.</summary>
    public bool SetPosition(float x, float z, bool forceUpdate)
    {
        if (!activeGrid && (x <= minLeft || x >= maxRight - 1 || z <= minTop || z >= maxBottom - 1))
        {
            if (gridMesh == null || visibleSubs == null)
            {
                throw new InvalidOperationException("The battle terrain is not initiated.");
            }
            gridMesh.FadeIn(0.2f);
            gridMesh.MoveTo();
        }
        return true;
    }

    /// <summary>Whether some visible window row overlaps the rectangle (false on this map: the window stays empty).</summary>
    [Engine.Lua.LuaExport]
    public bool IsRectVisible(int left, int top, int width, int height)
    {
        return visibleSubs != null && TDTerrainUtils.WindowTouches(visibleSubs, screenGridCount, left - leftGrid, top - topGrid, width, height);
    }

    /// <summary>Does nothing and forwards nothing: the meshes are built when asked, not per frame.</summary>
    public override void DoLateUpdate() { }
}
