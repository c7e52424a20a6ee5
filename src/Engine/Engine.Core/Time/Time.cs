namespace Engine;

/// <summary>
/// Frame timing, read on the main thread. Values change once per frame, when the frame loop begins a
/// frame; real time comes from the host's clock, so a headless host makes it deterministic.
/// </summary>
[Engine.Lua.LuaExport, Engine.Lua.LuaCamelCase]
public static class Time
{
    private static float timeScale = 1f;

    /// <summary>Scaled seconds the last frame took (unscaled delta capped at <see cref="MaximumDeltaTime"/>, times <see cref="TimeScale"/>).</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Seconds the last frame took, unaffected by <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start-up at the beginning of this frame; stands still while <see cref="TimeScale"/> is 0.</summary>
    /// <remarks>C# forbids a member named like its class, so the scripts' "time" is spelled here.</remarks>
    [Engine.Lua.LuaName("time")]
    public static float ScaledTime => (float)ScaledTimeAsDouble;

    /// <summary>Unscaled seconds since start-up at the beginning of this frame.</summary>
    public static float UnscaledTime => (float)UnscaledTimeAsDouble;

    /// <summary>
    /// <see cref="ScaledTime"/> in double precision: it is accumulated in double, so after hours of frames it still
    /// moves by each frame's delta (a float sum stalls once the deltas fall below its precision).
    /// </summary>
    [Engine.Lua.LuaHide]
    public static double ScaledTimeAsDouble { get; private set; }

    /// <summary><see cref="UnscaledTime"/> in double precision, accumulated in double like <see cref="ScaledTimeAsDouble"/>.</summary>
    [Engine.Lua.LuaHide]
    public static double UnscaledTimeAsDouble { get; private set; }

    /// <summary>Number of frames begun since start-up (1 during the first frame).</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Longest a single frame may advance scaled time, so one long stall does not fire every timer at once.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Speed of scaled time: 1 normal, 0 paused (scaled waits freeze); negative values are refused.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or positive.");
            }
            timeScale = value;
        }
    }

    /// <summary>Real seconds since the host started, read from its clock at the moment of the call.</summary>
    public static float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;

    /// <summary>Real seconds since the host started, in double precision.</summary>
    public static double RealtimeSinceStartupAsDouble => Hosting.FrameLoop.Clock.Seconds - startSeconds;

    private static double startSeconds;

    internal static void Reset(double clockStart)
    {
        timeScale = 1f;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        ScaledTimeAsDouble = 0.0;
        UnscaledTimeAsDouble = 0.0;
        FrameCount = 0;
        MaximumDeltaTime = 1f / 3f;
        startSeconds = clockStart;
    }

    internal static void BeginFrame(double unscaledDelta)
    {
        float delta = (float)Math.Max(0.0, unscaledDelta);
        FrameCount++;
        UnscaledDeltaTime = delta;
        UnscaledTimeAsDouble += Math.Max(0.0, unscaledDelta);
        DeltaTime = MathF.Min(delta, MaximumDeltaTime) * timeScale;
        ScaledTimeAsDouble += Math.Min(Math.Max(0.0, unscaledDelta), MaximumDeltaTime) * timeScale;
    }
}
