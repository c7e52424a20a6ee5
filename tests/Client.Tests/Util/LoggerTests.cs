/*
 * Checks that the static switch Logger.DEBUG gates the logging calls and that SetDebug announces
 * its changes. The switch outlives a test, so it is turned off before and after each one, while a
 * LogCapture collects what gets written. Operations supplies the calls with the entry each should
 * produce.
 */
using Engine;

namespace Client.Tests.Util;

public sealed class LoggerTests : IDisposable
{
    private readonly LogCapture log = new();

    public LoggerTests()
    {
        Logger.DEBUG = false;
    }

    public void Dispose()
    {
        Logger.DEBUG = false;
        log.Dispose();
    }

    /// <summary>
    /// Rows carry a delegate instead of a result, so that the test can make the same call twice,
    /// once on each side of the switch.
    /// </summary>
    public static TheoryData<string, Action, LogType, string> Operations => new()
    {
        { "Log", () => Logger.Log("m"), LogType.Log, "m" },
        { "LogCtx", () => Logger.Log("m", null), LogType.Log, "m" },
        { "LogWarning", () => Logger.LogWarning("w"), LogType.Warning, "w" },
        { "LogError", () => Logger.LogError("e"), LogType.Error, "e" },
        { "LogErrorCtx", () => Logger.LogError("e", null), LogType.Error, "e" },
        { "LogException", () => Logger.LogException(new InvalidOperationException("x")), LogType.Exception, "System.InvalidOperationException: x" },
        { "LogFormat", () => Logger.LogFormat("CDN : {0}", "host"), LogType.Log, "CDN : host" },
        { "LogRed", () => Logger.LogRed("r"), LogType.Log, "<color=red>r</color>" },
        { "LogYellow", () => Logger.LogYellow(3), LogType.Log, "<color=yellow>3</color>" },
        { "LogBlue", () => Logger.LogBlue("b"), LogType.Log, "<color=blue>b</color>" },
        { "LogGreen", () => Logger.LogGreen("g"), LogType.Log, "<color=green>g</color>" },
        { "LogCyan", () => Logger.LogCyan("c"), LogType.Log, "<color=cyan>c</color>" },
        { "LogRedEmpty", () => Logger.LogRed(""), LogType.Log, "<color=red></color>" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Switch_GatesEveryOperation(string name, Action write, LogType type, string text)
    {
        write();
        Assert.True(log.Count == 0, name + " wrote with the switch off");
        Logger.DEBUG = true;
        write();
        // One entry after two calls also shows that the call made with the switch off was dropped,
        // not held back until it was turned on.
        Assert.Equal((text, type), Assert.Single(log));
    }

    [Fact]
    public void SetDebug_WritesNoticeOncePerChange_UngatedEvenWhenTurningOff()
    {
        Logger.SetDebug(true);
        Logger.SetDebug(true);
        Logger.SetDebug(false);
        // Three calls make only two changes, so two notices are expected.
        Assert.Equal(new[] { "<color=yellow>Game Open LOG True</color>", "<color=yellow>Game Open LOG False</color>" },
            log.Select(e => e.Message));
    }
}
