/*
 * Covers the end and the copying of scene objects: deferred, delayed and immediate destruction,
 * then Instantiate with its reference remapping. Tests build small hierarchies, drive time with
 * Host.RunFrame and read the hook order from the static Tracer.Trace. An EngineObject converts to
 * bool, so Assert.True(go) asks whether the object is still alive. The nested behaviours at the
 * end supply fields of different kinds for cloning and a hook that destroys objects while they are
 * being destroyed.
 */
namespace Engine.Tests.Scene;

public class DestroyAndCloneTests : SceneTestBase
{
    [Fact]
    public void Destroy_IsDeferredToEndOfFrame_AndTakesChildrenAndComponents()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var childTracer = child.AddComponent<Tracer>();
        Host.RunFrame();

        // Destroy only queues the object. Until the next frame ends it stays alive and can be
        // found by path; then the child and its component go with it.
        EngineObject.Destroy(parent);
        Assert.True(parent);
        Assert.False(parent.IsDestroyed);
        Assert.NotNull(GameObject.Find("parent/child"));

        Host.RunFrame();
        Assert.False(parent);
        Assert.True(child.IsDestroyed);
        Assert.True(childTracer.IsDestroyed);
        Assert.Null(GameObject.Find("parent"));
        Assert.Empty(SceneManager.GetActiveScene().GetRootGameObjects());
        Assert.Contains("t.OnDestroy", Tracer.Trace);
    }

    [Fact]
    public void DestroyComponent_RemovesOnlyThatComponent()
    {
        var go = new GameObject("go");
        var tracer = go.AddComponent<Tracer>();
        EngineObject.Destroy(tracer);
        // The component stays attached until the frame ends, so it still gets Start, Update and
        // LateUpdate before OnDisable and OnDestroy, as the trace at the end shows.
        Assert.Same(tracer, go.GetComponent<Tracer>());
        Host.RunFrame();
        Assert.Null(go.GetComponent<Tracer>());
        Assert.True(go);
        Assert.Equal("t.Awake t.OnEnable t.Start t.Update t.LateUpdate t.OnDisable t.OnDestroy", TraceText());
    }

    [Fact]
    public void DestroyFromOnDestroy_RunsEachHookOnce()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Tracer>();
        // Its OnDestroy destroys the parent and its own object again while both are already being
        // torn down. Without a guard against re-entry the Tracer's hooks would run twice or the
        // calls would recurse.
        child.AddComponent<DestroysParent>().Parent = parent;
        EngineObject.DestroyImmediate(parent);
        Assert.Equal(1, Tracer.Trace.Count(t => t == "t.OnDestroy"));
        Assert.Equal(1, Tracer.Trace.Count(t => t == "t.OnDisable"));
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void DestroyWithDelay_WaitsScaledSeconds()
    {
        var go = new GameObject("go");
        EngineObject.Destroy(go, 0.5f);
        // Twenty frames must not reach the half second, and twenty more must pass it. The range
        // below allows for rounding just under 0.5 and a few frame steps over it.
        Host.RunFrames(20);
        Assert.True(go);
        Assert.True(Host.RunUntil(() => go.IsDestroyed, 20));
        Assert.InRange(Time.ScaledTime, 0.49f, 0.55f);
    }

    [Fact]
    public void DestroyTransform_IsRefusedWithAnError()
    {
        var go = new GameObject("go");
        // A GameObject can't exist without its Transform, so the request is logged as an error and
        // the object lives on; nothing is thrown.
        EngineObject.DestroyImmediate(go.Transform);
        Assert.True(go);
        Assert.Contains(Errors, e => e.Contains("Transform of 'go'"));
    }

    [Fact]
    public void Instantiate_NamesCloneAndRemapsInnerReferences()
    {
        // Templates stay asleep: the frame run further down must leave the trace empty even though
        // a Tracer is attached.
        GameObject template = GameObject.CreateTemplate("Unit");
        GameObject weapon = GameObject.CreateTemplate("Weapon");
        weapon.Transform.SetParent(template.Transform);
        var outside = new GameObject("Outside");
        var asset = new TestAsset { Name = "asset" };
        var holder = template.AddComponent<Holder>();
        var weaponTracer = weapon.AddComponent<Tracer>();
        weaponTracer.Label = "w";
        holder.Child = weapon;
        holder.Sibling = weaponTracer;
        holder.Self = template.Transform;
        holder.Outside = outside;
        holder.Asset = asset;
        holder.List = new List<GameObject?> { weapon, outside, null };
        holder.Nested = new Holder.Payload { Target = weapon, Count = 7 };
        holder.SetHidden(42);
        holder.Scratch = 9;
        Host.RunFrame();
        Assert.Empty(Tracer.Trace);

        // Passing a component clones its whole GameObject, children included, and returns the
        // matching component of the copy.
        Holder clone = EngineObject.Instantiate(holder);
        GameObject cloneWeapon = clone.Transform.Find("Weapon")!.GameObject;

        Assert.Equal("Unit(Clone)", clone.GameObject.Name);
        Assert.Equal("Weapon", cloneWeapon.Name);
        // References to objects inside the cloned hierarchy point at their copies. The scene
        // object and the asset lie outside it and stay shared.
        Assert.Same(cloneWeapon, clone.Child);
        Assert.Same(cloneWeapon.GetComponent<Tracer>(), clone.Sibling);
        Assert.Same(clone.Transform, clone.Self);
        Assert.Same(outside, clone.Outside);
        Assert.Same(asset, clone.Asset);
        // The list itself is copied, or editing the clone's list would change the template's. Its
        // entries follow the same remapping, and null stays null.
        Assert.NotSame(holder.List, clone.List);
        Assert.Equal(new GameObject?[] { cloneWeapon, outside, null }, clone.List);
        // A class marked [Serializable] is copied as a value, with its inner reference remapped as
        // well.
        Assert.NotSame(holder.Nested, clone.Nested);
        Assert.Same(cloneWeapon, clone.Nested!.Target);
        Assert.Equal(7, clone.Nested.Count);
        // The private field is copied because of [SerializeField]. Scratch is public but
        // [NonSerialized], so the clone has the default 0, not 9.
        Assert.Equal(42, clone.GetHidden());
        Assert.Equal(0, clone.Scratch);
        // The source hears only the call before copying and the clone only the one after it. By
        // then hidden is already 42, so fields must be filled before that callback.
        Assert.Equal("before;", holder.Callbacks);
        Assert.Equal("after(hidden=42);", clone.Callbacks);
        Assert.Same(weapon, holder.Child);
        // Only the clone's Tracer wakes. Its label reads "w" already in Awake, so fields have to
        // be copied before any hook runs.
        Assert.Equal("w.Awake w.OnEnable", TraceText());
        Assert.Same(SceneManager.GetActiveScene(), clone.GameObject.Scene);
        Assert.True(template.IsTemplate);
    }

    [Fact]
    public void Instantiate_RemapsReferencesHeldInsideStructs()
    {
        GameObject template = GameObject.CreateTemplate("Path");
        GameObject point = GameObject.CreateTemplate("Point");
        point.Transform.SetParent(template.Transform);
        var outside = new GameObject("Outside");
        var route = template.AddComponent<Route>();
        // Structs are copied on access, so a remapped reference is lost unless the changed struct
        // is stored back into its field, list slot or array element. The leg puts one struct
        // inside another.
        route.First = new Route.Stop { At = point.Transform, Wait = 2f };
        route.Stops = new List<Route.Stop> { new() { At = point.Transform, Wait = 1f }, new() { At = outside.Transform } };
        route.Legs = new[] { new Route.Leg { From = new Route.Stop { At = point.Transform } } };

        Route clone = EngineObject.Instantiate(route);
        Transform clonePoint = clone.Transform.GetChild(0);

        Assert.Same(clonePoint, clone.First.At);
        Assert.Equal(2f, clone.First.Wait);
        Assert.Same(clonePoint, clone.Stops![0].At);
        Assert.Equal(1f, clone.Stops[0].Wait);
        Assert.Same(outside.Transform, clone.Stops[1].At);
        Assert.Same(clonePoint, clone.Legs![0].From.At);
        // The template must still point at its own child; a shared list or array would have been
        // changed along with the clone.
        Assert.Same(point.Transform, route.First.At);
        Assert.Same(point.Transform, route.Stops[0].At);
    }

    [Fact]
    public void Instantiate_UnderParentKeepsLocalValues_WithoutParentTakesWorldPose()
    {
        var source = new GameObject("src");
        var holderParent = new GameObject("srcParent");
        holderParent.Transform.Position = new Vector3(10, 0, 0);
        source.Transform.SetParent(holderParent.Transform);
        source.Transform.LocalPosition = new Vector3(1, 2, 3);
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(0, 100, 0);

        // Under a new parent the local (1,2,3) is kept, which gives world (1,102,3) below a target
        // at height 100.
        GameObject underParent = EngineObject.Instantiate(source, target.Transform);
        // With no parent the clone takes the source's world position instead, (10,0,0) + (1,2,3) =
        // (11,2,3).
        GameObject atRoot = EngineObject.Instantiate(source);

        Assert.Equal(new Vector3(1, 2, 3), underParent.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 102, 3), underParent.Transform.Position);
        Assert.Null(atRoot.Transform.Parent);
        Assert.Equal(new Vector3(11, 2, 3), atRoot.Transform.Position);
    }

    [Fact]
    public void InactiveTemplateChild_StaysAsleepInTheClone()
    {
        GameObject template = GameObject.CreateTemplate("root");
        GameObject sleeper = GameObject.CreateTemplate("sleeper");
        sleeper.Transform.SetParent(template.Transform);
        sleeper.SetActive(false);
        sleeper.AddComponent<Tracer>();

        // The clone's root goes live but its child keeps the inactive flag, so Awake is held back
        // until SetActive(true) on that child.
        GameObject clone = EngineObject.Instantiate(template);
        Assert.Empty(Tracer.Trace);
        Assert.NotNull(clone.GetComponentInChildren<Tracer>(includeInactive: true));
        clone.Transform.GetChild(0).GameObject.SetActive(true);
        Assert.Equal("t.Awake t.OnEnable", TraceText());
    }

    /// <summary>
    /// Carries one field for each way a clone can treat a value: remap, share, copy deeply or skip.
    /// It also logs the two serialization callbacks.
    /// </summary>
    public sealed class Holder : Behaviour, Engine.Serialization.IStoredFieldsCallbacks
    {
        /// <summary>
        /// Left out of copying, so the clone starts from the empty initialiser. Otherwise its log
        /// would begin with the source's "before;".
        /// </summary>
        [NonSerialized]
        public string Callbacks = "";

        public GameObject? Child;
        public Tracer? Sibling;
        public Transform? Self;
        public GameObject? Outside;
        public TestAsset? Asset;
        public List<GameObject?>? List;
        public Payload? Nested;

        [NonSerialized]
        public int Scratch;

        [SerializeField]
        private int hidden;

        public void SetHidden(int value) => hidden = value;

        public int GetHidden() => hidden;

        public void OnBeforeSerialize() => Callbacks += "before;";

        /// <summary>
        /// Records hidden at the time of the call, which shows whether fields were filled before
        /// it.
        /// </summary>
        public void OnAfterDeserialize() => Callbacks += "after(hidden=" + hidden + ");";

        [Serializable]
        public sealed class Payload
        {
            public GameObject? Target;
            public int Count;
        }
    }

    /// <summary>
    /// Holds the same struct directly, in a list and nested in an array element.
    /// </summary>
    public sealed class Route : Behaviour
    {
        public Stop First;
        public List<Stop>? Stops;
        public Leg[]? Legs;

        public struct Stop
        {
            public Transform? At;
            public float Wait;
        }

        public struct Leg
        {
            public Stop From;
        }
    }

    public sealed class DestroysParent : Behaviour
    {
        public GameObject? Parent;

        /// <summary>
        /// Runs in the middle of the parent's destruction and asks for it again, then does the same
        /// for its own object.
        /// </summary>
        protected override void OnDestroy()
        {
            EngineObject.DestroyImmediate(Parent);
            EngineObject.DestroyImmediate(GameObject);
        }
    }

    /// <summary>
    /// Neither a GameObject nor a component, so cloning a holder leaves the reference to it shared.
    /// </summary>
    public sealed class TestAsset : EngineObject
    {
    }
}
