/*
 * Checks the camera's conversions between world, viewport and screen space against hand-worked
 * points, then the choice of main camera. Each test sets up its camera and reads the answer
 * straight away, without running a frame. In the expected values viewport x and y run from 0 at
 * the left and bottom edge to 1 at the right and top, and z is the depth along the view direction
 * in world units. Points are compared by length of difference, with a tolerance that grows with
 * the expected point.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraProjectionTests : RenderTestBase
{
    // Camera pose (position, euler), projection (ortho?, fov or ortho size, aspect), world point, expected viewport point.
    public static TheoryData<Vector3, Vector3, bool, float, float, Vector3, Vector3> Cases => new()
    {
        { Vector3.Zero, Vector3.Zero, false, 90f, 1f, new Vector3(0, 0, 10), new Vector3(0.5f, 0.5f, 10) },
        { Vector3.Zero, Vector3.Zero, false, 90f, 1f, new Vector3(10, 0, 10), new Vector3(1f, 0.5f, 10) },
        { Vector3.Zero, Vector3.Zero, false, 90f, 2f, new Vector3(10, -5, 10), new Vector3(0.75f, 0.25f, 10) },
        { Vector3.Zero, Vector3.Zero, false, 90f, 1f, new Vector3(0, 0, -5), new Vector3(0.5f, 0.5f, -5) },
        // Looking straight down: world +z is screen up, +x stays screen right.
        { new Vector3(0, 10, 0), new Vector3(90, 0, 0), false, 90f, 1f, new Vector3(5, 0, 5), new Vector3(0.75f, 0.75f, 10) },
        // Turned to face +x: world -z is screen right.
        { Vector3.Zero, new Vector3(0, 90, 0), false, 90f, 1f, new Vector3(10, 0, -10), new Vector3(1f, 0.5f, 10) },
        { new Vector3(1, 2, -3), Vector3.Zero, true, 5f, 2f, new Vector3(11, 2, 0), new Vector3(1f, 0.5f, 3) },
        { Vector3.Zero, Vector3.Zero, true, 5f, 2f, new Vector3(-5, -5, 1), new Vector3(0.25f, 0f, 1) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WorldToViewport_MatchesExpected_AndRoundTrips(Vector3 position, Vector3 euler, bool ortho, float size, float aspect, Vector3 world, Vector3 expected)
    {
        Camera camera = MakeCamera("cam", position);
        camera.Transform.EulerAngles = euler;
        camera.Orthographic = ortho;
        // One column feeds both properties, and the projection decides which counts. At 90 degrees
        // the half height equals the depth: (10, -5, 10) with aspect 2 gives x = 10 / 20 and y =
        // -5 / 10, which halve and shift to 0.75 and 0.25.
        camera.FieldOfView = size;
        camera.OrthographicSize = size;
        camera.Aspect = aspect;

        Vector3 viewport = camera.WorldToViewportPoint(world);

        AssertClose(expected, viewport);
        // The way back is only checked for points in front of the camera; the case at z = -5 just
        // pins its viewport value.
        if (expected.z > 0)
        {
            AssertClose(world, camera.ViewportToWorldPoint(viewport));
        }
    }

    [Fact]
    public void ScreenPoints_UseTheCameraRectInsideTheTarget()
    {
        Screen.SetSize(1280, 720);
        Camera camera = MakeCamera("cam", Vector3.Zero);
        // The right half of 1280 x 720 starts at x = 640, so its centre is (960, 360). In the 200
        // x 100 texture below the same rect is centred on (150, 50).
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 1f);

        AssertClose(new Vector3(960, 360, 10), camera.WorldToScreenPoint(new Vector3(0, 0, 10)));
        // No aspect was set, so it has to follow from the rect's own pixels, 640 by 720, not from
        // the whole screen.
        Assert.Equal(640f / 720f, camera.Aspect, 4);

        camera.TargetTexture = new RenderTexture(200, 100, 0);
        AssertClose(new Vector3(150, 50, 10), camera.WorldToScreenPoint(new Vector3(0, 0, 10)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RayThroughViewportPoint_PassesThroughTheWorldPointSeenThere(bool ortho)
    {
        Camera camera = MakeCamera("cam", new Vector3(3, 4, -20));
        camera.Transform.EulerAngles = new Vector3(10, -20, 0);
        camera.Orthographic = ortho;
        camera.Aspect = 1.5f;
        var target = new Vector3(1, 2, 5);
        Vector3 viewport = camera.WorldToViewportPoint(target);

        Ray ray = camera.ViewportPointToRay(viewport);

        Vector3 toTarget = target - ray.origin;
        // This is the target's distance along the ray only if the direction has length 1, hence
        // the check below. A target off the ray would make GetPoint return a different point, and
        // a ray pointing backwards would give a negative value.
        float along = Vector3.Dot(toTarget, ray.direction);
        AssertClose(target, ray.GetPoint(along));
        Assert.Equal(1f, ray.direction.Magnitude, 4);
        Assert.True(along > 0);
    }

    [Fact]
    public void MainCamera_IsTheFirstEnabledCameraTaggedMainCamera()
    {
        // Made first and left untagged, so creation order alone cannot produce the right answer.
        Camera other = MakeCamera("other", Vector3.Zero);
        Camera first = MakeCamera("first", Vector3.Zero);
        first.GameObject.Tag = Camera.MainCameraTag;
        Camera second = MakeCamera("second", Vector3.Zero);
        second.GameObject.Tag = Camera.MainCameraTag;

        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        // Deactivating the object must take its camera out just as disabling the component did.
        second.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.Equal([other], Camera.AllCameras);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // An expected length of 10 allows 0.01; the floor of 1 keeps 0.001 for points near the
        // origin.
        float tolerance = 1e-3f * Math.Max(1f, expected.Magnitude);
        Assert.True((expected - actual).Magnitude < tolerance, $"expected {expected}, got {actual}");
    }
}
