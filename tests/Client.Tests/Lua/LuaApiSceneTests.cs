/*
 * Calls the static script API directly on hand-built objects and compares the results with numbers
 * worked out by hand. Collider tests use a unit cube mesh under scaled parents, transform and line
 * tests read the components back, and texture tests compare pixels. The random test swaps the
 * shared generator and so has to replace it afterwards. Small helpers at the end build the meshes
 * and child objects.
 */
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

    /// <summary>
    /// The object has a renderer of its own, so the collider keeps its centre and its default size
    /// of one, even though a child could be measured.
    /// </summary>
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
        // An inactive branch still counts towards the box, and so does a skinned mesh two levels
        // down. The line renderer far away does not.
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

        // World extents are 2, 0.000001 and 4. X gives 2 / 2 = 1. Y is divided by one and stays
        // 0.000001, where its real scale would give 1. Z keeps the sign of its scale: 4 / -4 = -1.
        Assert.Equal(1f, box.Size.x, 5);
        Assert.Equal(1e-6f, box.Size.y, 9);
        Assert.Equal(-1f, box.Size.z, 5);
    }

    /// <summary>
    /// The steps build on one another. The parent at height 5 separates local from world values:
    /// local (1, 0, 0) is world (1, 5, 0), and world zero is local (0, -5, 0). From then on the
    /// object stays at the world origin, so looking at (3, 0, 0) means facing along +x.
    /// </summary>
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
        // Turning 90 degrees about the object's right axis tips forward from +z to -y, the same
        // result as the angle and axis call above.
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
        // Emptied first, so the call has to make room for its two points itself.
        line.PositionCount = 0;
        Api.SetSimpleLineRenderer(go, new Vector3(1, 2, 3), new Vector3(4, 5, 6), 0.5f);
        Api.SetLineRendererWidth(go, 2, 3);
        // The last argument is the point's index: the end point (4, 5, 6) is replaced and the
        // start point stays.
        Api.SetLineRendererXYZ(go, 7, 8, 9, 1);
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(7, 8, 9)), (line.GetPosition(0), line.GetPosition(1)));
        Assert.Equal((0.5f, 2f, 3f), (line.WidthMultiplier, line.StartWidth, line.EndWidth));
        // An object without a line renderer must be tolerated without an exception.
        Api.SetSimpleLineRenderer(new GameObject("NoLine"), Vector3.Zero, Vector3.One, 1);

        var fx = new GameObject("Fx");
        GameObject hidden = Child(fx, "Hidden", Vector3.Zero);
        // Inactive children have to receive the scaling mode as well.
        hidden.SetActive(false);
        ParticleSystem[] systems = [fx.AddComponent<ParticleSystem>(), hidden.AddComponent<ParticleSystem>()];
        Api.SetParticleScaleAble(fx);
        Assert.All(systems, s => Assert.Equal(ParticleSystemScalingMode.Hierarchy, s.ScalingMode));
    }

    /// <summary>
    /// Rows hold the filter, source size, red values, new size and expected reds. Point scaling
    /// picks source column x * w / newW rounded down, so 4 to 2 takes columns 0 and 2: 10 and 30.
    /// Bilinear scaling maps corner to corner, so the middle of 0 and 255 is 127.5, stored as 128,
    /// and the centre of the 3 by 3 result is (0 + 100 + 200 + 40) / 4 = 85. A 1 by 1 target gives
    /// the first pixel.
    /// </summary>
    public static TheoryData<bool, int, int, byte[], int, int, byte[]> Scalings => new()
    {
        { false, 2, 2, [0, 100, 200, 40], 4, 4, [0, 0, 100, 100, 0, 0, 100, 100, 200, 200, 40, 40, 200, 200, 40, 40] },
        { false, 4, 1, [10, 20, 30, 40], 2, 1, [10, 30] },
        { false, 1, 1, [77], 3, 37, Enumerable.Repeat((byte)77, 3 * 37).ToArray() },
        { true, 2, 1, [0, 255], 3, 1, [0, 128, 255] },
        { true, 2, 2, [0, 100, 200, 40], 3, 3, [0, 50, 100, 100, 85, 70, 200, 120, 40] },
        { true, 2, 2, [0, 100, 200, 40], 1, 1, [0] },
    };

    [Theory]
    [MemberData(nameof(Scalings))]
    public void TextureScaling_ResizesInPlace(bool bilinear, int w, int h, byte[] red, int newW, int newH, byte[] expected)
    {
        var tex = new Texture2D(w, h);
        // Only red varies. The other channels are the same in every pixel, so any blend must leave
        // them at 1, 2 and 255.
        tex.SetPixels32(red.Select(r => new Color32(r, 1, 2, 255)).ToArray());

        if (bilinear)
        {
            Api.BilinearScaleTexture(tex, newW, newH);
        }
        else
        {
            Api.PointScaleTexture(tex, newW, newH);
        }

        Assert.Equal((newW, newH), (tex.Width, tex.Height));
        Assert.Equal(expected, tex.GetPixels32().Select(c => c.r));
        Assert.All(tex.GetPixels32(), c => Assert.Equal((1, 2, 255), (c.g, c.b, c.a)));
    }

    /// <summary>
    /// Covers zero, a negative side, and a pixel count of ten billion, which does not fit a 32-bit
    /// integer. The texture must keep its 2 by 2 size after each refusal.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, -1)]
    [InlineData(100_000, 100_000)]
    public void TextureScaling_RefusesSizesNoTextureCanHave(int newW, int newH)
    {
        var tex = new Texture2D(2, 2);
        Assert.Throws<Engine.Lua.LuaException>(() => Api.PointScaleTexture(tex, newW, newH));
        Assert.Throws<Engine.Lua.LuaException>(() => Api.BilinearScaleTexture(tex, newW, newH));
        Assert.Equal((2, 2), (tex.Width, tex.Height));
    }

    /// <summary>
    /// The accented letter takes two bytes in UTF-8, so hashing it in another encoding would give a
    /// different digest.
    /// </summary>
    [Theory]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("\u00e9", "4a99557e4033c3539de2eb65472017cad5f9557f7a0625a09f1c3f6e2ba69c4c")]
    public void Sha256_OfTheUtf8Bytes_InLowerCaseHex(string text, string digest) => Assert.Equal(digest, Api.GetSHA256Hash(text));

    [Fact]
    public void RandomNumbers_ComeFromTheSharedGenerator()
    {
        // Both generators share a seed, so the twin predicts each draw only while the API takes
        // exactly one per call, in this order.
        var twin = new Random(7);
        MathUtils.random = new Random(7);
        try
        {
            // A double just under 1 can round up to 1 when cast to float, so the draw is capped at
            // the largest float below 1.
            float Next() => MathF.Min((float)twin.NextDouble(), 0.99999994f);
            // The cast drops the fraction towards zero: a draw of 0.5 gives -2.5, which becomes
            // -2.
            Assert.Equal((int)(-5 + 5 * Next()), Api.RandomInt(-5, 0));
            Assert.Equal(2 + 2 * Next(), Api.RandomFloat(2, 4));
            Assert.Equal(twin.NextDouble() < 0.3, Api.RandomBool(0.3f));
            // Draws lie from 0 up to but not including 1, so chance 0 is never met and chance 1 is
            // met by any draw.
            Assert.False(Api.RandomBool(0));
            Assert.True(Api.RandomBool(1));
        }
        finally
        {
            // The generator is static, so leaving the seeded one in place would make later tests
            // predictable.
            MathUtils.random = new Random(Environment.TickCount);
        }
    }

    private static Mesh Cube()
    {
        var mesh = new Mesh();
        // Two opposite corners are enough, since these tests only use the mesh's bounds: a cube of
        // side 1 around the origin.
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
        // Passing false keeps the child's local values, so it takes on the parent's scale instead
        // of compensating for it.
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-4f, $"expected {expected}, got {actual}");
}
