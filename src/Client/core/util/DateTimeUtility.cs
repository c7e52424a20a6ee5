using System.Globalization;
using Engine.Lua;

namespace MorvaneHot;

/// <summary>Unix-time conversions for scripts, in the device's local time zone.</summary>
public static class DateTimeUtility
{
    /// <summary>The Unix epoch, 1970-01-01 00:00:00 UTC.</summary>
    public static readonly DateTime startTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    static DateTimeUtility()
    {
        Engine.ResetRegistry.Register("DateTimeUtility", () =>
        {
            UtcNow = () => DateTime.UtcNow;
            LocalZone = () => TimeZoneInfo.Local;
        });
    }

    /// <summary>The clock "now" is read from; tests replace it.</summary>
    internal static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The local zone; tests replace it.</summary>
    internal static Func<TimeZoneInfo> LocalZone { get; set; } = () => TimeZoneInfo.Local;

    /// <summary>The Unix time in the device's local time as "MM-dd HH:mm".</summary>
    [LuaExport]
    public static string ConvertToLocalTime(long seconds) =>
        TimeZoneInfo.ConvertTimeFromUtc(startTime.AddSeconds(seconds), LocalZone()).ToString("MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>Whole seconds from that Unix time to now (negative for a future time), truncated toward zero.</summary>
    [LuaExport]
    public static int PassedTime(long seconds) => (int)(UtcNow() - startTime.AddSeconds(seconds)).TotalSeconds;

    /// <summary>The Unix time of a date and time taken as the device's local time.</summary>
    [LuaExport]
    public static long ConvertToUTCTime(int year, int month, int day, int hour, int min, int sec)
    {
        var local = new DateTime(year, month, day, hour, min, sec, DateTimeKind.Unspecified);
        return (long)(TimeZoneInfo.ConvertTimeToUtc(local, LocalZone()) - startTime).TotalSeconds;
    }
}
