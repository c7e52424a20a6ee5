using Desktop;
using Engine;

namespace Client.Tests.Program;

public sealed class QuitWatchdogTests : HostFixture
{
    private readonly ManualResetEventSlim exited = new();
    private readonly StringWriter errors = new();
    private int exitCode = -1;
    private bool saved;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StuckRun_IsEndedAfterTheGrace_OrAtASecondSignal_HavingSavedPreferences(bool secondSignal)
    {
        using QuitWatchdog watchdog = Make(secondSignal ? TimeSpan.FromMinutes(5) : TimeSpan.FromMilliseconds(50));

        watchdog.OnSignal("SIGTERM");
        if (secondSignal)
        {
            watchdog.OnSignal("SIGTERM");
        }

        Assert.True(exited.Wait(TimeSpan.FromSeconds(10)), "the watchdog never ended the process");
        Assert.True(QuitSignal.IsRaised);
        Assert.True(saved);
        Assert.Equal(DesktopProgram.ExitFailed, exitCode);
        Assert.Contains("SIGTERM", errors.ToString(), StringComparison.Ordinal);
        Assert.Contains("preferences saved", errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void RunThatEndsWithinTheGrace_IsLeftToExitOnItsOwn()
    {
        using QuitWatchdog watchdog = Make(TimeSpan.FromMilliseconds(200));

        watchdog.OnSignal("SIGINT");
        Host.RunFrame();
        bool quitting = Application.IsQuitting || Host.HasQuit;
        watchdog.Finished();

        Assert.True(quitting);
        Assert.False(exited.Wait(TimeSpan.FromMilliseconds(600)));
        Assert.False(watchdog.Forced);
        Assert.False(saved);
    }

    private QuitWatchdog Make(TimeSpan grace) => new(grace, () => saved = true, code =>
    {
        exitCode = code;
        exited.Set();
    }, errors);
}
