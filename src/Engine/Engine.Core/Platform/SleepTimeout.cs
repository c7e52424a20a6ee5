namespace Engine;

/// <summary>Special values of <see cref="Screen.SleepTimeout"/>.</summary>
public static class SleepTimeout
{
    /// <summary>The screen never dims while the program runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>The system's own dimming setting applies.</summary>
    public const int SystemSetting = -2;
}
