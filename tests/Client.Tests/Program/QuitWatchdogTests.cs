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
        // The grace must outlast a stall of a busy machine between the signal and the end of the run, or the
        // watchdog fires first; the wait after it outlasts the grace, so an armed watchdog would have fired.
        using QuitWatchdog watchdog = Make(TimeSpan.FromSeconds(1));

        watchdog.OnSignal("SIGINT");
        Host.RunFrame();
        bool quitting = Application.IsQuitting || Host.HasQuit;
        watchdog.Finished();

        Assert.True(quitting);
        Assert.False(exited.Wait(TimeSpan.FromMilliseconds(1500)));
        Assert.False(watchdog.Forced);
        Assert.False(saved);
    }

    private QuitWatchdog Make(TimeSpan grace) => new(grace, () => saved = true, code =>
    {
        exitCode = code;
        exited.Set();
    }, errors);
}
