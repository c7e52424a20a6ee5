/*
 * Checks how a Transition freezes the scene: it switches off the cameras drawn before its own,
 * shows a still picture of them, and later gives them back. The selection rule is tested alone
 * with plain records, the switching with real cameras, and the picture by calling the pre-cull
 * callback by hand. DisableCameras starts a freeze, and EnableCameras or destroying the object
 * ends it.
 */
using Client.Tests.Lua;
using Engine;
using Engine.Rendering;

namespace Client.Tests.Presentation;

public sealed class TransitionTests : LuaHostFixture
{
    /// <summary>
    /// CamerasBefore reads the depth through a delegate, so a name and a depth are enough and no
    /// engine camera is needed.
    /// </summary>
    private sealed record FakeCamera(string Name, float Depth);

    // Enabled cameras by name and depth, the transition's own camera (null: switched off, so not among them), and
    // the cameras a freeze switches off in order.
    public static TheoryData<(string, float)[], string?, string[]> Selections => new()
    {
        { [("a", 0), ("b", 1), ("c", 5), ("self", 3)], "self", ["a", "b"] },
        { [("a", 0), ("b", 1), ("c", 5)], null, ["a", "b", "c"] },
        { [("c", 5), ("self", -1), ("a", 0)], "self", [] },
        { [("b", 2), ("a", 2), ("self", 2), ("z", 2)], "self", ["b", "a"] },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void AFreeze_SwitchesOffTheCamerasDrawnBeforeIt((string, float)[] cameras, string? self, string[] expected)
    {
        FakeCamera[] all = [.. cameras.Select(c => new FakeCamera(c.Item1, c.Item2))];
        // Null when the case names no own camera; the freeze then takes the whole list.
        FakeCamera? own = all.FirstOrDefault(c => c.Name == self);

        // Cameras of equal depth count by their place in the list: with all depths at 2, "b" and
        // "a" come before "self" and "z" comes after it.
        List<FakeCamera> before = Transition.CamerasBefore(all, own, static c => c.Depth);

        Assert.Equal(expected, before.Select(c => c.Name));
    }

    [Fact]
    public void FreezeAndGiveBack_SwitchTheCamerasOnceAndTheOwnCamera()
    {
        Ready();
        Camera low = NewCamera("low", 0), high = NewCamera("high", 5);
        var go = new GameObject("transition");
        Camera own = go.AddComponent<Camera>();
        own.Depth = 3;
        // An own camera that starts disabled has no place among the enabled ones, so "high" is
        // frozen too despite its greater depth.
        own.Enabled = false;
        Transition transition = go.AddComponent<Transition>();

        // Without a freeze, giving back leaves the own camera as it is.
        transition.EnableCameras();
        Assert.False(own.Enabled);

        // The own camera is off, so every enabled camera is frozen.
        transition.DisableCameras();
        Assert.Equal([low, high], transition.disabledCameras);
        Assert.True(own.Enabled && !low.Enabled && !high.Enabled);

        // A second freeze changes nothing.
        high.Enabled = true;
        transition.took = true;
        transition.DisableCameras();
        Assert.Equal([low, high], transition.disabledCameras);
        Assert.True(transition.took);

        transition.EnableCameras();
        Assert.True(low.Enabled && high.Enabled && !own.Enabled);
        Assert.Empty(transition.disabledCameras);

        // Now the own camera takes part with depth 3, so "low" at 0 is frozen and "high" at 5
        // stays on.
        own.Enabled = true;
        transition.DisableCameras();
        Assert.Equal([low], transition.disabledCameras);
        // Destroying the object during a freeze must give the cameras back, or "low" would stay
        // dark.
        EngineObject.DestroyImmediate(go);
        Assert.True(low.Enabled);
    }

    [Fact]
    public void TheAmount_ReachesTheMaterial()
    {
        Ready();
        var go = new GameObject("transition");
        go.AddComponent<Camera>();
        Transition transition = go.AddComponent<Transition>();
        transition.material = new Material(Shader.Find("Unlit/Texture"));

        // The setter has to pass the value on at once, as no frame runs before the check.
        transition.Amount = 0.75f;

        Assert.Equal(0.75f, transition.material.GetFloat("_Amount"));
    }

    [Fact]
    public void TheStillPicture_LeavesWaterOut_AndAResizeTakesANewOneAtTheNewSize()
    {
        Ready();
        Screen.SetSize(320, 200);
        Camera scene = NewCamera("scene", 0);
        Transition.WaterMask = 1 << 4;
        // All layers on, so the one bit removed for the picture, layer 4, is easy to see.
        scene.CullingMask = ~0;
        var seen = scene.GameObject.AddComponent<MaskSpy>();
        var go = new GameObject("transition");
        Camera own = go.AddComponent<Camera>();
        own.Depth = 3;
        Transition transition = go.AddComponent<Transition>();
        transition.material = new Material(Shader.Find("Unlit/Texture"));
        var cull = (ICameraPreCull)transition;

        transition.DisableCameras();
        cull.OnPreCull();
        // The second call must reuse the first picture; the spy would otherwise record two masks.
        cull.OnPreCull();

        Assert.Equal([~0 & ~(1 << 4)], seen.Masks);
        // The mask and render target changed for the picture are put back on the scene camera
        // afterwards.
        Assert.Equal(~0, scene.CullingMask);
        Assert.Null(scene.TargetTexture);
        Assert.Equal((320, 200), (transition.rt!.Width, transition.rt.Height));

        Screen.SetSize(400, 300);
        // The screen size no longer matches the texture, so the picture is rendered again at 400 ×
        // 300.
        cull.OnPreCull();

        Assert.Equal(2, seen.Masks.Count);
        Assert.Equal((400, 300), (transition.rt!.Width, transition.rt.Height));
    }

    // Notes the culling mask each time its camera renders.
    private sealed class MaskSpy : Behaviour, ICameraPreCull
    {
        public List<int> Masks { get; } = new();

        /// <summary>
        /// Reads the mask at render time, the moment when the temporary value is in force;
        /// afterwards it has been restored.
        /// </summary>
        public void OnPreCull() => Masks.Add(GetComponent<Camera>()!.CullingMask);
    }

    private static Camera NewCamera(string name, float depth)
    {
        Camera c = new GameObject(name).AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }
}
