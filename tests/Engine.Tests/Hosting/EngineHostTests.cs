/*
 * Drives the engine host without a window and checks what comes out of its frames: behaviour
 * callbacks, screen size, audio time, display pacing, screenshots and added frame systems. Tests
 * change input or register work first, then run frames, because the effects are looked for only
 * after a frame has passed. Callback order is read from Tracer.Trace, a static list that must be
 * cleared before use. PacedDisplay stands in as a display that records the rate it is asked for.
 */
using Engine.Hosting;
using Engine.Tests.Scene;

namespace Engine.Tests.Hosting;

/// <summary>Close, resize, pause, focus, pacing and frame systems, run headless through the same host a window uses.</summary>
public sealed class EngineHostTests : HostFixture
{
    public EngineHostTests()
    {
        Tracer.Trace.Clear();
    }

    /// <summary>
    /// Each row pairs space-separated events with the trace they should leave. "minimize minimize"
    /// expects one entry, because only a change of state is passed on.
    /// </summary>
    public static TheoryData<string, string> InputEvents => new()
    {
        { "minimize", "t.Pause:True" },
        { "minimize restore", "t.Pause:True t.Pause:False" },
        { "unfocus", "t.Focus:False" },
        { "unfocus focus", "t.Focus:False t.Focus:True" },
        { "minimize minimize", "t.Pause:True" },
        { "close", "t.Quit" },
    };

    [Theory]
    [MemberData(nameof(InputEvents))]
    public void InputSourceEvents_ReachBehaviours_AtTheNextFrame(string events, string expected)
    {
        new GameObject("obj").AddComponent<Tracer>();
        // Gets the start-up callbacks over with, so that clearing the trace leaves only what the
        // events cause.
        Host.RunFrame();
        Tracer.Trace.Clear();
        foreach (string e in events.Split(' '))
        {
            switch (e)
            {
                case "minimize": Host.Input.SetMinimized(true); break;
                case "restore": Host.Input.SetMinimized(false); break;
                case "unfocus": Host.Input.SetFocused(false); break;
                case "focus": Host.Input.SetFocused(true); break;
                case "close": Host.Input.RequestClose(); break;
            }
            Host.RunFrame();
        }
        // Drops per-frame entries and the teardown entries that closing may add, leaving pause,
        // focus and quit.
        Assert.Equal(expected, string.Join(" ", Tracer.Trace.Where(t => !t.EndsWith("Update") && !t.EndsWith("OnDisable") && !t.EndsWith("OnDestroy"))));
        Assert.Equal(events.Contains("close"), Host.HasQuit);
    }

    /// <summary>
    /// Three frames after one resize must raise a single change. The frame after SetSize must not
    /// put 320x200 back, so the last input size is applied once rather than enforced every frame.
    /// </summary>
    [Fact]
    public void Resize_SetsTheScreenOnce_AndLeavesSizesSetElsewhereAlone()
    {
        var sizes = new List<string>();
        Screen.SizeChanged += (w, h) => sizes.Add(w + "x" + h);
        Host.Input.Resize(320, 200);
        Host.RunFrames(3);
        Screen.SetSize(640, 480);
        Host.RunFrame();
        Assert.Equal(new[] { "320x200", "640x480" }, sizes);
        Assert.Equal((640, 480), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void SilentAudio_ClockIsTheExactSumOfFrameTimes()
    {
        double[] steps = [0.1, 0.2, 0.3, 1.0 / 3.0, 0.7];
        var host = new HeadlessHost(steps);
        // Runs two frames more than there are steps; those two are expected to last 1/60 second
        // each.
        host.RunFrames(steps.Length + 2);
        double expected = 0;
        // Adds in frame order because floating-point sums depend on order, and the comparison
        // below has no tolerance.
        foreach (double step in steps.Append(1.0 / 60.0).Append(1.0 / 60.0))
        {
            expected += step;
        }
        Assert.Equal(expected, host.Audio.Seconds);
        Assert.Equal(host.Clock.Seconds, host.Audio.Seconds);
    }

    /// <summary>
    /// An app rate of -1 means not set, so the host rate applies: (60, -1) gives 60, while (60, 30)
    /// gives 30. A host rate of 0 is passed through as 0.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 0)]
    [InlineData(60, -1, 60)]
    [InlineData(60, 30, 30)]
    [InlineData(0, 144, 144)]
    public void Pacing_AsksTheDisplayForTheAppRateElseTheHostRate(int hostRate, int appRate, int expected)
    {
        var display = new PacedDisplay();
        var host = new EngineHost(HostDevices.Headless() with { Display = display }, targetFrameRate: hostRate);
        Application.TargetFrameRate = appRate;
        host.RunFrames(2);
        Assert.Equal(new[] { expected, expected }, display.Rates);
    }

    [Fact]
    public void Screenshot_WithoutAWindow_IsLoggedAndReportedAsNotWritten()
    {
        // Starting from "unset" separates a callback that reported null from one that never came.
        string? reported = "unset";
        Host.Engine.ScreenshotFinished += p => reported = p;
        Host.Engine.RequestScreenshot(Folder.File("shot.png"));
        Host.RunFrame();
        Assert.Null(reported);
        Assert.False(File.Exists(Folder.File("shot.png")));
        Assert.Contains(Log.Warnings, w => w.Contains("shot.png"));
    }

    /// <summary>
    /// Adding "a" again removes the first entry and puts the new one at the end, hence "b" before
    /// "a2". "bad" sits ahead of both, so their running shows that its exception was contained; the
    /// error line names the system.
    /// </summary>
    [Fact]
    public void FrameSystems_RunInAddedOrder_ReplaceByName_AndAFailureDoesNotStopTheRest()
    {
        var ran = new List<string>();
        FrameSystems.Add(FramePhase.Simulation, "a", () => ran.Add("a"));
        FrameSystems.Add(FramePhase.Simulation, "bad", () => throw new InvalidOperationException("boom"));
        FrameSystems.Add(FramePhase.Simulation, "b", () => ran.Add("b"));
        FrameSystems.Add(FramePhase.Simulation, "a", () => ran.Add("a2"));
        Host.RunFrame();
        Assert.Equal(new[] { "b", "a2" }, ran);
        Assert.Contains(Log.Errors, e => e.Contains("'bad'") && e.Contains("boom"));
        Assert.True(FrameSystems.Remove("bad"));
        Assert.False(FrameSystems.Remove("bad"));
    }

    /// <summary>
    /// These phases are refused at registration, before any frame runs, whereas other tests here
    /// add to Simulation and Input.
    /// </summary>
    [Theory]
    [InlineData(FramePhase.Update)]
    [InlineData(FramePhase.Render)]
    [InlineData(FramePhase.Start)]
    public void FrameSystems_OnlyJoinTheirOwnPhases(FramePhase phase)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => FrameSystems.Add(phase, "x", () => { }));
    }

    /// <summary>
    /// The registry is static, so constructing a host has to clear it; the new host itself is not
    /// needed.
    /// </summary>
    [Fact]
    public void NewHost_StartsWithoutTheSystemsOfTheLast()
    {
        FrameSystems.Add(FramePhase.Input, "left over", () => { });
        _ = new HeadlessHost();
        Assert.DoesNotContain("left over", FrameSystems.NamesIn(FramePhase.Input));
    }

    private sealed class PacedDisplay : IDisplayDevice
    {
        public List<int> Rates { get; } = new();

        public bool Open() => true;

        public void BeginFrame()
        {
        }

        /// <summary>
        /// Called once per frame, so two frames leave two entries in Rates, and a rate that changed
        /// between frames would show.
        /// </summary>
        public void EndFrame(int targetFrameRate) => Rates.Add(targetFrameRate);

        public bool TryCapture(string path) => false;

        public void Resize(int width, int height)
        {
        }

        public void Close()
        {
        }
    }
}
