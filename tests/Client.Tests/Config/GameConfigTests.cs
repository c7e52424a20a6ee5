/*
 * Pins the version text: the bare release number, or, with ReleseBranch off, that number plus
 * month, day, hour and minute from a replaceable clock.
 */
using Assets.Plugins;

namespace Client.Tests.Config;

public sealed class GameConfigTests : PlatformFixture
{
    [Fact]
    public void Version_ReleaseOrStampedWithLocalTime()
    {
        Assert.Equal("1.5.9", GameConfig.Version);
        Assert.Equal(1065, GameConfig.BundleVersionCode);
        GameConfig.LocalNow = () => new DateTime(2026, 3, 4, 5, 6, 7);
        GameConfig.ReleseBranch = false;
        Assert.Equal("1.5.9.03040506", GameConfig.Version);
        Assert.Contains(Log, e => e.Message == "ReleseBranch Set  : False");
    }
}
