/*
 * Draws simple meshes into a 64 by 64 window and checks single pixels of screenshots. Each test
 * starts with Open, whose orthographic camera shows -1 to 1 on both axes, so a world coordinate w
 * falls at pixel 32 + 32 * w, and Draw then puts a mesh and material into that scene. Tests about
 * updates take a screenshot, change the mesh or texture in place and take another, so the
 * difference comes from the update alone. Each ends by requiring that no problems were recorded.
 */
using Engine;
using Engine.Rendering;

namespace Window.Tests.Rendering;

/// <summary>Real window, real GL: buffers refilled in place, runs of draws sharing a material, clip rectangles.</summary>
public sealed class BatchedRenderingTests : WindowTestBase
{
    public BatchedRenderingTests()
        : base("render-batch-")
    {
    }

    [Fact]
    public void RewrittenVerticesAndColours_ShowAtOnce_OnTheSameGpuBuffers()
    {
        using WindowHost host = Open();
        var mesh = new Mesh { Name = "mover" };
        // A quad over x from -1 to 0, which is the left half of the window; the later vertices
        // move it to the right half. Pixels 16 and 48 are the middles of those halves.
        mesh.SetVertices([new Vector3(-1, -1, 0), new Vector3(0, -1, 0), new Vector3(-1, 1, 0), new Vector3(0, 1, 0)]);
        mesh.SetColors([Color.Red, Color.Red, Color.Red, Color.Red]);
        mesh.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        Draw("mover", Vector3.Zero, mesh, new Material(Shader.Find("Sprites/Default")));
        Texture2D before = Screenshot(host, warmFrames: 1);
        // Taken after the first screenshot, once the mesh has been drawn, so there is a handle to
        // compare with at the end.
        object? buffers = mesh.GpuHandle;

        // The triangles are not set again: the vertex count is still four, so the old indices stay
        // valid.
        mesh.SetVertices([new Vector3(0, -1, 0), new Vector3(1, -1, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0)]);
        mesh.SetColors(0, [Color.Green, Color.Green, Color.Green, Color.Green]);
        Texture2D after = Screenshot(host, warmFrames: 1);

        AssertNear(Color.Red, before.GetPixel(16, 32));
        AssertNear(clearColor, before.GetPixel(48, 32));
        AssertNear(clearColor, after.GetPixel(16, 32));
        AssertNear(Color.Green, after.GetPixel(48, 32));
        // Compares references, so replacing the handle with a new one fails even when the pixels
        // are right.
        Assert.Same(buffers, mesh.GpuHandle);
        Assert.Empty(Problems);
    }

    [Fact]
    public void MeshClearedAndRefilledEachFrame_DrawsItsNewTriangles()
    {
        using WindowHost host = Open();
        // Two quads' worth of vertices; only one quad has triangles at a time.
        Vector3[] vertices =
        [
            new(-1, -1, 0), new(0, -1, 0), new(-1, 1, 0), new(0, 1, 0),
            new(0, -1, 0), new(1, -1, 0), new(0, 1, 0), new(1, 1, 0),
        ];
        Color[] colors = [Color.Red, Color.Red, Color.Red, Color.Red, Color.Green, Color.Green, Color.Green, Color.Green];
        var mesh = new Mesh { Name = "refilled" };
        // Empties the mesh and rebuilds it with one quad's triangles. Vertices go in before the
        // triangles that index them; Fill(4) gives 4, 6, 5, 5, 6, 7, the green quad on the right.
        void Fill(int first)
        {
            mesh.Clear();
            mesh.Vertices = vertices;
            mesh.Colors = colors;
            mesh.Triangles = [first, first + 2, first + 1, first + 1, first + 2, first + 3];
        }
        Fill(0);
        Draw("refilled", Vector3.Zero, mesh, new Material(Shader.Find("Sprites/Default")));
        Texture2D left = Screenshot(host, warmFrames: 1);

        Fill(4);
        Texture2D right = Screenshot(host, warmFrames: 1);
        // Only the indices change here. All eight vertices are still in the mesh from Fill(4), so
        // twelve indices bring back both quads.
        mesh.SetTriangles([0, 2, 1, 1, 2, 3, 4, 6, 5, 5, 6, 7], 0);
        Texture2D both = Screenshot(host, warmFrames: 1);

        AssertNear(Color.Red, left.GetPixel(16, 32));
        AssertNear(clearColor, left.GetPixel(48, 32));
        AssertNear(clearColor, right.GetPixel(16, 32));
        AssertNear(Color.Green, right.GetPixel(48, 32));
        AssertNear(Color.Red, both.GetPixel(16, 32));
        AssertNear(Color.Green, both.GetPixel(48, 32));
        Assert.Empty(Problems);
    }

    [Fact]
    public void DrawsSharingOneMaterial_EachLandAtTheirOwnPlace_AndClipRectanglesCutThem()
    {
        using WindowHost host = Open();
        var material = new Material(Shader.Find("Unlit/Color")) { Color = Color.Yellow };
        Mesh quad = Mesh.GetBuiltin("Quad")!;
        // Four corners of one material in a row of draws, then one clipped to the left half of the window.
        foreach ((float x, float y) in new[] { (-0.75f, -0.75f), (0.75f, -0.75f), (-0.75f, 0.75f), (0.75f, 0.75f) })
        {
            // A half-size quad centred at 0.75 spans 0.5 to 1, or pixels 48 to 64, and the one at
            // -0.75 spans 0 to 16. The samples at 56 and 8 are their centres.
            Draw("corner", new Vector3(x, y, 0), quad, material).Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        }
        MeshRenderer band = Draw("band", new Vector3(0, 0, 0), quad, new Material(Shader.Find("Unlit/Color")) { Color = Color.Red });
        band.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
        // The band crosses the full width in rows 24 to 40, and the rectangle, given in pixels,
        // keeps columns 0 to 32. Pixel (48, 32) lies in the band but outside the clip, so it must
        // show the background.
        band.ClipRect = new Rect(0, 0, 32, 64);

        Texture2D shot = Screenshot(host, warmFrames: 1);

        foreach ((int x, int y) in new[] { (8, 8), (56, 8), (8, 56), (56, 56) })
        {
            AssertNear(Color.Yellow, shot.GetPixel(x, y));
        }
        AssertNear(clearColor, shot.GetPixel(32, 48));
        AssertNear(Color.Red, shot.GetPixel(16, 32));
        AssertNear(clearColor, shot.GetPixel(48, 32));
        Assert.Empty(Problems);
    }

    [Fact]
    public void SingleChannelTexture_SamplesAsAlpha_AndABlockUpdateLandsWhereItWasWritten()
    {
        using WindowHost host = Open();
        // Three texels wide: rows of one byte each are not a multiple of four bytes long.
        var atlas = new Texture2D(3, 2, TextureFormat.Alpha8, false) { Name = "atlas", FilterMode = FilterMode.Point };
        // Opaque and clear texels alternate. If the upload assumed rows padded to four bytes, the
        // second row would be read from the wrong byte and the pattern would shift.
        atlas.SetPixels32([Alpha(255), Alpha(0), Alpha(255), Alpha(0), Alpha(255), Alpha(0)]);
        atlas.Apply();
        var text = new Material(Shader.Find("Unlit/Text")) { Color = Color.Red, MainTexture = atlas };
        Draw("glyphs", Vector3.Zero, Mesh.GetBuiltin("Quad")!, text).Transform.LocalScale = new Vector3(2f, 2f, 1f);
        Texture2D before = Screenshot(host, warmFrames: 1);

        // Writes one texel at column 1, row 0, the second entry in the arrays below; the other
        // five must keep their values.
        atlas.SetPixels32(1, 0, 1, 1, [Alpha(255)]);
        atlas.Apply();
        Texture2D after = Screenshot(host, warmFrames: 1);

        (int X, int Y)[] texels = [(10, 16), (32, 16), (53, 16), (10, 48), (32, 48), (53, 48)];
        // Same order as the texel data, bottom row first. The quad fills the window, so a texel is
        // about 21 pixels wide and 32 high, and the sample points are near the texel centres.
        bool[] opaqueBefore = [true, false, true, false, true, false];
        bool[] opaqueAfter = [true, true, true, false, true, false];
        for (int i = 0; i < texels.Length; i++)
        {
            AssertNear(opaqueBefore[i] ? Color.Red : clearColor, before.GetPixel(texels[i].X, texels[i].Y));
            AssertNear(opaqueAfter[i] ? Color.Red : clearColor, after.GetPixel(texels[i].X, texels[i].Y));
        }
        Assert.Empty(Problems);
    }

    /// <summary>
    /// Red, green and blue are zero, so red on screen can only come from the material's colour.
    /// </summary>
    private static Color32 Alpha(byte a) => new(0, 0, 0, a);

    private static WindowHost Open()
    {
        var host = new WindowHost(new WindowOptions { Title = "batched", Width = 64, Height = 64, TargetFrameRate = 0 });
        Assert.True(host.Open());
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -5f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = clearColor;
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        return host;
    }

    /// <summary>
    /// Returns the renderer so that callers can still set its scale or clip rectangle before the
    /// first screenshot.
    /// </summary>
    private static MeshRenderer Draw(string name, Vector3 position, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        MeshRenderer renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }


}
