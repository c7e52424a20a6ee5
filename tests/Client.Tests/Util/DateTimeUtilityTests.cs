using MorvaneHot;

namespace Client.Tests.Util;

public sealed class DateTimeUtilityTests : IDisposable
{
    private static readonly TimeZoneInfo plus2 = TimeZoneInfo.CreateCustomTimeZone("test+2", TimeSpan.FromHours(2), "test+2", "test+2");

    public void Dispose()
    {
        DateTimeUtility.UtcNow = () => DateTime.UtcNow;
        DateTimeUtility.LocalZone = () => TimeZoneInfo.Local;
    }

    [Theory]
    [InlineData("UTC", 0L, "01-01 00:00")]
    [InlineData("+2", 0L, "01-01 02:00")]
    [InlineData("UTC", 1700000000L, "11-14 22:13")]
    public void ConvertToLocalTime(string zone, long seconds, string text)
    {
        DateTimeUtility.LocalZone = () => zone == "UTC" ? TimeZoneInfo.Utc : plus2;
        Assert.Equal(text, DateTimeUtility.ConvertToLocalTime(seconds));
    }

    [Theory]
    [InlineData("UTC", 0L)]
    [InlineData("+2", -7200L)]
    public void ConvertToUTCTime_OfTheEpochAsLocalTime(string zone, long expected)
    {
        DateTimeUtility.LocalZone = () => zone == "UTC" ? TimeZoneInfo.Utc : plus2;
        Assert.Equal(expected, DateTimeUtility.ConvertToUTCTime(1970, 1, 1, 0, 0, 0));
    }

    [Fact]
    public void PassedTime_WholeSecondsTowardZero()
    {
        var now = new DateTime(2026, 1, 1, 0, 0, 0, 700, DateTimeKind.Utc);
        DateTimeUtility.UtcNow = () => now;
        long unixNow = (long)(now - DateTimeUtility.startTime).TotalSeconds;
        Assert.Equal(0, DateTimeUtility.PassedTime(unixNow));
        Assert.Equal(60, DateTimeUtility.PassedTime(unixNow - 60));
        Assert.Equal(-59, DateTimeUtility.PassedTime(unixNow + 60));
    }
}
