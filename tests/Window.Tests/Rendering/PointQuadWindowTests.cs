using Engine;
using Engine.Rendering;
using Engine.UI;
using MorvaneHot.Emoji;

namespace Window.Tests.Rendering;

/// <summary>
/// Real window, real GL: meshes of rectangles drawn as points show exactly the pixels of their triangles under
/// cameras turned, mirrored, drawing into textures and through image passes, beside 3D geometry in the depth
/// buffer, and through edits that make quads irregular and regular again across frames.
/// </summary>
public sealed class PointQuadWindowTests : WindowTestBase
{
    private const int Size = 64;
    private static readonly Vector3 centre = new(Size / 2f, Size / 2f, 0f);

    public PointQuadWindowTests()
        : base("point-quads-")
    {
    }

    // How the camera (or cameras) look at one scene: flat quads in the depth buffer beside a slab of 3D geometry
    // that cuts through their plane, with blended quads over both. Where a turn leaves the quads upright on screen
    // but not flat in depth, points would give a whole quad its first corner's depth.
    public enum Points
    {
        Used,
        Refused,
        Either,
    }

    public static TheoryData<string, Points> Views => new()
    {
        { "straight on", Points.Used },
        { "half a turn about its view axis", Points.Either },
        { "mirrored left to right", Points.Used },
        { "mirrored upside down", Points.Used },
        { "turned about its upright axis", Points.Refused },
        { "tilted about its side axis", Points.Refused },
        { "zoomed in until a quad outgrows a point", Points.Refused },
        { "two cameras, one mirrored, over one mesh", Points.Used },
        { "into a render texture", Points.Used },
        { "through an image pass", Points.Used },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void PointQuads_UnderEveryCamera_DrawTheSamePixelsAsTheirTriangles(string view, Points expected)
    {
        using WindowHost host = Open();
        Camera camera = Camera.Main!;
        RenderTexture? target = null;
        switch (view)
        {
            case "half a turn about its view axis":
                camera.Transform.Rotation = Quaternion.Euler(0f, 0f, 180f);
                break;
            case "mirrored left to right":
                camera.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
                break;
            case "mirrored upside down":
                camera.Transform.LocalScale = new Vector3(1f, -1f, 1f);
                break;
            case "turned about its upright axis":
                LookAtCentre(camera, Quaternion.Euler(0f, 25f, 0f));
                break;
            case "tilted about its side axis":
                LookAtCentre(camera, Quaternion.Euler(20f, 0f, 0f));
                break;
            case "zoomed in until a quad outgrows a point":
                camera.OrthographicSize = 2f;
                camera.Transform.Position = new Vector3(16f, 16f, -40f);
                break;
            case "two cameras, one mirrored, over one mesh":
                {
                    camera.Rect = new Rect(0f, 0f, 0.5f, 1f);
                    Camera second = MakeCamera("second");
                    second.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
                    second.Depth = 1f;
                    second.OrthographicSize = Size / 3f;
                    second.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
                    break;
                }
            case "into a render texture":
                // Not the window's size, so nothing of the screen's may leak into how the texture is drawn; as
                // tall as the window, so a unit is still a pixel and edges on pixel centres stay there.
                target = new RenderTexture(96, 64, 24) { Name = "offscreen" };
                camera.TargetTexture = target;
                break;
            case "through an image pass":
                camera.GameObject.AddComponent<WindowRenderingTests.InvertPass>();
                break;
        }
        BuildDepthScene();

        Texture2D Capture()
        {
            Texture2D shot = Screenshot(host, warmFrames: 1);
            if (target == null)
            {
                return shot;
            }
            var read = new Texture2D(target.Width, target.Height);
            RenderTexture.Active = target;
            read.ReadPixels(new Rect(0, 0, target.Width, target.Height), 0, 0);
            RenderTexture.Active = null;
            return read;
        }

        int before = GlDevice.PointDraws;
        Texture2D points = Capture();
        if (expected != Points.Either)
        {
            Assert.True(expected == Points.Used == GlDevice.PointDraws > before, $"{view}: points {(expected == Points.Used ? "not " : "")}used");
        }
        Texture2D triangles = TrianglesOnly(Capture);
        AssertSamePixels(view, points, triangles, minimumLit: 400);
        Assert.Empty(Problems);
    }

    // Edits a UI-style mesh of quads takes between frames: each either keeps every quad a plain rectangle (points)
    // or makes one irregular (triangles), and the next makes it plain again. A device that misses an edit draws a
    // stale rectangle, or stays on triangles for good.
    public static TheoryData<bool> Streaming => new() { false, true };

    [Theory]
    [MemberData(nameof(Streaming))]
    public void PointQuads_ThroughEditsAcrossFrames_FollowTheMeshExactly(bool dynamic)
    {
        using WindowHost host = Open();
        var mesh = new Mesh { Name = "edited quads" };
        if (dynamic)
        {
            mesh.MarkDynamic();
        }
        Build(mesh, 6);
        var go = new GameObject("quads");
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        MeshRenderer renderer = go.AddComponent<MeshRenderer>();
        var material = new Material(Shader.Find("Sprites/Default")) { MainTexture = Checks() };
        renderer.SharedMaterial = material;

        var steps = new (string Name, Action Edit, bool Points)[]
        {
            ("as built", () => { }, true),
            ("one corner moved off", () => mesh.SetVertices(5, [mesh.VertexSpan[5] + new Vector3(2.5f, 0f, 0f)]), false),
            ("the corner put back", () => mesh.SetVertices(5, [mesh.VertexSpan[5] - new Vector3(2.5f, 0f, 0f)]), true),
            ("one quad moved whole", () => mesh.SetVertices(8, [.. Shifted(mesh.VertexSpan.Slice(8, 4), new Vector3(3.4f, -1.9f, 0f))]), true),
            ("one quad grown past a point", () => Widen(mesh, 1, 300f), false),
            ("the quad its size again", () => Widen(mesh, 1, -300f), true),
            ("two colours in one quad", () => mesh.SetColors(9, [Color.Red]), false),
            ("the quad one colour again", () => mesh.SetColors(8, [Color.Red, Color.Red, Color.Red, Color.Red]), true),
            ("texture turned on one quad", () => mesh.SetUVs(0, 12, [new(0f, 1f), new(1f, 1f), new(1f, 0f), new(0f, 0f)]), false),
            ("texture put back", () => mesh.SetUVs(0, 12, ringUvs), true),
            ("one quad hidden", () => mesh.WriteTriangles(0, 6, [4, 4, 4, 4, 4, 4]), true),
            ("the hidden run naming another quad", () => mesh.WriteTriangles(0, 6, Ring(20)), true),
            ("a run out of the pattern", () => mesh.WriteTriangles(0, 6, [4, 6, 5, 4, 7, 6]), false),
            ("the run back in the pattern", () => mesh.WriteTriangles(0, 6, Ring(4)), true),
            ("split in two submeshes", () =>
            {
                mesh.SubMeshCount = 2;
                mesh.SetTriangles([.. Ring(0), .. Ring(4), .. Ring(8)], 0);
                mesh.SetTriangles([.. Ring(12), .. Ring(16), .. Ring(20)], 1);
                renderer.SharedMaterials = [material, material];
            }, true),
            ("one submesh again", () =>
            {
                mesh.SubMeshCount = 1;
                mesh.SetTriangles(AllRings(6), 0);
                renderer.SharedMaterials = [material];
            }, true),
            ("fewer quads", () => Build(mesh, 5), true),
            ("more quads", () => Build(mesh, 8), true),
            ("vertices not in fours", () =>
            {
                Build(mesh, 7);
                mesh.SetVertices([.. mesh.VertexSpan, new Vector3(1f, 1f, 0f), new Vector3(2f, 1f, 0f)]);
                mesh.SetUVs(0, [.. Enumerable.Range(0, 30).Select(i => ringUvs[i % 4])]);
                mesh.SetColors(Enumerable.Repeat(Color.White, 30).ToArray().AsSpan());
            }, false),
            ("in fours again", () => Build(mesh, 6), true),
        };
        foreach ((string name, Action edit, bool pointsExpected) in steps)
        {
            edit();
            int before = GlDevice.PointDraws;
            Texture2D points = Screenshot(host, warmFrames: 1);
            Assert.True(pointsExpected == GlDevice.PointDraws > before, $"{name}: points {(pointsExpected ? "not " : "")}used");
            AssertSamePixels(name, points, TrianglesOnly(() => Screenshot(host, warmFrames: 1)), minimumLit: 300);
        }
        Assert.Empty(Problems);
    }

    [Fact]
    public void PointQuads_OfUiPanels_ClippedScrolledAndWithEmoji_DrawTheSamePixelsAsTheirTriangles()
    {
        const int width = 160, height = 120;
        using var host = new WindowHost(new WindowOptions { Title = "point quads ui", Width = width, Height = height, TargetFrameRate = 0 });
        Assert.True(host.Open());
        Camera camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = clearColor;
        UIFont.DefaultProvider = () => new UIFont("DejaVuSans", File.ReadAllBytes(RepoPaths.Of("content/resources/Fonts/DejaVuSans.ttf")));
        // An emoji atlas of two pictures, each a checkerboard the nearest texel of which shows any slip.
        var pictures = new Texture2D(8, 4) { Name = "emoji", FilterMode = FilterMode.Point };
        for (int i = 0; i < 32; i++)
        {
            pictures.SetPixel(i % 8, i / 8, ((i % 8 / 2) + (i / 8 / 2)) % 2 == 0 ? Color.Cyan : Color.Magenta);
        }
        pictures.Apply();
        var atlasObject = new GameObject("emoji atlas");
        UIAtlas atlas = atlasObject.AddComponent<UIAtlas>();
        atlas.texture = pictures;
        atlas.spriteList.Add(new UISpriteData { name = "1f600", x = 0, y = 0, width = 4, height = 4 });
        atlas.spriteList.Add(new UISpriteData { name = "1f680", x = 4, y = 0, width = 4, height = 4 });
        UnicodeParser.Initiate(atlas);
        UILabel.EmojiAtlasSource = () => pictures;
        try
        {
            var rootObject = new GameObject("Root") { Layer = UIRoot.UILayer };
            rootObject.AddComponent<UIRoot>().manualHeight = height;
            // A scroll view cut to a region smaller than what it holds, off the pixel grid.
            var panelObject = new GameObject("scroll") { Layer = UIRoot.UILayer };
            panelObject.Transform.SetParent(rootObject.Transform, false);
            UIPanel panel = panelObject.AddComponent<UIPanel>();
            panel.clipping = true;
            panel.clipRegion = new Rect(-52.3f, -31.6f, 97.4f, 61.7f);
            UIScrollView view = panelObject.AddComponent<UIScrollView>();
            view.movement = UIScrollMovement.Unrestricted;
            var content = new GameObject("content") { Layer = UIRoot.UILayer };
            content.Transform.SetParent(panelObject.Transform, false);
            view.content = content.Transform;
            Texture2D checks = Checks();
            for (int i = 0; i < 6; i++)
            {
                var tile = new GameObject("tile" + i) { Layer = UIRoot.UILayer };
                tile.Transform.SetParent(content.Transform, false);
                tile.Transform.LocalPosition = new Vector3(-60.3f + i % 3 * 41.3f, -25.2f + i / 3 * 47.9f, 0f);
                UITexture texture = tile.AddComponent<UITexture>();
                texture.MainTexture2D = checks;
                texture.width = 37.4f;
                texture.height = 29.1f;
                texture.color = i % 2 == 0 ? Color.White : new Color(1f, 0.8f, 0.4f, 0.7f);
                texture.depth = i;
            }
            var labelObject = new GameObject("label") { Layer = UIRoot.UILayer };
            labelObject.Transform.SetParent(content.Transform, false);
            labelObject.Transform.LocalPosition = new Vector3(-8.3f, 3.6f, 0f);
            UILabel label = labelObject.AddComponent<UILabel>();
            label.supportEmoji = true;
            label.fontSize = 20;
            label.overflowMethod = UITextOverflow.ResizeFreely;
            label.color = Color.White;
            label.depth = 10;
            label.Text = "Ab\U0001F600c\U0001F680";

            // A panel drawn after the clipped one, all over the window, with a tile turned so it keeps its
            // triangles: nothing of the points' cut (scissor, viewport) may carry over to it.
            var overObject = new GameObject("over") { Layer = UIRoot.UILayer };
            overObject.Transform.SetParent(rootObject.Transform, false);
            overObject.AddComponent<UIPanel>().depth = 1;
            var turned = new GameObject("turned") { Layer = UIRoot.UILayer };
            turned.Transform.SetParent(overObject.Transform, false);
            turned.Transform.LocalPosition = new Vector3(-61.3f, 41.2f, 0f);
            turned.Transform.LocalRotation = Quaternion.Euler(0f, 0f, 8f);
            UITexture corner = turned.AddComponent<UITexture>();
            corner.MainTexture2D = checks;
            corner.width = 30.2f;
            corner.height = 28.7f;

            for (int step = 0; step < 3; step++)
            {
                int before = GlDevice.PointDraws;
                Texture2D points = Screenshot(host, warmFrames: 1);
                // The tiles and the label, in each of the two frames.
                Assert.True(GlDevice.PointDraws - before >= 4, $"scrolled {step} times: only {GlDevice.PointDraws - before} draws as points");
                Assert.Contains((Color32)Color.Cyan, points.GetPixels().Select(c => (Color32)c));
                if (step == 0)
                {
                    // Tiles reach past the clip region on the left and at the top; nothing shows there.
                    AssertNear(clearColor, points.GetPixel(10, 35));
                    AssertNear(clearColor, points.GetPixel(100, 95));
                    Assert.NotEqual((Color32)clearColor, (Color32)points.GetPixel(100, 85));
                    Assert.NotEqual((Color32)clearColor, (Color32)points.GetPixel(19, 101));
                }
                AssertSamePixels($"scrolled {step} times", points, TrianglesOnly(() => Screenshot(host, warmFrames: 1)), minimumLit: 2000);
                // Content and its quads move by fractions of a pixel; the clip stays.
                view.MoveBy(new Vector2(3.37f, -7.61f));
            }
        }
        finally
        {
            UILabel.EmojiAtlasSource = () => null;
            UnicodeParser.symbols = null;
        }
        Assert.Empty(Problems);
    }

    private static readonly Vector2[] ringUvs = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];

    private static int[] Ring(int b) => [b, b + 1, b + 2, b, b + 2, b + 3];

    private static int[] AllRings(int quads) => [.. Enumerable.Range(0, quads).SelectMany(q => Ring(q * 4))];

    /// <summary>Moves the right side (third and fourth corners) of a quad laid out once round.</summary>
    private static void Widen(Mesh mesh, int quad, float by)
    {
        Vector3 x = new(by, 0f, 0f);
        mesh.SetVertices(quad * 4 + 2, [mesh.VertexSpan[quad * 4 + 2] + x, mesh.VertexSpan[quad * 4 + 3] + x]);
    }

    private static IEnumerable<Vector3> Shifted(ReadOnlySpan<Vector3> corners, Vector3 by)
    {
        var moved = new Vector3[corners.Length];
        for (int i = 0; i < corners.Length; i++)
        {
            moved[i] = corners[i] + by;
        }
        return moved;
    }

    /// <summary>Lays out <paramref name="quads"/> rectangles in two rows, corners once round as the UI's, each its own colour.</summary>
    private static void Build(Mesh mesh, int quads)
    {
        int columns = (quads + 1) / 2;
        float width = (Size - 4f) / columns;
        var positions = new List<Vector3>();
        var colors = new List<Color>();
        Color[] palette = [Color.White, Color.Yellow, new(0.3f, 1f, 0.5f, 0.8f), Color.Magenta];
        for (int q = 0; q < quads; q++)
        {
            float x0 = 2.3f + q % columns * width, y0 = 3.2f + q / columns * 30f;
            float x1 = x0 + width - 3.1f, y1 = y0 + 25.7f;
            positions.AddRange([new(x0, y0, 0f), new(x0, y1, 0f), new(x1, y1, 0f), new(x1, y0, 0f)]);
            colors.AddRange(Enumerable.Repeat(palette[q % palette.Length], 4));
        }
        mesh.SubMeshCount = 1;
        mesh.SetTriangles([], 0);
        mesh.SetVertices(positions);
        mesh.SetUVs(0, [.. Enumerable.Range(0, positions.Count).Select(i => ringUvs[i % 4])]);
        mesh.SetColors(colors);
        mesh.SetTriangles(AllRings(quads), 0);
    }

    /// <summary>Flat opaque quads, a 3D slab through their plane, and blended quads over both.</summary>
    private static void BuildDepthScene()
    {
        var mesh = new Mesh { Name = "flat quads" };
        Build(mesh, 4);
        var flat = new GameObject("flat");
        flat.AddComponent<MeshFilter>().SharedMesh = mesh;
        // Opaque, depth-tested and depth-writing, culling back faces.
        flat.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture")) { MainTexture = Checks() };

        var slab = new GameObject("slab");
        slab.Transform.Position = centre;
        slab.Transform.Rotation = Quaternion.Euler(0f, 60f, 0f);
        slab.Transform.LocalScale = new Vector3(40f, 44f, 1f);
        slab.AddComponent<MeshFilter>().SharedMesh = Mesh.GetBuiltin("Quad");
        slab.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Mobile/Diffuse")) { Color = Color.Red };

        QuadBatch batch = new GameObject("batch").AddComponent<QuadBatch>();
        var sprites = new Material(Shader.Find("Sprites/Default"));
        var random = new Random(11);
        // Edges on pixel centres: which side owns them must not depend on the target or the camera's turn.
        int centred = batch.AddQuad(sprites);
        batch.SetQuad(centred, new Rect(10.5f, 40.5f, 12f, 7f));
        batch.SetColor(centred, new Color(1f, 0.5f, 0f, 0.8f));
        for (int i = 0; i < 12; i++)
        {
            int slot = batch.AddQuad(sprites);
            batch.SetQuad(slot, new Rect(random.Next(-80, 600) / 10f, random.Next(-80, 600) / 10f, random.Next(20, 200) / 10f, random.Next(20, 200) / 10f));
            batch.SetColor(slot, new Color(random.Next(256) / 255f, random.Next(256) / 255f, random.Next(256) / 255f, 0.6f));
        }
    }

    /// <summary>Texels of four colours, each 2 x 2, sampled at the nearest one: any slip of the texture coordinates shows.</summary>
    private static Texture2D Checks()
    {
        var texture = new Texture2D(4, 4) { Name = "checks", FilterMode = FilterMode.Point };
        Color[] texels = [Color.Red, Color.Green, Color.Yellow, Color.White];
        for (int i = 0; i < 16; i++)
        {
            texture.SetPixel(i % 4, i / 4, texels[(i % 4 / 2) + (i / 8 * 2)]);
        }
        texture.Apply();
        return texture;
    }

    /// <summary>The same capture with the point path off; it must not use points.</summary>
    private static Texture2D TrianglesOnly(Func<Texture2D> capture)
    {
        Graphics.PointQuads = false;
        try
        {
            int before = GlDevice.PointDraws;
            Texture2D shot = capture();
            Assert.Equal(before, GlDevice.PointDraws);
            return shot;
        }
        finally
        {
            Graphics.PointQuads = true;
        }
    }

    private static void AssertSamePixels(string name, Texture2D points, Texture2D triangles, int minimumLit)
    {
        var differing = new List<string>();
        int lit = 0;
        for (int py = 0; py < points.Height; py++)
        {
            for (int px = 0; px < points.Width; px++)
            {
                Color32 a = points.GetPixel(px, py), b = triangles.GetPixel(px, py);
                if (a != b)
                {
                    differing.Add($"({px}, {py}) {a} not {b}");
                }
                lit += b != (Color32)clearColor ? 1 : 0;
            }
        }
        Assert.True(differing.Count == 0, $"{name}: {differing.Count} pixels differ between points and triangles: {string.Join("; ", differing.Take(12))}");
        Assert.True(lit >= minimumLit, $"{name}: only {lit} pixels drew");
    }

    /// <summary>Puts the camera on the far side of its forward from the scene's centre, so a turned camera still sees it.</summary>
    private static void LookAtCentre(Camera camera, Quaternion rotation)
    {
        camera.Transform.Rotation = rotation;
        camera.Transform.Position = centre - rotation * new Vector3(0f, 0f, 40f);
    }

    private static Camera MakeCamera(string name) => PixelCamera(name, Size, 40f);

    private static WindowHost Open()
    {
        var host = new WindowHost(new WindowOptions { Title = "point quads", Width = Size, Height = Size, TargetFrameRate = 0 });
        Assert.True(host.Open());
        MakeCamera("Main Camera").GameObject.Tag = Camera.MainCameraTag;
        return host;
    }
}
