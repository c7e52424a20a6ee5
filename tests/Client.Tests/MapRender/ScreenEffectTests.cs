/*
 * Drives camera effects without a real screen and reads back what they put into their material,
 * such as ring ranges, colours and positions. OnCamera builds a camera with fixed lens values and
 * gives the effect a material, which must be there before SetScanData or Show because their
 * results are read from it. Ring tests advance time with short fixed frames, while the ray test
 * compares the effect's corner vectors with the camera's own viewport projection.
 */
using Engine;
using Engine.Rendering;
using MorvaneHot;
using TestSupport;

namespace Client.Tests.MapRender;

/// <summary>The map camera's depth effects: their rings' timing and the view rays their quad carries.</summary>
public sealed class ScreenEffectTests : HostFixture
{
    private static T OnCamera<T>(out Camera camera) where T : ScreenDepthEffect
    {
        var go = new GameObject("MapCamera");
        camera = go.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.NearClipPlane = 0.5f;
        camera.Aspect = 1.5f;
        var effect = go.AddComponent<T>();
        effect.mat = new Material(Shader.Find("Unlit/Color"));
        return effect;
    }

    [Theory]
    [InlineData(0.9f, 1f)]
    [InlineData(3f, 2f)]
    [InlineData(6f, 2.8f)]
    public void ScanSpeed_FollowsTheRange_Clamped(float range, float speed)
    {
        var scanner = OnCamera<TerrainScreen_Scanner>(out _);
        scanner.SetScanData(range, 10f, 20f);
        Assert.Equal(speed, scanner.scanSpeed, 4);
        Assert.Equal(10f, scanner.mat!.GetFloat("_ScanX"));
        Assert.Equal(20f, scanner.mat!.GetFloat("_ScanZ"));
    }

    [Fact]
    public void ScanRing_RisesThenStartsAgainPastItsRange_AndTheTowerRingGrowsOnceAndStays()
    {
        var scanner = OnCamera<TerrainScreen_Scanner>(out _);
        scanner.SetScanData(2f, 0f, 0f);
        scanner.Show();
        Assert.Equal(new Color(0f, 1f, 0f, 1f), scanner.mat!.GetColor("_LeadColor"));
        var ranges = new List<float>();
        for (int i = 0; i < 150; i++)
        {
            Host.RunFrame(0.02);
            ranges.Add(scanner.mat.GetFloat("_ScanRange"));
        }
        // Finds the first frame whose range is below the one before. The search starts at 1, so
        // the default of 0 can only mean that no drop was found.
        int drop = Enumerable.Range(1, ranges.Count - 1).FirstOrDefault(i => ranges[i] < ranges[i - 1]);
        Assert.True(drop > 0, "the ring never started again");
        // The ring may run past its range of 2 before it restarts, but by no more than 0.13.
        Assert.InRange(ranges[drop - 1], 2f, 2.1f + 0.03f);
        Assert.Equal(0f, ranges[drop]);
        Assert.True(ranges[drop + 10] > ranges[drop], "the ring does not rise again");
        scanner.Hide();
        // Hide has to freeze the distance, not just the drawing, so the value is compared after
        // five more frames.
        float stopped = scanner.scanDistance;
        Host.RunFrames(5);
        Assert.Equal(stopped, scanner.scanDistance);

        var tower = OnCamera<TDScreenEffect_TowerRange>(out _);
        tower.Show(4f, new Vector3(1f, 2f, 3f));
        // The position travels in the red, green and blue parts of a colour, with alpha left at 0.
        Assert.Equal(new Color(1f, 2f, 3f, 0f), tower.mat!.GetColor("_CenterPos"));
        for (int i = 0; i < 25; i++)
        {
            Host.RunFrame(0.02);
        }
        // 25 frames of 0.02 s are half a second, by which time the tower ring must be at its full
        // range.
        Assert.Equal(4f, tower.mat.GetFloat("_ScanRange"), 4);
        Host.RunFrames(20);
        Assert.Equal(4f, tower.mat.GetFloat("_ScanRange"));
    }

    [Fact]
    public void CornerRays_ReachOneUnitAlongTheViewAxis_ThroughTheNearPlaneCorners()
    {
        var fog = OnCamera<TerrainScreen_Fog>(out Camera camera);
        camera.Transform.Position = new Vector3(5f, 30f, -10f);
        camera.Transform.Rotation = Quaternion.Euler(70f, 20f, 0f);
        Host.RunFrame();
        Assert.Equal(DepthTextureMode.Depth, camera.DepthTextureMode);
        var (bl, br, tr, tl) = fog.CornerRays();
        Vector3 forward = camera.Transform.Forward;
        // Each ray, as a world offset for eye depth 1, lands on the viewport corner it stands for.
        foreach (var (ray, vx, vy) in new[] { (bl, 0f, 0f), (br, 1f, 0f), (tr, 1f, 1f), (tl, 0f, 1f) })
        {
            // A projection of 1 on the view axis means depth 1, not length 1; the corner rays are
            // therefore longer than one unit and must not be normalised.
            Assert.Equal(1f, Vector3.Dot(ray, forward), 3);
            Vector3 v = camera.WorldToViewportPoint(camera.Transform.Position + ray * 10f);
            Assert.Equal(vx, v.x, 3);
            Assert.Equal(vy, v.y, 3);
            // Ten times a ray must lie at eye depth 10, which is the z of the viewport point.
            Assert.Equal(10f, v.z, 2);
        }
    }
}
