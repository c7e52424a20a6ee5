using Engine;
using Engine.Lua;

// Heights, zone colours and alpha, cell availability and block colours, and the view window.
public sealed partial class MyTerrian
{
    /// <summary>Height at world (x, z): gentle noise, or a flat 0.1 when the noise frequency is 0.</summary>
    [LuaExport]
    public float CalY(float x, float z) => noiseScale == 0f ? 0.1f : MorvaneHot.MapNoise.Perlin(noiseScale * x, noiseScale * z) * 0.2f + 0.05f;

    /// <summary>Zone term: K + 1 deep in the innermost zone, one less each ring outward, ramping over two cells inside each edge; 0 outside all.</summary>
    public float GetColorDelta(float x, float z)
    {
        int k = zoneLength;
        if (k == 0 || zones == null)
        {
            return 0f;
        }
        float ax = MathF.Abs(x - centerX), az = MathF.Abs(z - centerZ);
        float d = MathF.Max(ax, az);
        for (int i = 0; i < k; i++)
        {
            if (ax <= zones[i] && az <= zones[i])
            {
                float r = (zones[i] - d) / (2f * unitSize);
                return r < 1f ? r + (k - i) : k - i + 1;
            }
        }
        return 0f;
    }

    /// <summary>Zone-edge blend: 0 on a zone edge rising to 1 two cells from every edge.</summary>
    public float GetAlpha(float x, float z)
    {
        if (zoneLength == 0 || zones == null)
        {
            return 1f;
        }
        float d = MathF.Max(MathF.Abs(x - centerX), MathF.Abs(z - centerZ));
        for (int i = 0; i < zoneLength; i++)
        {
            float v = MathF.Abs(d - zones[i]) / (2f * unitSize);
            if (v < 1f)
            {
                return v;
            }
        }
        return 1f;
    }

    /// <summary>The zone term at a sub-cell corner (zoom 1).</summary>
    [LuaExport]
    public float GetColorIndex(int xSub, int zSub) => GetColorDelta(xSub * unitSubSize, zSub * unitSubSize);

    /// <summary>Whether the cell may be used: on the map and "IsIntersect" answers true (a missing or non-boolean answer: not available).</summary>
    public bool IsGridAvailable(int leftGrid, int topGrid)
    {
        if (leftGrid < 0 || leftGrid >= configWidth || topGrid < 0 || topGrid >= configHeight)
        {
            return false;
        }
        object? answer = CallMethod("IsIntersect", leftGrid, topGrid);
        if (answer is bool available)
        {
            return available;
        }
        (answer as IDisposable)?.Dispose();
        if (!intersectComplained)
        {
            intersectComplained = true;
            Logger.LogWarning($"[maprender] MyTerrian '{lua}': \"IsIntersect\" gave {(answer == null ? "nothing" : answer.GetType().Name)} for cell ({leftGrid}, {topGrid}), not a boolean. Counting such cells as taken.");
        }
        return false;
    }

    /// <summary>Block colour of a cell from the script's "GetGridColor"; white outside the map or when the script gives no colour.</summary>
    [LuaExport]
    public Color GetGridColor(int leftGrid, int topGrid)
    {
        if (leftGrid < 0 || leftGrid >= configWidth || topGrid < 0 || topGrid >= configHeight)
        {
            return Color.White;
        }
        object? answer = CallMethod("GetGridColor", leftGrid, topGrid);
        if (answer is Color color)
        {
            return color;
        }
        (answer as IDisposable)?.Dispose();
        if (!colorComplained)
        {
            colorComplained = true;
            Logger.LogWarning($"[maprender] MyTerrian '{lua}': \"GetGridColor\" gave {(answer == null ? "nothing" : answer.GetType().Name)} for cell ({leftGrid}, {topGrid}), not a colour. Drawing such blocks white.");
        }
        return Color.White;
    }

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
        float s = unitSubSize * scale;
        for (int r = 0; r < subRows; r++)
        {
            float z = s * (r + topSub + 0.5f);
            bool seen = false;
            for (int i = 0; i < subColumns; i++)
            {
                if (OnScreen(s * (i + leftSub + 0.5f), z))
                {
                    if (!seen)
                    {
                        seen = true;
                        spare[r, 0] = i;
                    }
                    spare[r, 1] = i;
                }
                else if (seen)
                {
                    break;
                }
            }
        }
        visibleSubs2 = visibleSubs;
        visibleSubs = spare;
    }

    /// <summary>Whether window sub-cell (xSub, zSub) is on screen; a one-column run counts as not visible.</summary>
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
        long to = Math.Min((long)top + height, subRows);
        for (int r = Math.Max(0, top); r < to; r++)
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
    [LuaExport]
    public bool IsRectVisible(int left, int top, int width, int height)
    {
        float k = subs / scale;
        return IsSubVisible((int)MathF.Floor(left * subs / scale - leftSub), (int)MathF.Floor(top * subs / scale - topSub),
            (int)MathF.Ceiling(width * k + 2f), (int)MathF.Ceiling(height * k + 2f));
    }

    /// <summary>Whether the cell's first sub-cell (rounded to the nearest) is visible.</summary>
    public bool IsGridVisible(int left, int top) =>
        IsSubVisible((int)MathF.Round(left * subs / scale - leftSub), (int)MathF.Round(top * subs / scale - topSub));

    private bool OnScreen(float x, float z)
    {
        if (!projection.TryProject(new Vector3(x, 0f, z), out float vx, out float vy))
        {
            return false;
        }
        return -BoundaryTreshold <= vx && vx <= 1f + BoundaryTreshold && -0.096f <= vy && vy <= 1.012f;
    }
}
