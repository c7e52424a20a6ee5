using Engine;

// Heights, validity, availability, colours and territory, computed on demand from the noise and never stored.
public sealed partial class Terrian
{
    /// <summary>Sets the height band: the threshold, the mapping terms and the highest usable height.</summary>
    public void SetUnusableRate(float rate)
    {
        threshold = MathF.Max(0.8f, 1f - rate);
        convertAboveY = threshold * (LowRate - HighRate);
        convertOffsetY = -0.1f * LowRate;
        convertY2 = 0.6f * baseScale;
        minY = 0f;
        maxY = Soft(threshold * HighRate + convertAboveY + convertOffsetY) + 0.5f * baseScale;
    }

    /// <summary>Height for a noise value: the low slope below the threshold, the high slope from it on, tops compressed.</summary>
    public float ConvertY(float noise)
    {
        float y = noise < threshold ? noise * LowRate : noise * HighRate + convertAboveY;
        return Soft(y + convertOffsetY);
    }

    /// <summary>Height at world (x, z). Any thread: reads only what <see cref="Initiate"/> sets.</summary>
    [Engine.Lua.LuaExport]
    public float CalY(float x, float z) => ConvertY(MorvaneHot.MapNoise.Perlin(NoiseScale * x, NoiseScale * z));

    /// <summary>Whether the height at world (x, z) lies within the usable band.</summary>
    [Engine.Lua.LuaExport]
    public bool IsValid(float x, float z) => IsValidY(CalY(x, z));

    /// <summary>Whether a height lies within the usable band.</summary>
    public bool IsValidY(float y) => minY <= y && y <= maxY;

    /// <summary>Whether the cell's corners, edge midpoints and centre all lie within the usable band (zoom ignored).</summary>
    [Engine.Lua.LuaExport]
    public bool IsGridValid(int leftGrid, int topGrid)
    {
        float u = unitSize;
        float x0 = leftGrid * u, z0 = topGrid * u;
        for (int j = 0; j <= 2; j++)
        {
            for (int i = 0; i <= 2; i++)
            {
                if (!IsValid(x0 + u * 0.5f * i, z0 + u * 0.5f * j))
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// Whether the cell may be used: on the map, valid, outside the kingdom square and not taken by what the scripts
    /// know of ("IsIntersect"). A missing or non-boolean answer counts as taken.
    /// </summary>
    public bool IsGridAvailable(int leftGrid, int topGrid)
    {
        if (leftGrid < 0 || leftGrid >= configWidth || topGrid < 0 || topGrid >= configHeight)
        {
            return false;
        }
        if (!IsGridValid(leftGrid, topGrid))
        {
            return false;
        }
        if (kingdomLeft <= leftGrid && leftGrid < kingdomRight && kingdomTop <= topGrid && topGrid < kingdomBottom)
        {
            return false;
        }
        return !AskIntersect(leftGrid, topGrid);
    }

    /// <summary>
    /// Ground colour term at world (x, z): 1.2 deep in the dark central area, a noisy ramp at its edge, otherwise the
    /// colour noise mapped to −0.6 … 1, lifted within eight cells of the dark area.
    /// </summary>
    public float GetColorDelta(float x, float z)
    {
        float r0 = blackAreaRadius;
        float dx = MathF.Abs(x - centerX), dz = MathF.Abs(z - centerZ);
        float m = MathF.Max(dx, dz);
        if (dx < r0 && dz < r0)
        {
            float r = (r0 - m) / (2f * unitSize);
            if (r >= 1f)
            {
                return 1.2f;
            }
            float n = MorvaneHot.MapNoise.Perlin(NoiseScale2 * x, NoiseScale2 * z);
            float v = MathF.Max(r * (2f * n + 0.1f), r);
            return v * 0.05f + 1f;
        }
        float bColour = MathF.Min(1f, MorvaneHot.MapNoise.Perlin(ColorNoiseScale * x, ColorNoiseScale * z)) * 1.6f - 0.6f;
        float aRamp = (m - r0) / (-8f * unitSize) + 1f;
        if (aRamp <= 0f)
        {
            return bColour;
        }
        if (bColour < -0.2f)
        {
            bColour = (bColour + 0.2f) * 0.2f - 0.2f;
        }
        return aRamp * 0.2f * 1.5f + bColour;
    }

    /// <summary>Material blend at world (x, z): −1 … 0 towards the green material, 0 … 1 towards the dark one.</summary>
    public float GetAlpha(float x, float z) => AlphaOf(GetColorDelta(x, z));

    /// <summary>Colour class of a sub-cell corner (zoom 1): 0 green, 1 plain, 2 dark, −1 in a blend band.</summary>
    [Engine.Lua.LuaExport]
    public int GetColorIndex(int xSub, int zSub) => ColorIndexOf(GetColorDelta(xSub * unitSubSize, zSub * unitSubSize));

    internal static int ColorIndexOf(float d)
    {
        if (d < -0.05f)
        {
            return 0;
        }
        if (d > 1.05f)
        {
            return 2;
        }
        return d > 0f && d < 1f ? 1 : -1;
    }

    /// <summary>Territory value at world (x, z), 0 … 1. Any thread.</summary>
    public float GetInAlliance(float x, float z) => allianceMap?.GetInAlliance(x, z, unitSize) ?? 0f;

    /// <summary>Whether world (x, z) lies in a territory cell. Any thread.</summary>
    public bool IsInAlliance(float x, float z) => allianceMap?.IsInAlliance(x, z, unitSize) == true;

    internal static float AlphaOf(float d)
    {
        if (d < 0f)
        {
            return MathF.Max(d / 0.05f, -1f);
        }
        return d > 1f ? MathF.Min((d - 1f) / 0.05f, 1f) : 0f;
    }

    // Heights above convertY2 are compressed to a fifth.
    private float Soft(float a) => a > convertY2 ? convertY2 + (a - convertY2) * 0.2f : a;

    // The script's "IsIntersect": true when something the scripts know of takes the cell.
    private bool AskIntersect(int column, int row)
    {
        object? answer = CallMethod("IsIntersect", column, row);
        if (answer is bool taken)
        {
            return taken;
        }
        (answer as IDisposable)?.Dispose();
        if (!intersectComplained)
        {
            intersectComplained = true;
            Logger.LogWarning($"[maprender] Terrian '{lua}': \"IsIntersect\" gave {(answer == null ? "nothing" : answer.GetType().Name)} for cell ({column}, {row}), not a boolean. Counting such cells as taken.");
        }
        return true;
    }
}
