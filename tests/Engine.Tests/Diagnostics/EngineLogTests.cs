/*
 * Checks how the engine log holds back repeated problems, using a clock the tests move by hand.
 * The constructor switches on the program's repeat window and makes the log read the field now, in
 * milliseconds; a test sets now before it logs or runs a frame. Both settings are static, so
 * Dispose puts them back before the base fixture is torn down.
 */
namespace Engine.Tests.Diagnostics;

public sealed class EngineLogTests : HostFixture
{
    private long now;

    public EngineLogTests()
    {
        EngineLog.RepeatWindow = EngineLog.ProgramRepeatWindow;
        EngineLog.SetRepeatClock(() => now);
    }

    /// <summary>
    /// The window returns to zero so that tests elsewhere see repeated lines unfiltered.
    /// </summary>
    public override void Dispose()
    {
        EngineLog.SetRepeatClock(null);
        EngineLog.RepeatWindow = TimeSpan.Zero;
        base.Dispose();
    }

    /// <summary>
    /// Text, source and severity together identify a repeat, so the other object at 20 and the
    /// warning at 30 are written. After the error at 0, those at 10 and 999 are held; 1000 reaches
    /// the window's end and reports 2. The one at 1100 is held and counted at 2500.
    /// </summary>
    [Fact]
    public void SameProblemFromOneSource_IsWrittenOnceASecond_WithTheCountOfTheRest()
    {
        var source = new GameObject("Source");
        var other = new GameObject("Other");
        // (milliseconds, line, source); every info line passes.
        (long At, string Text, GameObject? Context, LogType Type)[] writes =
        [
            (0, "boom", source, LogType.Error), (10, "boom", source, LogType.Error), (20, "boom", other, LogType.Error),
            (30, "boom", source, LogType.Warning), (40, "note", null, LogType.Log), (50, "note", null, LogType.Log),
            (999, "boom", source, LogType.Error), (1000, "boom", source, LogType.Error), (1100, "boom", source, LogType.Error),
            (2500, "boom", source, LogType.Error),
        ];

        foreach ((long at, string text, GameObject? context, LogType type) in writes)
        {
            now = at;
            if (type == LogType.Error) EngineLog.Error(text, context);
            else if (type == LogType.Warning) EngineLog.Warning(text, context);
            else EngineLog.Info(text, context);
        }

        Assert.Equal(
            [
                ("boom", LogType.Error), ("boom", LogType.Error), ("boom", LogType.Warning), ("note", LogType.Log), ("note", LogType.Log),
                ("boom (repeated 2 more times since it was last written)", LogType.Error),
                ("boom (repeated 1 more time since it was last written)", LogType.Error),
            ],
            Log.Entries);
    }

    [Fact]
    public void WrittenError_CarriesItsCallersStack_AndAHeldBackCopyReachesNoListener()
    {
        var stacks = new List<string>();
        Action<string, string, LogType> listen = (text, stack, _) => stacks.Add(stack);
        // The event is static, so the handler is removed in the finally block even if a call
        // throws.
        EngineLog.MessageReceivedThreaded += listen;
        try
        {
            EngineLog.Error("deep");
            EngineLog.Error("deep");
        }
        finally
        {
            EngineLog.MessageReceivedThreaded -= listen;
        }

        string first = Assert.Single(stacks);
        // The stack must begin at the calling test method, not at a frame inside the logger.
        Assert.StartsWith("   at " + typeof(EngineLogTests).FullName + "." + nameof(WrittenError_CarriesItsCallersStack_AndAHeldBackCopyReachesNoListener), first);
    }

    [Fact]
    public void FailingUpdate_LogsOneLineASecond_NamingTheHookAndTheObject()
    {
        new GameObject("Faulty").AddComponent<FailingUpdate>();

        for (int frame = 0; frame < 120; frame++)
        {
            // Integer milliseconds at 60 frames a second: frame 59 is at 983 and frame 60 at
            // exactly 1000. Frame 0 is written, frames 1 to 59 are held, and frame 60 reports
            // those 59. Frame 119 is at 1983, too early for a third line.
            now = frame * 1000 / 60;
            Host.RunFrame();
        }

        Assert.Equal(2, Log.Errors.Count);
        Assert.StartsWith("System.InvalidOperationException: no target (while running Update in FailingUpdate on 'Faulty')", Log.Errors[0]);
        Assert.EndsWith("(repeated 59 more times since it was last written)", Log.Errors[1]);
    }

    private sealed class FailingUpdate : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("no target");
    }
}
