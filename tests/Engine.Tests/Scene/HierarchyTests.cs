/*
 * Tests the object tree: lookup by name and path, activity inherited from parents, world poses,
 * reparenting, and templates that join the scene. HierarchyTests builds the same small tree in its
 * constructor, which xUnit runs for each test case, and the tests then look objects up in it. A
 * second class checks how a Transform reports movement, through a flag and through a listener.
 * Parent links drive most of this, since changing one can change activity, world pose and scene at
 * once.
 */
namespace Engine.Tests.Scene;

public class HierarchyTests : SceneTestBase
{
    /// <summary>
    /// The path expectations depend on this tree. A is built before D, and a search for "C" or
    /// "B/C" expects A's copy, not D's.
    /// </summary>
    public HierarchyTests()
    {
        // A/B/C, A/Hidden (inactive), D/B/C (a second C under a non-root B)
        GameObject a = Make("A", null);
        GameObject b = Make("B", a);
        Make("C", b);
        Make("Hidden", a).SetActive(false);
        GameObject d = Make("D", null);
        GameObject db = Make("B", d);
        Make("C", db).Tag = "second";
    }

    /// <summary>
    /// A leading slash ties the path to a root, so "/B" finds nothing because B is a child. Without
    /// it the path may start at any depth, as "B/C" does. Inactive objects are skipped, both by
    /// name and at the end of a path.
    /// </summary>
    [Theory]
    [InlineData("A", "A")]
    [InlineData("/A", "A")]
    [InlineData("A/B", "A/B")]
    [InlineData("/A/B/C", "A/B/C")]
    [InlineData("B/C", "A/B/C")]
    [InlineData("/D/B/C", "D/B/C")]
    [InlineData("C", "A/B/C")]
    [InlineData("/B", null)]
    [InlineData("A/X", null)]
    [InlineData("Hidden", null)]
    [InlineData("A/Hidden", null)]
    [InlineData("", null)]
    public void Find_ByNameOrPath(string query, string? expectedPath)
    {
        GameObject? found = GameObject.Find(query);
        Assert.Equal(expectedPath, found is null ? null : PathOf(found));
    }

    [Fact]
    public void TransformFind_IncludesInactiveChildren()
    {
        // Unlike GameObject.Find, this search starts below the given Transform and sees inactive
        // children. A missing step such as "Nope" gives null even though a C exists elsewhere.
        Transform a = GameObject.Find("/A")!.Transform;
        Assert.NotNull(a.Find("Hidden"));
        Assert.Null(a.Find("Nope/C"));
        Assert.Equal("C", a.Find("B/C")!.Name);
    }

    [Fact]
    public void GetComponentInChildren_SkipsInactiveUnlessAsked()
    {
        GameObject a = GameObject.Find("A")!;
        Transform hidden = a.Transform.Find("Hidden")!;
        var sleeping = hidden.GameObject.AddComponent<Tracer>();
        Assert.Null(a.GetComponentInChildren<Tracer>());
        Assert.Same(sleeping, a.GetComponentInChildren<Tracer>(includeInactive: true));
        // Asking for the base class Behaviour finds the derived Tracer, so the lookup matches by
        // type compatibility.
        Assert.Same(sleeping, a.GetComponentInChildren<Behaviour>(includeInactive: true));
        Assert.Empty(Tracer.Trace);

        var awake = a.Transform.Find("B/C")!.GameObject.AddComponent<Tracer>();
        Assert.Same(awake, a.GetComponentInChildren<Tracer>());
        // Results follow the tree, not the order of adding: B's branch comes before Hidden, though
        // the sleeping Tracer was added first.
        Assert.Equal(new[] { awake, sleeping }, a.GetComponentsInChildren<Tracer>(includeInactive: true));
        Assert.Same(a.Transform, awake.GetComponentInParent<Transform>()!.Root);
    }

    [Fact]
    public void ActiveInHierarchy_FollowsParents()
    {
        GameObject a = GameObject.Find("A")!;
        GameObject c = GameObject.Find("A/B/C")!;
        // Switching off A leaves C's own flag alone and changes only the combined state. Once C
        // has no parent, its own flag decides again.
        a.SetActive(false);
        Assert.True(c.ActiveSelf);
        Assert.False(c.ActiveInHierarchy);
        c.Transform.SetParent(null);
        Assert.True(c.ActiveInHierarchy);
    }

    [Fact]
    public void WorldPose_FollowsEveryAncestorChange()
    {
        Transform a = GameObject.Find("/A")!.Transform;
        Transform c = GameObject.Find("A/B/C")!.Transform;
        // B stays at the origin throughout, so C's world position is its local (0,0,1) passed
        // through A alone. The position is read after each change, so a cached pose that isn't
        // invalidated shows up at once.
        c.LocalPosition = new Vector3(0, 0, 1);
        Assert.Equal(new Vector3(0, 0, 1), c.Position);

        a.Position = new Vector3(10, 0, 0);
        Assert.Equal(new Vector3(10, 0, 1), c.Position);
        // A quarter turn takes the offset (0,0,1) to (1,0,0), so x is 10 + 1 = 11. Scaling by 3
        // then makes it 10 + 3 = 13. The tolerance absorbs rounding from the rotation.
        a.Rotation = Quaternion.Euler(0, 90, 0);
        Assert.True((c.Position - new Vector3(11, 0, 0)).Magnitude < 1e-4f, c.Position.ToString());
        a.LocalScale = new Vector3(3, 3, 3);
        Assert.True((c.Position - new Vector3(13, 0, 0)).Magnitude < 1e-4f, c.Position.ToString());
        Assert.True((c.Forward - Vector3.Right).Magnitude < 1e-4f, c.Forward.ToString());

        Transform d = GameObject.Find("/D")!.Transform;
        // With worldPositionStays off the local (0,0,1) is kept, so the turn and scale of A no
        // longer count and D alone sets the pose.
        c.SetParent(d, worldPositionStays: false);
        Assert.Equal(new Vector3(0, 0, 1), c.Position);
        d.Position = new Vector3(0, 5, 0);
        Assert.Equal(new Vector3(0, 5, 1), c.Position);
    }

    [Fact]
    public void SetParent_RefusesCyclesAndSceneObjectsUnderTemplates()
    {
        GameObject a = GameObject.Find("A")!;
        GameObject c = GameObject.Find("A/B/C")!;
        // C lies below A, so this would close a loop and any walk to the root would not end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(c.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(GameObject.CreateTemplate("t").Transform));
        // Both refusals must come before any link is changed, so the tree is still whole.
        Assert.Same(a.Transform, c.Transform.Root);
    }

    [Fact]
    public void TemplateParentedUnderLiveObject_WakesAndJoinsTheScene()
    {
        GameObject template = GameObject.CreateTemplate("tpl");
        template.AddComponent<Tracer>();
        Host.RunFrame();
        Assert.Empty(Tracer.Trace);

        // Parenting under a live object turns the template into a scene object. Awake and OnEnable
        // run inside this call, while Start waits for the next frame.
        template.Transform.SetParent(GameObject.Find("A")!.Transform);
        Assert.False(template.IsTemplate);
        Assert.Equal("t.Awake t.OnEnable", TraceText());
        Host.RunFrame();
        Assert.Equal("t.Awake t.OnEnable t.Start t.Update t.LateUpdate", TraceText());
    }

    [Fact]
    public void TemplateParentedKeepingWorldPose_AwakesWithThatPose()
    {
        var parent = new GameObject("moved");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        GameObject template = GameObject.CreateTemplate("tpl");
        template.Transform.Position = new Vector3(1, 2, 3);
        var probe = template.AddComponent<PoseProbe>();

        // The local pose must be worked out before Awake runs. Keeping world (1,2,3) under a
        // parent at x = 10 with scale 2 needs local (-4.5, 1, 1.5) and scale 0.5. An Awake that
        // ran too early would see (12, 4, 6) and scale 2.
        template.Transform.SetParent(parent.Transform, worldPositionStays: true);

        Assert.Equal(new Vector3(1, 2, 3), probe.PositionInAwake);
        Assert.Equal(Vector3.One, probe.LossyScaleInAwake);
        Assert.Equal(new Vector3(1, 2, 3), template.Transform.Position);
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("", -1)]
    [InlineData("NoSuchLayer", -1)]
    public void LayerNames_FindOnlyNamedLayers(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        // "UI" is layer 5 and gives 1 << 5 = 32. An unknown name must add no bit: C# takes shift
        // counts modulo 32, so 1 << -1 would set bit 31.
        Assert.Equal(layer < 0 ? 0 : 1 << layer, LayerMask.GetMask(name));
    }

    [Fact]
    public void DontDestroyOnLoad_RefusesNonRootObjects()
    {
        GameObject b = GameObject.Find("A/B")!;
        // B hangs under A, and only roots can be kept across loads, so the call warns and leaves B
        // in its scene.
        EngineObject.DontDestroyOnLoad(b);
        Assert.Same(SceneManager.GetActiveScene(), b.Scene);
        Assert.Contains(Log, l => l.Type == LogType.Warning && l.Message.Contains("'B'"));
    }

    [Fact]
    public void SendMessage_ReachesPrivateMethods_AndWarnsWithoutReceiver()
    {
        GameObject a = GameObject.Find("A")!;
        var receiver = a.AddComponent<Receiver>();
        // Methods are found by name, private ones included, with or without an argument. A name
        // without a receiver ends in a warning, not an exception.
        a.SendMessage("OnAnswer", "{\"act\":1}");
        a.SendMessage("Ping");
        Assert.Equal(new[] { "{\"act\":1}", "ping" }, receiver.Got);
        a.SendMessage("Missing", 3);
        Assert.Contains(Log, l => l.Type == LogType.Warning && l.Message.Contains("'Missing'"));
    }

    [Fact]
    public void MainThreadPost_RunsNextFrame_AndOffThreadMutationThrows()
    {
        var ran = new List<bool>();
        Exception? offThread = null;
        var worker = new Thread(() =>
        {
            // Posting is allowed from a worker, but the action waits for the next frame and runs
            // on the main thread. The list is therefore touched by one thread only.
            MainThread.Post(() => ran.Add(MainThread.IsCurrent));
            try
            {
                _ = new GameObject("from worker");
            }
            catch (InvalidOperationException ex)
            {
                // Caught and carried over to the test thread, because an exception that escapes a
                // thread ends the process.
                offThread = ex;
            }
        });
        worker.Start();
        worker.Join();
        Assert.Empty(ran);
        Host.RunFrame();
        Assert.Equal(new[] { true }, ran);
        Assert.NotNull(offThread);
        Assert.Contains("main thread", offThread!.Message);
    }

    private static GameObject Make(string name, GameObject? parent)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            go.Transform.SetParent(parent.Transform);
        }
        return go;
    }

    /// <summary>
    /// Climbs to the root and puts each name in front: "C", then "B/C", then "A/B/C". This tells
    /// the two objects named C apart.
    /// </summary>
    private static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
        {
            parts.Insert(0, t.Name);
        }
        return string.Join("/", parts);
    }

    /// <summary>
    /// Stores the pose as Awake sees it, since a check after SetParent would miss a pose that was
    /// corrected late.
    /// </summary>
    public sealed class PoseProbe : Behaviour
    {
        public Vector3 PositionInAwake;
        public Vector3 LossyScaleInAwake;

        protected override void Awake()
        {
            PositionInAwake = Transform.Position;
            LossyScaleInAwake = Transform.LossyScale;
        }
    }

    /// <summary>
    /// Keeps its methods private so that only a lookup by name can reach them.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        public List<string> Got = new();

        private void OnAnswer(string json) => Got.Add(json);

        private void Ping() => Got.Add("ping");
    }
}

/// <summary>
/// A Transform works out its world pose when it is read, and moves only mark it stale. HasChanged
/// must be set by a move even if the pose is already stale, whereas the listener is called once and
/// then not again until the pose has been read.
/// </summary>
public class TransformChangedFlagTests : SceneTestBase
{
    [Fact]
    public void HasChanged_SetByOwnAndParentMoves_EvenWhileThePoseIsStale()
    {
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform);
        Transform t = child.Transform;
        // Reading the matrix brings the pose up to date, so the parent's move starts from a fresh
        // one.
        _ = t.LocalToWorldMatrix;
        t.HasChanged = false;

        parent.Transform.Position = new Vector3(1, 0, 0);
        Assert.True(t.HasChanged);

        // A second move before anyone read the pose still reaches a reader that cleared the flag in between.
        t.HasChanged = false;
        // The pose is still stale from the parent's move. A setter that returned early for that
        // reason would leave the flag false.
        t.LocalPosition = new Vector3(0, 2, 0);
        Assert.True(t.HasChanged);
        Assert.Equal(new Vector3(1, 2, 0), t.Position);

        t.HasChanged = false;
        // Recomputing the pose on a read is not a move and must not set the flag.
        _ = t.Position;
        Assert.False(t.HasChanged);
    }

    private sealed class Heard : ITransformMoveListener
    {
        public int Count;

        public void TransformMoved(Transform transform) => Count++;
    }

    [Fact]
    public void MoveListener_HearsOwnParentAndNewParentMoves_OnceUntilThePoseIsRead()
    {
        var parent = new GameObject("P");
        var other = new GameObject("O");
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform);
        Transform t = child.Transform;
        var heard = new Heard();
        t.MoveListener = heard;
        // The read arms the listener; the two moves that follow, with no read between them, count
        // as one.
        _ = t.Position;

        t.LocalPosition = new Vector3(0, 1, 0);
        t.LocalPosition = new Vector3(0, 2, 0);
        Assert.Equal(1, heard.Count);

        // Each step is one way for the pose to change. The names are used as failure messages,
        // since the steps share one assertion.
        var steps = new (string What, Action Move)[]
        {
            ("own turn", () => t.LocalRotation = Quaternion.Euler(0, 30, 0)),
            ("own scale", () => t.LocalScale = new Vector3(2, 2, 2)),
            ("parent move", () => parent.Transform.Position = new Vector3(5, 0, 0)),
            ("new parent", () => t.SetParent(other.Transform, false)),
            ("new parent's move", () => other.Transform.Position = new Vector3(0, 0, 7)),
        };
        foreach ((string what, Action move) in steps)
        {
            int before = heard.Count;
            // Reads the pose again, or the listener would stay silent for the next step.
            _ = t.LocalToWorldMatrix;
            move();
            Assert.True(heard.Count == before + 1, what);
        }
        // Own turn and scale don't shift an object's own position, so only the new parent's
        // (0,0,7) and the local (0,2,0) add up.
        Assert.Equal(new Vector3(0, 2, 7), t.Position);
    }
}
