/*
 * Runs small Lua chunks against engine objects and value types, and checks what scripts can call,
 * what they read back and which references are released. The constructor registers the classes
 * that the chunks name. A test puts managed objects into Lua globals, runs a chunk through the
 * fixture's Run, then compares the chunk's first result or the state of the managed object. The
 * nested types are the managed ends of those chunks. The base class compares the live reference
 * count with its starting value on disposal, so a test must also let go of what it took.
 */
using Engine.Hosting;
using Engine.Lua;

namespace Engine.Tests.Lua;

public sealed class LuaEngineTypeTests : LuaFixture
{
    /// <summary>
    /// Field initializers run before the base constructor, so the host exists before the fixture
    /// creates its Lua state.
    /// </summary>
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Receiver is not registered: scripts reach it only by sending messages through its game
    /// object or transform.
    /// </summary>
    public LuaEngineTypeTests()
    {
        Lua.RegisterClass(typeof(GameObject));
        Lua.RegisterClass(typeof(Transform));
        Lua.RegisterClass(typeof(EngineObject));
        Lua.RegisterClass(typeof(ValueProbe));
        Lua.RegisterClass(typeof(Holder));
    }

    /// <summary>
    /// An empty expectation means the message must reach nobody, whether its target is public but
    /// unmarked, private, or a protected engine callback.
    /// </summary>
    [Theory]
    [InlineData("Ping", "ping:hello")]
    [InlineData("Secret", "")]
    [InlineData("Hidden", "")]
    [InlineData("OnDestroy", "")]
    public void ScriptSendMessage_ReachesOnlyExportedReceivers(string message, string expected)
    {
        var go = new GameObject("Receiver");
        Receiver r = go.AddComponent<Receiver>();
        Lua.SetGlobal("go", go);
        Run($"go:SendMessage('{message}', 'hello') go.transform:SendMessage('{message}', 'hello')");
        // The chunk sends each message twice, through the object and through its transform, so
        // Ping must give "ping:hello|ping:hello". An empty expectation stays empty instead of
        // becoming a lone "|".
        Assert.Equal(expected.Length == 0 ? "" : expected + "|" + expected, string.Join("|", r.Got));
        // A message named OnDestroy must not be mistaken for a real destruction.
        Assert.False(go.IsDestroyed);
    }

    [Fact]
    public void ScriptFunction_HandedToAnObject_IsReleased_WhenTheObjectIsDestroyed()
    {
        int before = Lua.LiveReferences;
        var go = new GameObject("Holding");
        Lua.SetGlobal("holder", go.AddComponent<Holder>());
        // The closure captures the very object that keeps it: without the release neither would ever go.
        Run("local h = holder holder.onPing = function() return h.name end holder = nil");
        // The one extra reference is the function now held by OnPing; the chunk has already
        // cleared its global.
        Assert.Equal(before + 1, Lua.LiveReferences);
        EngineObject.DestroyImmediate(go);
        // The count is compared only after the last tick, so the release may happen in any of
        // them.
        for (int i = 0; i < 30; i++)
        {
            Lua.Tick();
        }
        Assert.Equal(before, Lua.LiveReferences);
    }

    [Fact]
    public void DestroyedObject_IsNull_AndUseIsClearError()
    {
        var go = new GameObject("Doomed");
        Lua.SetGlobal("go", go);
        Assert.Equal(false, Run("return IsNull(go)"));
        Assert.Equal("Doomed", Run("return go.name"));
        EngineObject.DestroyImmediate(go);
        Assert.Equal(true, Run("return IsNull(go)"));
        Assert.Equal(true, Run("return IsNull(nil)"));
        // Zero is an ordinary value here: only nil and destroyed objects count as null.
        Assert.Equal(false, Run("return IsNull(0)"));
        // The chunk catches the error and returns its text, because Run fails the test when a
        // chunk itself fails. The property read here and the method call below must both name the
        // destroyed type.
        Assert.Contains("destroyed GameObject", (string)Run("local ok, e = pcall(function() return go.name end) return e")!);
        Assert.Contains("destroyed GameObject", (string)Run("local ok, e = pcall(function() go:SetActive(false) end) return e")!);
    }

    [Fact]
    public void EngineObjects_MembersInLowerCamel()
    {
        object? r = Run("""
            local go = GameObject.New('Made')
            go.transform.localPosition = Vector3(1, 2, 3)
            go:SetActive(false)
            return go.name .. tostring(go.activeSelf) .. go.transform.localPosition.y
            """);
        // The parts are the name "Made", activeSelf as "false", and y as "2" without a decimal
        // part.
        Assert.Equal("Madefalse2", r);
    }

    [Fact]
    public void Scripts_InstantiateObjects_AsClones()
    {
        var original = new GameObject("Crate");
        Lua.SetGlobal("original", original);
        Assert.Equal("Crate(Clone)", Run("return GameObject.Instantiate(original).name"));
        // The second argument becomes the clone's parent, even when it is the transform of the
        // object being cloned.
        Assert.Equal(true, Run("return GameObject.Instantiate(original, original.transform).transform.parent == original.transform"));
    }

    [Fact]
    public void Time_ScaledClockIsTime_AsScriptsCallIt()
    {
        Lua.RegisterClass(typeof(Time));
        host.RunFrames(30);
        // Script numbers come back as boxed doubles, and a boxed float never equals a boxed
        // double, hence the casts.
        Assert.Equal((double)Time.ScaledTime, Run("return Time.time"));
        Assert.Equal((double)Time.DeltaTime, Run("return Time.deltaTime"));
    }

    /// <summary>
    /// Expected components can be worked out by hand: (3, 0, 4) has length 5 and normalizes to
    /// (0.6, 0, 0.8). A quarter of a 90 degree turn is 22.5 degrees, which takes forward to (sin
    /// 22.5, 0, cos 22.5) = (0.3827, 0, 0.9239).
    /// </summary>
    [Theory]
    [InlineData("Vector3(1, 2, 3) + Vector3(1, 1, 1)", 2f, 3f, 4f)]
    [InlineData("Vector3(1, 2, 3) - Vector3.one", 0f, 1f, 2f)]
    [InlineData("Vector3(1, 2, 3) * 2", 2f, 4f, 6f)]
    [InlineData("2 * Vector3(1, 2, 3)", 2f, 4f, 6f)]
    [InlineData("Vector3(2, 4, 6) / 2", 1f, 2f, 3f)]
    [InlineData("-Vector3(1, 2, 3)", -1f, -2f, -3f)]
    [InlineData("Vector3.Cross(Vector3.right, Vector3.up)", 0f, 0f, 1f)]
    [InlineData("Vector3.Lerp(Vector3.zero, Vector3(10, 0, 0), 0.25)", 2.5f, 0f, 0f)]
    [InlineData("Vector3(3, 0, 4).normalized", 0.6f, 0f, 0.8f)]
    [InlineData("Quaternion.Euler(0, 90, 0) * Vector3.forward", 1f, 0f, 0f)]
    [InlineData("Quaternion.Euler(90, 0, 0) * Vector3.forward", 0f, -1f, 0f)]
    [InlineData("Quaternion.Euler(30, 45, 60).eulerAngles", 30f, 45f, 60f)]
    [InlineData("Quaternion.Euler(89.8, 10, 5).eulerAngles", 89.8f, 10f, 5f)]
    [InlineData("Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0, 90, 0), 0.25) * Vector3.forward", 0.38268343f, 0f, 0.9238795f)]
    public void Vector3Operators(string expr, float x, float y, float z)
    {
        // Storing the result in a managed property lets the components be compared to four
        // decimals, which absorbs float rounding.
        Lua.SetGlobal("probe", new ValueProbe());
        Run("probe.vector = " + expr);
        var p = (ValueProbe)Lua.GetGlobal("probe")!;
        Assert.Equal(x, p.Vector.x, 4);
        Assert.Equal(y, p.Vector.y, 4);
        Assert.Equal(z, p.Vector.z, 4);
    }

    /// <summary>
    /// The comparison happens inside Lua, so each row also exercises the script-side equality.
    /// Color sums are not clamped: two opaque colours add up to alpha 2.
    /// </summary>
    [Theory]
    [InlineData("Vector3(1, 2, 3) == Vector3(1, 2, 3)", true)]
    [InlineData("Vector3(1, 2, 3) == Vector3(1, 2, 4)", false)]
    [InlineData("Vector3(3, 4, 0).magnitude == 5", true)]
    [InlineData("Vector2(3, 4).magnitude == 5", true)]
    [InlineData("Vector2(1, 2) + Vector2(1, 1) == Vector2(2, 3)", true)]
    [InlineData("Vector4(1, 2, 3, 4) * 2 == Vector4(2, 4, 6, 8)", true)]
    [InlineData("Color.red + Color.blue == Color(1, 0, 1, 2)", true)]
    [InlineData("Color(1, 1, 1, 1) * 0.5 == Color(0.5, 0.5, 0.5, 0.5)", true)]
    [InlineData("Quaternion.identity * Quaternion.Euler(0, 30, 0) == Quaternion.Euler(0, 30, 0)", true)]
    [InlineData("Vector3.Distance(Vector3.zero, Vector3(0, 0, 2)) == 2", true)]
    public void ValueTypeOperators(string expr, bool expected)
    {
        Assert.Equal(expected, Run("return " + expr));
    }

    [Fact]
    public void ValueTypes_RoundTripThroughManagedCode()
    {
        var p = new ValueProbe
        {
            Vector = new Vector3(1.5f, -2, 3),
            Flat = new Vector2(4, 5),
            Wide = new Vector4(1, 2, 3, 4),
            Turn = new Quaternion(0, 0.7071068f, 0, 0.7071068f),
            Tint = new Color(0.25f, 0.5f, 0.75f, 1),
        };
        Lua.SetGlobal("p", p);
        // Each value is read into Lua and written to a second probe made by the script, so both
        // directions are covered for all five types.
        Run("local q = ValueProbe.New() q.vector = p.vector q.flat = p.flat q.wide = p.wide q.turn = p.turn q.tint = p.tint copy = q");
        var q = (ValueProbe)Lua.GetGlobal("copy")!;
        Assert.Equal(p.Vector, q.Vector);
        Assert.Equal(p.Flat, q.Flat);
        Assert.Equal(p.Wide, q.Wide);
        Assert.Equal(p.Turn, q.Turn);
        Assert.Equal(p.Tint, q.Tint);
        // Here the vector comes back as a chunk result, without passing through a property.
        Assert.Equal(new Vector3(2, 4, 6), Lua.DoString("return Vector3(2, 4, 6)", "v")![0]);
        Assert.Equal(6.0, Run("return ValueProbe.Sum(Vector3(1, 2, 3))"));
        // A plain table with x, y and z is accepted where a Vector3 parameter is expected: 1 + 2 +
        // 3 = 6.
        Assert.Equal(6.0, Run("return ValueProbe.Sum({ x = 1, y = 2, z = 3 })"));
    }

    public override void Dispose()
    {
        base.Dispose();
        _ = host;
    }

    /// <summary>
    /// The type itself carries no export mark, so only the mark on Ping opens it to script
    /// messages.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        public List<string> Got { get; } = new();

        [LuaExport]
        public void Ping(string s) => Got.Add("ping:" + s);

        public void Secret(string s) => Got.Add("secret");

        /// <summary>
        /// Leaves a trace in Got, so a script message that got through to this callback would show
        /// up in the comparison.
        /// </summary>
        protected override void OnDestroy() => Got.Add("destroyed");

        private void Hidden(string s) => Got.Add("hidden");
    }

    [LuaExport]
    [LuaCamelCase]
    public sealed class Holder : Behaviour
    {
        /// <summary>
        /// Scripts see this as onPing; a Lua function assigned to it is kept as a delegate, which
        /// holds a Lua reference.
        /// </summary>
        public Func<string>? OnPing { get; set; }
    }

    [LuaExport]
    [LuaCamelCase]
    public sealed class ValueProbe
    {
        public Vector3 Vector { get; set; }
        public Vector2 Flat { get; set; }
        public Vector4 Wide { get; set; }
        public Quaternion Turn { get; set; }
        public Color Tint { get; set; }

        public static float Sum(Vector3 v) => v.x + v.y + v.z;
    }
}
