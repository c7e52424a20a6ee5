using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Api = global::Lua;

namespace Client.Tests.Lua;

/// <summary>The static script API's scene helpers called as scripts call them: transforms, collider fitting, lines, particles.</summary>
public sealed class LuaApiSceneTests
{
    // Creating the host resets the scene, so every test starts with no objects.
    private readonly HeadlessHost host = new();

    [Fact]
    public void AutoScaleCollider_OnAnObjectThatDrawsItself_ChangesNothing()
    {
        var go = new GameObject("Drawn");
        go.AddComponent<MeshFilter>().SharedMesh = Cube();
        go.AddComponent<MeshRenderer>();
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(1, 2, 3);
        Child(go, "Child", Vector3.Zero).AddComponent<MeshRenderer>();

        Api.AutoScaleCollider(box);

        Assert.Equal((new Vector3(1, 2, 3), Vector3.One), (box.Center, box.Size));
    }

    [Fact]
    public void AutoScaleCollider_EnclosesMeshAndSkinnedChildrenAtAnyDepth_AndOnlyThem()
    {
        var go = new GameObject("Building");
        go.Transform.Position = new Vector3(10, 0, 0);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var box = go.AddComponent<BoxCollider>();
        AddMesh(Child(go, "Base", Vector3.Zero));
        GameObject wing = Child(go, "Wing", new Vector3(1, 0, 0));
        wing.SetActive(false);
        Child(wing, "Roof", new Vector3(0, 1, 0)).AddComponent<SkinnedMeshRenderer>().SharedMesh = Cube();
        var line = Child(go, "Far", new Vector3(50, 0, 0)).AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(100, 0, 0), new Vector3(200, 0, 0)]);

        Api.AutoScaleCollider(box);

        // Base spans x 9..11, y -1..1; Roof sits at (12, 2, 0) and spans x 11..13, y 1..3; z -1..1 for both.
        Assert.Equal(new Vector3(1, 1, 0), box.Center);
        Assert.Equal(new Vector3(2, 2, 1), box.Size);
        Assert.Equal(new Vector3(12, 2, 0), box.Bounds.center);
    }

    [Fact]
    public void AutoScaleCollider_DividesAnAxisOfAboutZeroScaleByOne()
    {
        var go = new GameObject("Flat");
        go.Transform.LocalScale = new Vector3(2, 1e-6f, -4);
        var box = go.AddComponent<BoxCollider>();
        AddMesh(Child(go, "Plate", Vector3.Zero));

        Api.AutoScaleCollider(box);

        Assert.Equal(1f, box.Size.x, 5);
        Assert.Equal(1e-6f, box.Size.y, 9);
        Assert.Equal(-1f, box.Size.z, 5);
    }

    [Fact]
    public void Transforms_SetFromPlainNumbers()
    {
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(0, 5, 0);
        var go = new GameObject("Moved");
        go.Transform.SetParent(parent.Transform);
        Transform t = go.Transform;

        Api.SetGameObjectLocalPosition(go, 1, 0, 0);
        Assert.Equal(new Vector3(1, 5, 0), t.Position);
        Api.SetTransformPosition(t, 0, 0, 0);
        Assert.Equal(new Vector3(0, -5, 0), t.LocalPosition);
        Api.SetGameObjectRotationY(go, 90);
        AssertNear(new Vector3(1, 0, 0), Api.LocalToWorldPosition(t, 0, 0, 1));
        Api.SetTransformLocalRotatioAngleAxis(t, 90, 1, 0, 0);
        AssertNear(new Vector3(0, -1, 0), t.Forward);
        Api.SetTransformLocalRotationY(t, 0);
        Api.RotateTransformRoundRight(t, 90);
        AssertNear(new Vector3(0, -1, 0), t.Forward);
        Api.SetTransformRotatioAngleAxis(t, 180, 0, 1, 0);
        AssertNear(new Vector3(0, 0, -1), t.Forward);
        Api.SetTransformLookAt(t, 3, 0, 0);
        AssertNear(new Vector3(1, 0, 0), t.Forward);
        Api.SetTransformScale(t, 2, 3, 4);
        Assert.Equal(new Vector3(2, 3, 4), t.LocalScale);
    }

    [Fact]
    public void Lines_TakeTheirPointsAndWidths_AndParticlesScaleWithTheHierarchy()
    {
        var go = new GameObject("Route");
        var line = go.AddComponent<LineRenderer>();
        line.PositionCount = 0;
        Api.SetSimpleLineRenderer(go, new Vector3(1, 2, 3), new Vector3(4, 5, 6), 0.5f);
        Api.SetLineRendererWidth(go, 2, 3);
        Api.SetLineRendererXYZ(go, 7, 8, 9, 1);
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(7, 8, 9)), (line.GetPosition(0), line.GetPosition(1)));
        Assert.Equal((0.5f, 2f, 3f), (line.WidthMultiplier, line.StartWidth, line.EndWidth));
        Api.SetSimpleLineRenderer(new GameObject("NoLine"), Vector3.Zero, Vector3.One, 1);

        var fx = new GameObject("Fx");
        GameObject hidden = Child(fx, "Hidden", Vector3.Zero);
        hidden.SetActive(false);
        ParticleSystem[] systems = [fx.AddComponent<ParticleSystem>(), hidden.AddComponent<ParticleSystem>()];
        Api.SetParticleScaleAble(fx);
        Assert.All(systems, s => Assert.Equal(ParticleSystemScalingMode.Hierarchy, s.ScalingMode));
    }

    private static Mesh Cube()
    {
        var mesh = new Mesh();
        mesh.SetVertices([new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, 0.5f, 0.5f)]);
        return mesh;
    }

    private static void AddMesh(GameObject go)
    {
        go.AddComponent<MeshFilter>().SharedMesh = Cube();
        go.AddComponent<MeshRenderer>();
    }

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-4f, $"expected {expected}, got {actual}");
}
