using Engine.Lua;

/// <summary>The script API's random numbers, all drawn from the client's one shared generator (main thread).</summary>
public static partial class Lua
{
    /// <summary>True when the next uniform value in [0, 1) is below <paramref name="rate"/>.</summary>
    [LuaExport]
    public static bool RandomBool(float rate) => MathUtils.RandomBool(rate);

    /// <summary>min + (max − min) × the next uniform value.</summary>
    [LuaExport]
    public static float RandomFloat(float min, float max) => MathUtils.Random(min, max);

    /// <summary>min + (max − min) × the next uniform value, truncated toward zero.</summary>
    [LuaExport]
    public static int RandomInt(int min, int max) => MathUtils.Random(min, max);
}
