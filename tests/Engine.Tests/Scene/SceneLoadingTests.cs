/*
 * Exercises scene loading and unloading through SceneManager: single, additive and asynchronous
 * loads, held activation, events, failures and the life cycle around them. The scenes are built by
 * code: CodeScenes maps a name to a builder, and the constructor registers it as a scene source
 * once the base has run. Results are read from the Tracer log, the collected errors and the scene
 * queries. Asynchronous work moves on only while the host runs frames, so such tests pump frames
 * before they assert.
 */
using EngineScene = Engine.Scene;

namespace Engine.Tests.Scene;

public class SceneLoadingTests : SceneTestBase
{
    private readonly CodeScenes scenes = new();

    public SceneLoadingTests()
    {
        // Label is assigned after AddComponent, yet a loaded scene logs "b.Awake" and not
        // "t.Awake", because Awake waits until the builder has finished.
        scenes.Add("A", _ => new GameObject("a-root").AddComponent<Tracer>().Label = "a");
        scenes.Add("B", _ => new GameObject("b-root").AddComponent<Tracer>().Label = "b");
        SceneManager.RegisterSceneSource(scenes);
    }

    [Fact]
    public void SingleLoad_DestroysPreviousScenes_ButKeepsDontDestroyOnLoadObjects()
    {
        Assert.True(SceneManager.LoadScene("A"));
        var kept = new GameObject("kept");
        kept.AddComponent<Tracer>().Label = "k";
        EngineObject.DontDestroyOnLoad(kept);
        var lost = new GameObject("lost");
        Host.RunFrame();
        // Drops the entries of the setup, so the trace below holds only what the second load
        // causes.
        Tracer.Trace.Clear();

        Assert.True(SceneManager.LoadScene("B"));

        Assert.True(kept);
        Assert.True(lost.IsDestroyed);
        Assert.Equal("B", SceneManager.GetActiveScene().Name);
        // The kept object now lives in a scene of its own, which SceneCount leaves out.
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Same(kept, GameObject.Find("kept"));
        Assert.Equal(SceneManager.DontDestroyOnLoadSceneName, kept.Scene!.Name);
        Assert.Contains("a.OnDestroy", Tracer.Trace);
        Assert.DoesNotContain("k.OnDestroy", Tracer.Trace);
        Assert.Contains("b.Awake", Tracer.Trace);
    }

    [Fact]
    public void AdditiveLoad_KeepsFirstScene_AndUnloadRaisesEvent()
    {
        SceneManager.LoadScene("A");
        var unloaded = new List<string>();
        var loaded = new List<string>();
        // Subscribed after A has loaded, so the lists can hold only what happens to B.
        SceneManager.SceneUnloaded += s => unloaded.Add(s.Name);
        SceneManager.SceneLoaded += (s, mode) => loaded.Add(s.Name + ":" + mode);

        SceneManager.LoadScene("B", LoadSceneMode.Additive);
        Assert.Equal(2, SceneManager.SceneCount);
        // An additive load leaves the active scene as it was.
        Assert.Equal("A", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("a-root"));
        Assert.NotNull(GameObject.Find("b-root"));

        AsyncOperation? op = SceneManager.UnloadSceneAsync("B");
        Assert.NotNull(op);
        Assert.True(Host.RunUntil(() => op!.IsDone, 5));
        Assert.Equal(new[] { "B:Additive" }, loaded);
        Assert.Equal(new[] { "B" }, unloaded);
        Assert.Null(GameObject.Find("b-root"));
        Assert.NotNull(GameObject.Find("a-root"));
    }

    [Fact]
    public void AsyncLoad_CompletesInALaterFrame_AndHonoursActivationHold()
    {
        AsyncOperation op = SceneManager.LoadSceneAsync("A")!;
        op.AllowSceneActivation = false;
        Assert.False(op.IsDone);
        // Three frames are enough to show that the load stalls and is not just slow: it stops at
        // 0.9 and builds no object until activation is allowed.
        Host.RunFrames(3);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        Assert.Null(GameObject.Find("a-root"));

        op.AllowSceneActivation = true;
        Assert.True(Host.RunUntil(() => op.IsDone, 3));
        Assert.Equal("A", SceneManager.GetActiveScene().Name);
        EngineScene a = SceneManager.GetSceneByName("A")!;
        Assert.Equal(new[] { "a-root" }, a.GetRootGameObjects().Select(g => g.Name));
    }

    [Fact]
    public void HeldLoad_HoldsEveryLaterLoadAndUnload_UntilReleased()
    {
        // Loaded before the listeners are attached, so B exists for the unload below without
        // adding an event.
        SceneManager.LoadScene("B", LoadSceneMode.Additive);
        var events = new List<string>();
        SceneManager.SceneLoaded += (s, _) => events.Add("loaded " + s.Name);
        SceneManager.SceneUnloaded += s => events.Add("unloaded " + s.Name);

        AsyncOperation held = SceneManager.LoadSceneAsync("A", LoadSceneMode.Additive)!;
        held.AllowSceneActivation = false;
        // Queued behind the held load. The order matters, since B is unloaded and then loaded
        // again; if either overtook, the event list would differ.
        AsyncOperation unload = SceneManager.UnloadSceneAsync("B")!;
        AsyncOperation later = SceneManager.LoadSceneAsync("B", LoadSceneMode.Additive)!;
        Host.RunFrames(3);

        Assert.Empty(events);
        Assert.False(unload.IsDone || later.IsDone);
        Assert.Equal(0.9f, held.Progress);

        held.AllowSceneActivation = true;
        Assert.True(Host.RunUntil(() => later.IsDone, 3));
        Assert.Equal(["loaded A", "unloaded B", "loaded B"], events);
    }

    [Fact]
    public void UnknownScene_IsReportedAndChangesNothing()
    {
        SceneManager.LoadScene("A");
        // The immediate load reports an unknown name with false, the asynchronous one with null;
        // neither throws, and the current scene stays.
        Assert.False(SceneManager.LoadScene("Nope"));
        Assert.Null(SceneManager.LoadSceneAsync("Nope"));
        Assert.Equal("A", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("a-root"));
        Assert.Contains(Errors, e => e.Contains("'Nope'"));
    }

    [Fact]
    public void FailingSceneListener_DoesNotHideTheEventFromOthers()
    {
        var heard = new List<string>();
        // The throwing listener is attached first on purpose: a plain invocation of the event
        // would stop there, and the second listener would hear nothing.
        SceneManager.SceneLoaded += (_, _) => throw new InvalidOperationException("listener broke");
        SceneManager.SceneLoaded += (s, _) => heard.Add(s.Name);
        SceneManager.LoadScene("A");
        Assert.Equal(new[] { "A" }, heard);
        Assert.Contains(Errors, e => e.Contains("listener broke"));
    }

    [Fact]
    public void SceneBuild_DefersAwakeUntilEveryComponentIsSet()
    {
        string? seen = null;
        // Added after the source was registered; this works because the builder is looked up when
        // the load asks for it. Had Awake run inside AddComponent, Seen would still be null and
        // seen would never be set.
        scenes.Add("C", _ =>
        {
            var go = new GameObject("c");
            var probe = go.AddComponent<FieldProbe>();
            probe.Value = "set by loader";
            probe.Seen = v => seen = v;
        });
        SceneManager.LoadScene("C");
        Assert.Equal("set by loader", seen);
    }

    [Fact]
    public void SingleLoadFromATaskOfTheOldScene_EndsThatTaskCleanly()
    {
        SceneManager.LoadScene("A");
        var owner = new GameObject("loader").AddComponent<TaskHost>();
        bool afterLoad = false;
        TaskHandle handle = owner.StartTask(LoadB());
        // The task waits one frame and then loads B from inside its own step, which destroys its
        // owner while the task is running.
        Assert.True(Host.RunUntil(() => SceneManager.GetActiveScene().Name == "B", 5));
        // Gives the task the chance to resume after its second yield; if it did, afterLoad would
        // become true.
        Host.RunFrames(2);
        Assert.True(handle.IsDone);
        Assert.True(owner.IsDestroyed);
        Assert.False(afterLoad);
        Assert.Empty(Errors);

        System.Collections.IEnumerator LoadB()
        {
            yield return null;
            SceneManager.LoadScene("B");
            yield return null;
            afterLoad = true;
        }
    }

    [Fact]
    public void RootObjects_AreInCreationOrder()
    {
        var first = new GameObject("1");
        var second = new GameObject("2");
        var third = new GameObject("3");
        second.Transform.SetParent(first.Transform);
        // Returning to the root puts the object at the end: the roots go from 1, 2, 3 to 1, 3 and
        // then to 1, 3, 2.
        second.Transform.SetParent(null);
        Assert.Equal(new[] { "1", "3", "2" }, SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.Name));
        _ = third;
    }

    public sealed class FieldProbe : Behaviour
    {
        public string Value = "default";
        public Action<string>? Seen;

        /// <summary>
        /// Reports the value as it stands when Awake runs; without a callback nothing is reported.
        /// </summary>
        protected override void Awake() => Seen?.Invoke(Value);
    }

    /// <summary>
    /// Looks scenes up by name, and adding a name again replaces its builder.
    /// </summary>
    private sealed class CodeScenes : ISceneSource
    {
        private readonly Dictionary<string, Action<EngineScene>> builders = new();

        public void Add(string name, Action<EngineScene> build) => builders[name] = build;

        public bool TryGetScene(string name, out Action<EngineScene> build)
        {
            bool found = builders.TryGetValue(name, out Action<EngineScene>? b);
            // An unknown name still yields a callable builder that does nothing, so build is never
            // null even when the result is false.
            build = b ?? (_ => { });
            return found;
        }
    }
}
