using Engine;

// The view window: which sub-cells of the window are on screen, row by row, and the tests built on that table.
public sealed partial class Terrian
{
    private const float ScreenBottomMargin = 0.096f;
    private const float ScreenTopMargin = 0.012f;

    private MorvaneHot.ViewportProjection projection;

    /// <summary>Refills the spare visibility table for the current window and camera, then makes it the one read.</summary>
    public void UpdateBoundary()
    {
        if (visibleSubs == null || visibleSubs2 == null)
        {
            return;
        }
        projection = mainCamera != null ? new MorvaneHot.ViewportProjection(mainCamera) : default;
        int[,] spare = visibleSubs2;
        Array.Clear(spare);
        for (int r = 0; r < subRows; r++)
        {
            ValidInRow(spare, r);
        }
        visibleSubs2 = visibleSubs;
        visibleSubs = spare;
    }

    /// <summary>Whether world (x, 0, z) projects inside the screen widened by the margins.</summary>
    public bool IsInScreen(float x, float z)
    {
        // The camera may have moved since the last refresh: project with its current view.
        return mainCamera != null && OnScreen(new MorvaneHot.ViewportProjection(mainCamera), x, z);
    }

    /// <summary>Whether window sub-cell (xSub, zSub) is on screen; a row whose visible run is one column wide counts as not visible.</summary>
    public bool IsSubVisible(int xSub, int zSub)
    {
        if (visibleSubs == null || xSub < 0 || xSub >= subColumns || zSub < 0 || zSub >= subRows)
        {
            return false;
        }
        int f = visibleSubs[zSub, 0], l = visibleSubs[zSub, 1];
        return f < l && f <= xSub && xSub <= l;
    }

    /// <summary>Whether a window-relative rectangle of sub-cells touches the visible part of the window.</summary>
    public bool IsSubVisible(int left, int top, int width, int height)
    {
        if (visibleSubs == null)
        {
            return false;
        }
        int from = Math.Max(0, top);
        long to = Math.Min((long)top + height, subRows);
        for (int r = from; r < to; r++)
        {
            int f = visibleSubs[r, 0], l = visibleSubs[r, 1];
            if (f < l && l > left && (long)left + width > f)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether a rectangle of cells (zoom 1) touches the visible part of the window.</summary>
    [Engine.Lua.LuaExport]
    public bool IsRectVisible(int left, int top, int width, int height)
    {
        float k = subs / scale;
        return IsSubVisible(
            FloorToInt(left * subs / scale - leftSub),
            FloorToInt(top * subs / scale - topSub),
            CeilToInt(width * k + 2f),
            CeilToInt(height * k + 2f));
    }

    /// <summary>Whether the cell's first sub-cell (zoom 1 cell coordinates, rounded to the nearest sub-cell) is visible.</summary>
    public bool IsGridVisible(int left, int top) =>
        IsSubVisible(RoundToInt(left * subs / scale - leftSub), RoundToInt(top * subs / scale - topSub));

    private static bool OnScreen(in MorvaneHot.ViewportProjection p, float x, float z)
    {
        if (!p.TryProject(new Vector3(x, 0f, z), out float vx, out float vy))
        {
            return false;
        }
        return -BoundaryTreshold <= vx && vx <= 1f + BoundaryTreshold && -ScreenBottomMargin <= vy && vy <= 1f + ScreenTopMargin;
    }

    // First visible column and the last one of the first unbroken visible run; 0 and 0 when none.
    private void ValidInRow(int[,] table, int r)
    {
        float s = unitSubSize * scale;
        float z = s * (r + topSub + 0.5f);
        bool seen = false;
        for (int i = 0; i < subColumns; i++)
        {
            bool visible = OnScreen(projection, s * (i + leftSub + 0.5f), z);
            if (visible)
            {
                if (!seen)
                {
                    seen = true;
                    table[r, 0] = i;
                }
                table[r, 1] = i;
            }
            else if (seen)
            {
                return;
            }
        }
    }

    private static int CeilToInt(float value) => (int)Math.Clamp(MathF.Ceiling(value), int.MinValue / 4, int.MaxValue / 4);

    private static int RoundToInt(float value) => (int)Math.Clamp(MathF.Round(value), int.MinValue / 4, int.MaxValue / 4);
}
