/*
 * Checks how the frame lengths given to a HeadlessHost turn into the static Time values. Each test
 * builds a host, which plays its scripted deltas one per frame and then repeats thenDeltaSeconds,
 * and reads Time during or after the frames. Time outlives a host, so it is the building of the
 * next one that puts the clock and time scale back.
 */
using Engine.Hosting;

namespace Engine.Tests.Scene;

public class TimeTests
{
    [Fact]
    public void ScriptedDeltas_DriveScaledAndUnscaledTime()
    {
        EngineLog.EchoToConsole = false;
        var host = new HeadlessHost(new[] { 0.1, 0.5, 0.2 }, thenDeltaSeconds: 0.05);
        var seen = new List<string>();
        FrameLoop.PhaseStarted += p =>
        {
            if (p == FramePhase.Update)
            {
                seen.Add($"{Time.FrameCount}:{Time.DeltaTime:F3}/{Time.UnscaledDeltaTime:F3}");
            }
        };
        host.RunFrames(2);
        // Counts from the third frame on: 0.2 s and the repeated 0.05 s are halved to 0.100 and
        // 0.025, while the unscaled values stay whole.
        Time.TimeScale = 0.5f;
        host.RunFrames(2);

        // The 0.5 s frame is capped at the maximum delta for scaled time only.
        Assert.Equal(new[] { "1:0.100/0.100", "2:0.333/0.500", "3:0.100/0.200", "4:0.025/0.050" }, seen);
        Assert.Equal(0.85, Time.RealtimeSinceStartupAsDouble, 6);
        Assert.Equal(0.85f, Time.UnscaledTime, 4);
        Assert.Equal(0.1f + 1f / 3f + 0.1f + 0.025f, Time.ScaledTime, 4);
    }

    [Theory]
    [InlineData(1e5)]
    [InlineData(1e7)]
    public void LongRuns_KeepAddingEachFrame_BecauseTimeIsSummedInDouble(double alreadyRun)
    {
        EngineLog.EchoToConsole = false;
        var host = new HeadlessHost(new[] { alreadyRun }, thenDeltaSeconds: 1.0 / 60.0);
        // Lifts the cap, or the first frame of alreadyRun seconds would be cut short in scaled
        // time.
        Time.MaximumDeltaTime = float.MaxValue;
        host.RunFrame();
        host.RunFrames(60);

        // A float sum of 1/60 s steps stands still past about 2^18 s; one second must still show as one second.
        Assert.Equal(1.0, Time.UnscaledTimeAsDouble - alreadyRun, 6);
        Assert.Equal(1.0, Time.ScaledTimeAsDouble - alreadyRun, 6);
        Assert.Equal((float)Time.UnscaledTimeAsDouble, Time.UnscaledTime);
    }

    [Fact]
    public void NewHost_ResetsTimeAndScene()
    {
        EngineLog.EchoToConsole = false;
        var first = new HeadlessHost();
        Time.TimeScale = 0f;
        _ = new GameObject("left over");
        first.RunFrames(5);

        // Building the host is enough: the checks below run before it has played a frame.
        _ = new HeadlessHost();
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0f, Time.RealtimeSinceStartup);
        Assert.Null(GameObject.Find("left over"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
    }
}
