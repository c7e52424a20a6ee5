/*
 * Places shapes under known transforms and compares their world boxes with numbers worked out by
 * hand, then runs frames to see that the box decides whether a mesh is drawn. The recorder lists
 * the draws by camera, so a culled mesh shows up as an empty list.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>World boxes of colliders and skinned meshes, which scripts fit and cameras cull by.</summary>
public sealed class BoundsOfShapesTests : RenderTestBase
{
    [Fact]
    public void BoxCollider_WorldBox_FollowsPositionRotationAndScale()
    {
        var go = new GameObject("Gate");
        go.Transform.Position = new Vector3(10, 0, 0);
        go.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        var box = go.AddComponent<BoxCollider>();
        Assert.Equal((Vector3.Zero, Vector3.One), (box.Center, box.Size));
        box.Center = new Vector3(1, 0, 0);
        box.Size = new Vector3(1, 2, 3);

        Bounds world = box.Bounds;

        // The local x axis (scaled by 2) turns into world -z; local z into world x.
        AssertNear(new Vector3(10, 0, -2), world.center);
        // Scaling turns size (1, 2, 3) into (2, 2, 3), and the quarter turn about y swaps x and z,
        // which gives (3, 2, 2).
        AssertNear(new Vector3(3, 2, 2), world.Size);
    }

    [Fact]
    public void SkinnedMeshRenderer_DrawsItsMeshWithTheObjectsMatrix_AndCullsByItsBounds()
    {
        Camera camera = MakeCamera("cam", new Vector3(0, 0, -10));
        var go = new GameObject("Soldier");
        go.Transform.LocalScale = new Vector3(3, 3, 3);
        var skinned = go.AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMaterial = new Material(Shader.Find("Sprites/Default"));
        skinned.SharedMesh = Mesh.GetBuiltin("Quad");

        Host.RunFrame();

        DrawRecord draw = Assert.Single(Recorder.DrawsOf(camera));
        Assert.Equal(go.Transform.LocalToWorldMatrix, draw.LocalToWorld);
        AssertNear(skinned.SharedMesh!.Bounds.Size * 3, skinned.Bounds.Size);

        // The scale of 3 takes the centre from z -100 to -300, behind the camera at z -10 that saw
        // the quad at the origin. The mesh is unchanged, so only the box can remove the draw.
        skinned.LocalBounds = new Bounds(new Vector3(0, 0, -100), Vector3.One);
        AssertNear(new Vector3(0, 0, -300), skinned.Bounds.center);
        Host.RunFrame();
        Assert.Empty(Recorder.DrawsOf(camera));
    }

    /// <summary>
    /// Rotation leaves small rounding errors, so vectors are compared by distance and not for
    /// equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-4f, $"expected {expected}, got {actual}");
}
