namespace Engine;

/// <summary>
/// The size and settings of the screen the program draws to. The host sets the size (the window host
/// on every resize, the headless host once); everything else reads it. Any thread may read.
/// </summary>
public static class Screen
{
    /// <summary>The size the screen has before any host reports one.</summary>
    public const int DefaultWidth = 1280;

    /// <summary>The height the screen has before any host reports one.</summary>
    public const int DefaultHeight = 720;

    /// <summary>The dots per inch assumed when the host cannot tell.</summary>
    public const float DefaultDpi = 96f;

    private static volatile int width = DefaultWidth;
    private static volatile int height = DefaultHeight;
    private static float dpi = DefaultDpi;
    private static volatile int sleepTimeout = global::Engine.SleepTimeout.SystemSetting;

    /// <summary>Raised on the main thread after <see cref="SetSize"/> changed the size (new width, new height).</summary>
    public static event Action<int, int>? SizeChanged;

    /// <summary>The drawable width in pixels.</summary>
    public static int Width => width;

    /// <summary>The drawable height in pixels.</summary>
    public static int Height => height;

    /// <summary>Dots per inch of the screen; <see cref="DefaultDpi"/> when unknown.</summary>
    public static float Dpi => Volatile.Read(ref dpi);

    /// <summary>How long the screen may stay idle before dimming, in seconds, or <see cref="global::Engine.SleepTimeout.NeverSleep"/> / <see cref="global::Engine.SleepTimeout.SystemSetting"/>.</summary>
    public static int SleepTimeout
    {
        get => sleepTimeout;
        set => sleepTimeout = value;
    }

    /// <summary>Called by the host when the drawable size changes; sizes below 1 are clamped to 1.</summary>
    public static void SetSize(int newWidth, int newHeight)
    {
        newWidth = Math.Max(1, newWidth);
        newHeight = Math.Max(1, newHeight);
        if (newWidth == width && newHeight == height)
        {
            return;
        }
        width = newWidth;
        height = newHeight;
        SizeChanged?.Invoke(newWidth, newHeight);
    }

    /// <summary>Called by the host when it learns the screen's density; values that are not positive mean unknown.</summary>
    public static void SetDpi(float value) => Volatile.Write(ref dpi, value > 0f && float.IsFinite(value) ? value : DefaultDpi);

    /// <summary>Back to the defaults (size, density, sleep setting); for hosts and tests that start afresh.</summary>
    public static void Reset()
    {
        width = DefaultWidth;
        height = DefaultHeight;
        Volatile.Write(ref dpi, DefaultDpi);
        sleepTimeout = global::Engine.SleepTimeout.SystemSetting;
    }
}
