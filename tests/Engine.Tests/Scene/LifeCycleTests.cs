/*
 * Fixes the order in which behaviours' hooks and the frame's phases run, and how a frame copes
 * with exceptions, late arrivals and quitting. Tracer writes its hooks to one static list; the
 * scenarios add a "|" before each frame, so the expected strings show which hooks run between
 * frames and which inside one. Other tests record into their own list or count logged errors. A
 * small probe at the end reads the private list of behaviours that get Update.
 */
using Engine.Hosting;

namespace Engine.Tests.Scene;

public class LifeCycleTests : SceneTestBase
{
    // "|" marks the start of a frame.
    public static TheoryData<string, string> Scenarios => new()
    {
        { "add-active-run2", "t.Awake t.OnEnable | t.Start t.Update t.LateUpdate | t.Update t.LateUpdate" },
        { "add-to-inactive-then-activate", "| t.Awake t.OnEnable | t.Start t.Update t.LateUpdate" },
        { "add-disabled-then-enable", "t.Awake | t.OnEnable | t.Start t.Update t.LateUpdate" },
        { "disable-after-first-frame", "t.Awake t.OnEnable | t.Start t.Update t.LateUpdate t.OnDisable |" },
        { "destroy-after-first-frame", "t.Awake t.OnEnable | t.Start t.Update t.LateUpdate | t.Update t.LateUpdate t.OnDisable t.OnDestroy |" },
        { "destroy-never-active", "| no-OnDestroy" },
        { "deactivate-parent", "t.Awake t.OnEnable | t.Start t.Update t.LateUpdate t.OnDisable | t.OnEnable | t.Update t.LateUpdate" },
        { "start-waits-for-enable", "t.Awake t.OnEnable t.OnDisable | t.OnEnable | t.Start t.Update t.LateUpdate" },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void HooksRunInOrder(string scenario, string expected)
    {
        var go = new GameObject("obj");
        Tracer t;
        switch (scenario)
        {
            // Awake and OnEnable run inside AddComponent, before the first frame. Start waits for
            // that frame and runs only once.
            case "add-active-run2":
                go.AddComponent<Tracer>();
                Frame();
                Frame();
                break;
            // Nothing runs while the object is inactive. SetActive(true) comes between the frames,
            // so both wake hooks appear after the first "|".
            case "add-to-inactive-then-activate":
                go.SetActive(false);
                go.AddComponent<Tracer>();
                Frame();
                go.SetActive(true);
                Frame();
                break;
            // Awake depends on the object being active, not on Enabled, so it runs at SetActive;
            // OnEnable waits until the component is switched on.
            case "add-disabled-then-enable":
                go.SetActive(false);
                t = go.AddComponent<Tracer>();
                t.Enabled = false;
                go.SetActive(true);
                Frame();
                t.Enabled = true;
                Frame();
                break;
            case "disable-after-first-frame":
                t = go.AddComponent<Tracer>();
                Frame();
                t.Enabled = false;
                Frame();
                break;
            // The second frame still runs Update and LateUpdate, and the removal follows at its
            // end. The third frame shows that nothing is left to run.
            case "destroy-after-first-frame":
                go.AddComponent<Tracer>();
                Frame();
                EngineObject.Destroy(go);
                Frame();
                Frame();
                break;
            // A component that never woke gets no OnDestroy. The outcome is added to the trace as
            // a word, so that a missing hook can be compared as text like the other cases.
            case "destroy-never-active":
                go.SetActive(false);
                go.AddComponent<Tracer>();
                EngineObject.Destroy(go);
                Frame();
                Tracer.Trace.Add(Tracer.Trace.Contains("t.OnDestroy") ? "OnDestroy" : "no-OnDestroy");
                break;
            // The Tracer sits on the child, so its hooks follow the parent's state. Reactivation
            // brings OnEnable alone, without a second Awake or Start.
            case "deactivate-parent":
                var child = new GameObject("child");
                child.Transform.SetParent(go.Transform);
                child.AddComponent<Tracer>();
                Frame();
                go.SetActive(false);
                Frame();
                go.SetActive(true);
                Frame();
                break;
            // Disabled before its first frame, so that frame runs nothing. Start is kept until the
            // component is enabled and comes just ahead of its first Update.
            case "start-waits-for-enable":
                t = go.AddComponent<Tracer>();
                t.Enabled = false;
                Frame();
                t.Enabled = true;
                Frame();
                break;
        }
        Assert.Equal(expected, TraceText());
    }

    [Fact]
    public void FramePhases_RunInFixedOrder()
    {
        var order = new List<string>();
        // Phase names are recorded with a capital; systems, hooks, the task and rendering add
        // lower-case words. The expected string thus shows what runs inside which phase.
        FrameLoop.PhaseStarted += p => order.Add(p.ToString());
        FrameLoop.RenderPhase = new RecordingRender(order);
        var go = new GameObject("obj");
        var phased = go.AddComponent<PhaseRecorder>();
        phased.Order = order;
        foreach (FramePhase phase in FrameSystems.Phases)
        {
            string name = phase.ToString().ToLowerInvariant();
            FrameSystems.Add(phase, name, () => order.Add(name));
        }
        Host.RunFrame();
        // Drops the first frame, so the comparison covers exactly one frame of an object that has
        // already started.
        order.Clear();
        // The routine pauses at its first yield. It adds "task" in the next frame's Tasks phase
        // and "endOfFrame" later in that same frame.
        phased.StartTask(phased.Routine());
        Host.RunFrame();
        Assert.Equal(
            "Posts Input input Network network Start Update update Tasks task LateUpdate lateUpdate Triggers Simulation simulation " +
            "Render render Audio audio EndOfFrame endOfFrame Destroy SceneLoad",
            string.Join(" ", order));
    }

    [Fact]
    public void ThrowingHook_IsLoggedAndFrameGoesOn()
    {
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<Tracer>();
        // An exception in Awake doesn't take the behaviour off the list: its Update still runs and
        // fails in both frames. The Tracer beside it completes both.
        Host.RunFrames(2);
        Assert.Equal(2, Tracer.Trace.Count(s => s == "t.LateUpdate"));
        Assert.True(Errors.Count(e => e.Contains("boom in Update")) == 2, string.Join("\n", Errors));
        Assert.Contains(Errors, e => e.Contains("boom in Awake"));
    }

    [Fact]
    public void FailingLogListener_DoesNotStopTheFrameOrOtherListeners()
    {
        // Throws for each message, and the frame logs errors itself, so the failure hits the code
        // that reports failures.
        static void Broken(string message, string stack, LogType type) => throw new IOException("disk full");
        EngineLog.MessageReceivedThreaded += Broken;
        try
        {
            new GameObject("bad").AddComponent<Thrower>();
            new GameObject("good").AddComponent<Tracer>();
            Host.RunFrames(2);
        }
        finally
        {
            // The event is static; a listener left on it would go on throwing in later tests.
            EngineLog.MessageReceivedThreaded -= Broken;
        }
        Assert.Equal(2, Tracer.Trace.Count(s => s == "t.LateUpdate"));
        Assert.Equal(2, Errors.Count(e => e.Contains("boom in Update")));
    }

    [Fact]
    public void BehaviourWithoutUpdateOverride_IsNotOnThePerFrameList()
    {
        new GameObject("quiet").AddComponent<TaskHost>();
        new GameObject("busy").AddComponent<Tracer>();
        Host.RunFrame();
        // Only behaviours that need Update should cost time in each frame, so TaskHost must be
        // missing while Tracer is listed.
        Assert.DoesNotContain(SceneRuntimeProbe.Updaters(), b => b is TaskHost);
        Assert.Contains(SceneRuntimeProbe.Updaters(), b => b is Tracer);
    }

    [Fact]
    public void ComponentCreatedDuringUpdate_StartsNextFrame()
    {
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        // Awake and OnEnable run at once inside the spawner's Update, but Start, Update and
        // LateUpdate hold off until the next frame.
        Host.RunFrame();
        Assert.Equal("t.Awake t.OnEnable", TraceText());
        Host.RunFrame();
        Assert.Equal("t.Awake t.OnEnable t.Start t.Update t.LateUpdate", TraceText());
        Assert.Equal(1, spawner.Spawned);
    }

    [Fact]
    public void ApplicationHooks_ReachActiveBehaviours_AndQuitDestroysEverything()
    {
        var kept = new GameObject("kept");
        kept.AddComponent<Tracer>().Label = "k";
        EngineObject.DontDestroyOnLoad(kept);
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        hidden.AddComponent<Tracer>().Label = "h";
        bool quittingRaised = false;
        Application.Quitting += () => quittingRaised = true;
        Host.RunFrame();
        Tracer.Trace.Clear();

        Application.SetPaused(true);
        // The repeated call changes nothing, so the trace has a single Pause entry.
        Application.SetPaused(true);
        Application.SetFocused(false);
        Application.Quit();
        // Quit is only a request. One more frame runs in full and returns true, with Update and
        // LateUpdate before the quit hooks; the call after it returns false.
        Assert.True(Host.RunFrame());
        Assert.False(Host.RunFrame());

        Assert.Equal("k.Pause:True k.Focus:False k.Update k.LateUpdate k.Quit k.OnDisable k.OnDestroy", TraceText());
        Assert.True(quittingRaised);
        Assert.True(kept.IsDestroyed);
        // Inactive objects are destroyed too, but without hooks, which is why no "h." entry is in
        // the trace.
        Assert.True(hidden.IsDestroyed);
        Assert.True(Host.HasQuit);
    }

    private void Frame()
    {
        // The mark goes in before the frame, so hooks fired between two frames stand at the end of
        // the earlier one's section.
        Tracer.Trace.Add("|");
        Host.RunFrame();
    }

    public sealed class Thrower : Behaviour
    {
        protected override void Awake() => throw new InvalidOperationException("boom in Awake");
        protected override void Update() => throw new InvalidOperationException("boom in Update");
    }

    public sealed class Spawner : Behaviour
    {
        public int Spawned;

        protected override void Update()
        {
            // Spawns once only; a second Tracer would add its own hooks to the shared trace.
            if (Spawned == 0)
            {
                Spawned++;
                new GameObject("late").AddComponent<Tracer>();
            }
        }
    }

    public sealed class PhaseRecorder : Behaviour
    {
        /// <summary>
        /// The test swaps in its own list before the first frame, so that hooks, phases and systems
        /// write into one sequence.
        /// </summary>
        public List<string> Order = new();

        public System.Collections.IEnumerator Routine()
        {
            yield return null;
            Order.Add("task");
            yield return new WaitForEndOfFrame();
            Order.Add("endOfFrame");
        }

        protected override void Update() => Order.Add("update");
        protected override void LateUpdate() => Order.Add("lateUpdate");
    }

    private sealed class RecordingRender(List<string> order) : IRenderPhase
    {
        public void Render() => order.Add("render");
    }
}

/// <summary>Looks at the engine's per-frame list through internals.</summary>
internal static class SceneRuntimeProbe
{
    public static IReadOnlyList<Behaviour> Updaters()
    {
        // Looks the type and the static field up by name, so renaming either compiles but fails
        // here at run time. The result is the engine's own list, not a copy.
        var field = typeof(GameObject).Assembly.GetType("Engine.SceneRuntime")!
            .GetField("updaters", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        return (List<Behaviour>)field.GetValue(null)!;
    }
}
