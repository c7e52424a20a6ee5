/*
 * Tests the mesh a line renderer builds from its positions, by running a frame and reading the
 * recorded draw and the uploaded strip. The strip has two vertices for each position, set apart by
 * the width there and turned towards the camera. Its vertices are in world space even for a line
 * with local positions, and it is uploaded again only when something has changed.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class LineRendererTests : RenderTestBase
{
    [Fact]
    public void Strip_FacesTheCamera_WithWidthsAndColoursRunningAlongTheLine()
    {
        Camera camera = MakeCamera("cam", new Vector3(0, 10, 0));
        camera.Transform.EulerAngles = new Vector3(90, 0, 0);
        LineRenderer line = new GameObject("route").AddComponent<LineRenderer>();
        line.SharedMaterial = new Material(Shader.Find("Sprites/Default"));
        line.SetPositions([new Vector3(-5, 0, 0), new Vector3(0, 0, 0), new Vector3(5, 0, 0)]);
        line.StartWidth = 2f;
        line.EndWidth = 1f;
        // Multiplies both widths: 2 x 2 = 4 at the start, 1 x 2 = 2 at the end, and 3 at the
        // middle point halfway between.
        line.WidthMultiplier = 2f;
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;

        Host.RunFrame();

        DrawRecord draw = Assert.Single(Recorder.DrawsOf(camera));
        // The vertices already hold world positions, so any other matrix would move the line
        // twice.
        Assert.Equal(Matrix4x4.Identity, draw.LocalToWorld);
        Mesh strip = Recorder.MeshUploads.Single();
        Vector3[] v = strip.Vertices;
        Assert.Equal(6, v.Length);
        Assert.Equal(4f, (v[0] - v[1]).Magnitude, 4);
        Assert.Equal(3f, (v[2] - v[3]).Magnitude, 4);
        Assert.Equal(2f, (v[4] - v[5]).Magnitude, 4);
        Assert.All(v, p => Assert.Equal(0f, p.y, 4));
        Assert.Equal(Color.LerpUnclamped(Color.Red, Color.Blue, 0.5f), strip.Colors[2]);
        int[] t = strip.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges shows which way the winding faces; positive y is
            // towards the camera overhead.
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).y > 0f, "triangle faces away from the camera above");
        }

        Host.RunFrame();
        Assert.Empty(Recorder.MeshUploads);
        // Moving one point must cause one new upload, after a frame in which the unchanged line
        // caused none. With three positions, index 3 is the first one refused.
        line.SetPosition(2, new Vector3(5, 0, 5));
        Host.RunFrame();
        Assert.Single(Recorder.MeshUploads);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.Zero));
    }

    [Fact]
    public void LocalSpaceLine_FollowsItsObject()
    {
        Camera camera = MakeCamera("cam", new Vector3(0, 0, -10));
        var go = new GameObject("line");
        go.Transform.Position = new Vector3(100, 0, 0);
        LineRenderer line = go.AddComponent<LineRenderer>();
        // No positions are set, so the line's initial ones are used. Vertices near x = 100 show
        // that the object's position went into them.
        line.UseWorldSpace = false;
        line.SharedMaterial = new Material(Shader.Find("Unlit/Color"));

        Host.RunFrame();

        Assert.Single(Recorder.DrawsOf(camera));
        Assert.All(Recorder.MeshUploads.Single().Vertices, p => Assert.InRange(p.x, 99f, 101f));
        Assert.InRange(line.Bounds.center.x, 99f, 101f);
    }
}
