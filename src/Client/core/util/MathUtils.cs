using Engine;

/// <summary>
/// Angle operations, 2D rotation, quadratic Bezier points, the client's one shared random generator and the
/// process-wide lock of package and download copies. All members are static; the generator is main-thread only.
/// Not exposed to scripts.
/// </summary>
public class MathUtils
{
    /// <summary>π in single precision.</summary>
    public static readonly float PI = 3.1415927f;

    /// <summary>2π in single precision.</summary>
    public static readonly float TwoPI = 6.2831855f;

    /// <summary>Degrees to radians, computed in single precision.</summary>
    public static readonly float DEG_TO_RAD = PI / 180f;

    /// <summary>Radians to degrees, computed in single precision.</summary>
    public static readonly float RAD_TO_DEG = 180f / PI;

    /// <summary>The one process-wide lock under which package and download files are copied; nothing else takes it.</summary>
    public static readonly object LockObj = new();

    // Largest float below 1: a double just under 1 rounds to 1.0f, which would let a "below max" form reach max.
    private const float BelowOne = 0.99999994f;

    /// <summary>The shared generator, seeded with the millisecond tick count when the class is first used. Main thread only.</summary>
    internal static Random random = new(Environment.TickCount);

    static MathUtils()
    {
        ResetRegistry.Register("MathUtils", () => random = new Random(Environment.TickCount));
    }

    /// <summary>Does nothing; every operation is static.</summary>
    public MathUtils()
    {
    }

    /// <summary>Radians to degrees.</summary>
    public static float RadToDeg(float rad) => rad * RAD_TO_DEG;

    /// <summary>Degrees to radians.</summary>
    public static float DegToRad(float deg) => deg * DEG_TO_RAD;

    /// <summary>Degrees to radians, wrapped one step into [−π, π).</summary>
    public static float ParseAngleToRadians(float angle) => ConstrainPI(DegToRad(angle));

    /// <summary>One wrap step into [−π, π): angles more than a turn outside stay outside.</summary>
    public static float ConstrainPI(float angle)
    {
        if (angle < -PI)
        {
            angle += 2f * PI;
        }
        if (angle >= PI)
        {
            angle -= 2f * PI;
        }
        return angle;
    }

    /// <summary>A full wrap into [0, 2π).</summary>
    public static float Constrain2Pi(float angle)
    {
        if (angle < 0f)
        {
            angle = TwoPI * ((int)(-angle / TwoPI) + 1) + angle;
        }
        if (angle >= TwoPI)
        {
            angle -= TwoPI * (int)(angle / TwoPI);
        }
        return angle;
    }

    /// <summary>The counter-clockwise angle from (x1, y1) to (x2, y2), in [0, 2π).</summary>
    public static float AngleFromTo(float x1, float y1, float x2, float y2) =>
        Constrain2Pi((float)(Math.Atan2(y2, x2) - Math.Atan2(y1, x1)));

    /// <summary>The counter-clockwise angle from <paramref name="from"/> to <paramref name="to"/>, in [0, 2π).</summary>
    public static float AngleFromTo(Vector2 from, Vector2 to) => AngleFromTo(from.x, from.y, to.x, to.y);

    /// <summary>The unsigned angle between two vectors, in [0, π].</summary>
    public static float AngleBetween(float x1, float y1, float x2, float y2) => MathF.Abs(ConstrainPI(AngleFromTo(x1, y1, x2, y2)));

    /// <summary>The unsigned angle between two vectors from single-precision arc tangents, wrapped one step.</summary>
    public static float AngleFromToInAbsPi(float x1, float y1, float x2, float y2) =>
        MathF.Abs(ConstrainPI(MathF.Atan2(y2, x2) - MathF.Atan2(y1, x1)));

    /// <summary>The direction of (disX, disY) in degrees, 0 to 360, except −90 straight down.</summary>
    public static float GetAngleVector2(float disY, float disX)
    {
        if (disX == 0f)
        {
            return disY > 0f ? 90f : -90f;
        }
        float a = RadToDeg(MathF.Atan(MathF.Abs(disY / disX)));
        if (disY >= 0f)
        {
            return disX < 0f ? 180f - a : a;
        }
        return disX < 0f ? a + 180f : 360f - a;
    }

    /// <summary>Rotates (x, y) counter-clockwise by <paramref name="rotation"/> radians.</summary>
    public static void Rotate(float x, float y, float rotation, out float x2, out float y2)
    {
        float c = MathF.Cos(rotation);
        float s = MathF.Sin(rotation);
        x2 = c * x - s * y;
        y2 = c * y + s * x;
    }

    /// <summary>The vector rotated counter-clockwise by <paramref name="rotation"/> radians.</summary>
    public static Vector2 Rotate(Vector2 v, float rotation)
    {
        Rotate(v.x, v.y, rotation, out float x2, out float y2);
        return new Vector2(x2, y2);
    }

    /// <summary>The quadratic Bezier point at <paramref name="t"/> by repeated linear interpolation.</summary>
    public static Vector2 Bezier(Vector2 p00, Vector2 p10, Vector2 p20, float t)
    {
        float a = 1f - t;
        Vector2 q0 = p00 * a + p10 * t;
        Vector2 q1 = p10 * a + p20 * t;
        return q0 * a + q1 * t;
    }

    /// <summary>The quadratic Bezier point at <paramref name="t"/> by repeated linear interpolation.</summary>
    public static Vector3 Bezier(Vector3 p00, Vector3 p10, Vector3 p20, float t)
    {
        float a = 1f - t;
        Vector3 q0 = p00 * a + p10 * t;
        Vector3 q1 = p10 * a + p20 * t;
        return q0 * a + q1 * t;
    }

    /// <summary>True with probability <paramref name="rate"/> (the next value compared in double precision).</summary>
    public static bool RandomBool(float rate) => random.NextDouble() < rate;

    /// <summary>True or false, even odds.</summary>
    public static bool RandomBool() => RandomBool(0.5f);

    /// <summary>A value from 0 up to, never reaching, <paramref name="max"/>.</summary>
    public static float Random(float max) => BelowBound(NextSingle() * max, 0f, max);

    /// <summary>A value from <paramref name="min"/> up to, never reaching, <paramref name="max"/>.</summary>
    public static float Random(float min, float max) => BelowBound((max - min) * NextSingle() + min, min, max);

    /// <summary>max × the next value, in double precision, truncated toward zero.</summary>
    public static int Random(int max) => (int)(max * random.NextDouble());

    /// <summary>min + (max − min) × the next value, in single precision, truncated toward zero (the scripts' random integer).</summary>
    public static int Random(int min, int max) => (int)(min + (max - min) * NextSingle());

    private static float NextSingle() => MathF.Min((float)random.NextDouble(), BelowOne);

    // Float rounding of the sum can still land on the bound for a wide or far-off range; step one ulp back towards min.
    private static float BelowBound(float value, float min, float max)
    {
        if (max > min && value >= max)
        {
            return MathF.BitDecrement(max);
        }
        if (max < min && value <= max)
        {
            return MathF.BitIncrement(max);
        }
        return value;
    }
}
