using Engine;
using Engine.Rendering;

namespace Window.Tests.Rendering;

/// <summary>Real window, real GL: a quad batch under random slot churn draws exactly what a plain list of quads says.</summary>
public sealed class QuadBatchWindowTests : WindowTestBase
{
    private const int Cells = 8;
    private const int CellPixels = 8;
    private static readonly Color[] palette = [Color.Red, Color.Green, Color.Yellow, Color.White, Color.Magenta];

    public QuadBatchWindowTests()
        : base("quad-batch-")
    {
    }

    [Fact]
    public void SlotChurn_WriteMoveHideFreeReuse_MatchesTheReferenceQuads()
    {
        using WindowHost host = Open();
        QuadBatch batch = new GameObject("batch").AddComponent<QuadBatch>();
        // Two materials, so slots move between two groups' index runs as well.
        Material[] materials = [new(Shader.Find("Sprites/Default")) { Name = "one" }, new(Shader.Find("Sprites/Default")) { Name = "two" }];
        // The reference: each cell's quad (slot, colour, shown), or none.
        var cells = new (int Slot, Color Color, bool Shown)?[Cells * Cells];
        var random = new Random(19);

        for (int round = 0; round < 6; round++)
        {
            for (int step = 0; step < 60; step++)
            {
                int cell = random.Next(cells.Length);
                int op = random.Next(5);
                if (cells[cell] is not { } q)
                {
                    int slot = batch.AddQuad(materials[random.Next(2)]);
                    Color color = palette[random.Next(palette.Length)];
                    batch.SetQuad(slot, CellRect(cell));
                    batch.SetColor(slot, color);
                    cells[cell] = (slot, color, true);
                }
                else if (op == 0)
                {
                    batch.Remove(q.Slot);
                    cells[cell] = null;
                }
                else if (op == 1)
                {
                    batch.SetVisible(q.Slot, !q.Shown);
                    cells[cell] = q with { Shown = !q.Shown };
                }
                else if (op == 2)
                {
                    Color color = palette[random.Next(palette.Length)];
                    batch.SetColor(q.Slot, color);
                    cells[cell] = q with { Color = color };
                }
                else if (FreeCell(cells, random) is int to)
                {
                    var by = new Vector3((to % Cells - cell % Cells) * CellPixels, (to / Cells - cell / Cells) * CellPixels, 0f);
                    batch.Move(q.Slot, by);
                    cells[to] = q;
                    cells[cell] = null;
                }
            }
            if (round == 3)
            {
                batch.Compact();
            }
            Texture2D shot = Screenshot(host, warmFrames: 1);
            for (int c = 0; c < cells.Length; c++)
            {
                Color expected = cells[c] is { Shown: true } shown ? shown.Color : clearColor;
                AssertNear(expected, shot.GetPixel(c % Cells * CellPixels + CellPixels / 2, c / Cells * CellPixels + CellPixels / 2));
            }
        }
        Assert.Empty(Problems);
    }

    // Quads a point draw must get exactly right: fractional edges and edges on pixel centres (which side owns
    // them), long thin ones, mirrored ones, texture sub-rectangles, half-transparent overlaps drawn in order,
    // and quads cut by the window's edges, whose centres lie outside it; corners half a 1/256 snap step off a pixel
    // centre, where the rasterizer rounds to even and interpolates from the corners unsnapped. No colour change of the texture falls
    // on a pixel centre: which texel a sample exactly between two takes is up to the rasterizer, for both.
    public static TheoryData<string, float, float, float, float, float, float, float, float> Quads => new()
    {
        { "fractional", 3.3f, 4.1f, 9.7f, 6.9f, 0f, 0f, 1f, 1f },
        { "starts on pixel centres", 10.5f, 20.5f, 6.2f, 4.2f, 0.25f, 0.25f, 0.5f, 0.5f },
        { "ends on pixel centres", 20.3f, 10.1f, 6.2f, 4.4f, 0.25f, 0.25f, 0.5f, 0.5f },
        { "thin and tall", 30.3f, 2.2f, 1.4f, 40.1f, 0.25f, 0f, 0.5f, 1f },
        { "wide and flat", 2.6f, 50.2f, 57.9f, 2.7f, 0f, 0.5f, 1f, 0.25f },
        { "mirrored", 40.1f, 30.2f, -12.7f, -9.3f, 0f, 0f, 1f, 1f },
        { "over the left and bottom edges", -5.3f, -3.4f, 12.2f, 10.3f, 0f, 0f, 1f, 1f },
        { "over the right and top edges", 57.7f, 58.3f, 14.2f, 9.3f, 0.25f, 0.25f, 0.5f, 0.5f },
        { "edges half a snap step past pixel centres", 20.5f + 1f / 512f, 10.5f + 3f / 512f, 6f, 7f, 0f, 0f, 1f, 1f },
        { "edges half a snap step short of pixel centres", 20.5f - 1f / 512f, 10.5f - 3f / 512f, 6f + 1f / 256f, 7f + 1f / 256f, 0f, 0f, 1f, 1f },
        { "half snap steps over the left and bottom edges", -3.5f + 1f / 512f, -2.5f - 1f / 512f, 6f, 7f, 0f, 0f, 1f, 1f },
        { "odd half snap steps", 30.5f + 5f / 512f, 40.5f + 7f / 512f, 6f - 1f / 256f, 7f - 3f / 256f, 0f, 0f, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void PointQuads_DrawTheSamePixelsAsTheirTriangles(string name, float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        using WindowHost host = Open();
        QuadBatch batch = new GameObject("batch").AddComponent<QuadBatch>();
        // Texels of four colours, each 2 x 2, sampled at the nearest one: any slip of the texture coordinates shows.
        var texture = new Texture2D(4, 4) { Name = "checks", FilterMode = FilterMode.Point };
        Color[] texels = [Color.Red, Color.Green, Color.Yellow, Color.White];
        for (int i = 0; i < 16; i++)
        {
            texture.SetPixel(i % 4, i / 4, texels[(i % 4 / 2) + (i / 8 * 2)]);
        }
        texture.Apply();
        var material = new Material(Shader.Find("Sprites/Default")) { MainTexture = texture };
        var rect = new Rect(x, y, w, h);
        int first = batch.AddQuad(material);
        batch.SetQuad(first, rect);
        batch.SetUvRect(first, new Rect(u, v, uw, vh));
        // A half-transparent copy, shifted, over the first: blending shows whether both drew once and in order.
        int second = batch.AddQuad(material);
        batch.SetQuad(second, new Rect(x + w / 3f, y + h / 4f, w, h));
        batch.SetUvRect(second, new Rect(u, v, uw, vh));
        batch.SetColor(second, new Color(0.2f, 0.9f, 1f, 0.5f));
        // And one hidden quad, which must draw nothing.
        int hidden = batch.AddQuad(material);
        batch.SetQuad(hidden, new Rect(0f, 0f, 64f, 64f));
        batch.SetVisible(hidden, false);

        (Texture2D points, Texture2D triangles) = PointsThenTriangles(host, name);
        var differing = new List<string>();
        for (int py = 0; py < points.Height; py++)
        {
            for (int px = 0; px < points.Width; px++)
            {
                Color32 a = points.GetPixel(px, py), b = triangles.GetPixel(px, py);
                if (a != b)
                {
                    differing.Add($"({px}, {py}) {a} not {b}");
                }
            }
        }
        Assert.True(differing.Count == 0, $"{name}: {differing.Count} pixels differ between points and triangles: {string.Join("; ", differing.Take(12))}");
        Assert.Empty(Problems);
    }

    [Fact]
    public void PointQuads_CutByACameraViewport_DrawTheSamePixelsAsTheirTriangles()
    {
        using WindowHost host = Open();
        // The camera draws only into the middle of the window, and shows the same world there, scaled down.
        Camera camera = Camera.Main!;
        camera.Rect = new Rect(0.25f, 0.25f, 0.5f, 0.5f);
        QuadBatch batch = new GameObject("batch").AddComponent<QuadBatch>();
        var material = new Material(Shader.Find("Sprites/Default"));
        var random = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            int slot = batch.AddQuad(material);
            batch.SetQuad(slot, new Rect(random.Next(-100, 640) / 10f, random.Next(-100, 640) / 10f, random.Next(5, 200) / 10f, random.Next(5, 200) / 10f));
            batch.SetColor(slot, new Color(random.Next(256) / 255f, random.Next(256) / 255f, random.Next(256) / 255f, 0.7f));
        }
        (Texture2D points, Texture2D triangles) = PointsThenTriangles(host, "cut by a viewport");
        for (int py = 0; py < points.Height; py++)
        {
            for (int px = 0; px < points.Width; px++)
            {
                Assert.True((Color32)points.GetPixel(px, py) == (Color32)triangles.GetPixel(px, py), $"pixel ({px}, {py}) is {(Color32)points.GetPixel(px, py)} as points, {(Color32)triangles.GetPixel(px, py)} as triangles");
            }
        }
        // Outside the camera's rectangle nothing was drawn.
        AssertNear(new Color(0f, 0f, 0f, 1f), points.GetPixel(2, 2));
        Assert.Empty(Problems);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PointQuads_OfAPlainMeshInTheUiPattern_FollowTheirPassCulling(bool oneMirrored)
    {
        using WindowHost host = Open();
        // Quads as the UI lays them out: corners once round, triangles (0, 1, 2) and (0, 2, 3).
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        void Add(float x0, float y0, float x1, float y1)
        {
            int b = positions.Count;
            positions.AddRange([new(x0, y0, 0f), new(x0, y1, 0f), new(x1, y1, 0f), new(x1, y0, 0f)]);
            uvs.AddRange([new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)]);
            triangles.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        Add(4.3f, 4.2f, 30.6f, 20.7f);
        Add(34.1f, 40.4f, 60.2f, 58.9f);
        // Mirrored, its triangles wind the other way: a pass that culls keeps one kind and drops the other.
        Add(oneMirrored ? 60.3f : 5.1f, 30.3f, oneMirrored ? 36.2f : 28.8f, 40.6f);
        var mesh = new Mesh { Name = "ui quads" };
        mesh.SetVertices(positions);
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(triangles, 0);
        var go = new GameObject("quads");
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        // Culls back faces, unlike the sprite shader.
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Transparent")) { MainTexture = Texture2D.WhiteTexture };

        int before = GlDevice.PointDraws;
        Texture2D first = Screenshot(host, warmFrames: 1);
        // Quads facing both ways can't be kept or dropped together as points.
        Assert.True(oneMirrored ? GlDevice.PointDraws == before : GlDevice.PointDraws > before);
        Graphics.PointQuads = false;
        Texture2D triangleShot;
        try
        {
            triangleShot = Screenshot(host, warmFrames: 1);
        }
        finally
        {
            Graphics.PointQuads = true;
        }
        int lit = 0;
        for (int py = 0; py < first.Height; py++)
        {
            for (int px = 0; px < first.Width; px++)
            {
                Assert.True((Color32)first.GetPixel(px, py) == (Color32)triangleShot.GetPixel(px, py), $"pixel ({px}, {py}) differs");
                lit += (Color32)first.GetPixel(px, py) == (Color32)Color.White ? 1 : 0;
            }
        }
        Assert.True(lit > 300, $"only {lit} pixels drew");
        Assert.Empty(Problems);
    }

    [Fact]
    public void PointQuads_KeepTheirTrianglesWhereAPointCannotShowTheQuad()
    {
        using WindowHost host = Open();
        QuadBatch batch = new GameObject("batch").AddComponent<QuadBatch>();
        var material = new Material(Shader.Find("Sprites/Default"));
        int slot = batch.AddQuad(material);
        batch.SetQuad(slot, new Rect(8f, 8f, 20f, 20f));
        // Turned a little: no upright square covers it.
        batch.Transform.Rotation = Quaternion.Euler(0f, 0f, 10f);
        int before = GlDevice.PointDraws;
        Texture2D turned = Screenshot(host, warmFrames: 1);
        Assert.Equal(before, GlDevice.PointDraws);
        AssertNear(Color.White, turned.GetPixel(18, 18));

        batch.Transform.Rotation = Quaternion.Identity;
        // One corner off the rectangle: the slot is no longer a rectangle, so its group keeps triangles.
        batch.SetQuad(slot, new Vector3(8f, 8f, 0f), new Vector3(28f, 8f, 0f), new Vector3(8f, 28f, 0f), new Vector3(30f, 30f, 0f));
        before = GlDevice.PointDraws;
        Texture2D skewed = Screenshot(host, warmFrames: 1);
        Assert.Equal(before, GlDevice.PointDraws);
        AssertNear(Color.White, skewed.GetPixel(29, 29));

        // Square again: points again.
        batch.SetQuad(slot, new Rect(8f, 8f, 20f, 20f));
        before = GlDevice.PointDraws;
        Texture2D square = Screenshot(host, warmFrames: 1);
        Assert.True(GlDevice.PointDraws > before);
        AssertNear(Color.White, square.GetPixel(27, 27));
        AssertNear(clearColor, square.GetPixel(29, 29));
        Assert.Empty(Problems);
    }

    /// <summary>A picture drawn with points (which must have been used), then the same drawn as triangles only.</summary>
    private (Texture2D Points, Texture2D Triangles) PointsThenTriangles(WindowHost host, string name)
    {
        int before = GlDevice.PointDraws;
        Texture2D points = Screenshot(host, warmFrames: 1);
        Assert.True(GlDevice.PointDraws > before, $"{name}: nothing drew as points");
        Graphics.PointQuads = false;
        try
        {
            before = GlDevice.PointDraws;
            Texture2D triangles = Screenshot(host, warmFrames: 1);
            Assert.Equal(before, GlDevice.PointDraws);
            return (points, triangles);
        }
        finally
        {
            Graphics.PointQuads = true;
        }
    }

    private static int? FreeCell((int, Color, bool)?[] cells, Random random)
    {
        int start = random.Next(cells.Length);
        for (int i = 0; i < cells.Length; i++)
        {
            int c = (start + i) % cells.Length;
            if (cells[c] == null)
            {
                return c;
            }
        }
        return null;
    }

    // One cell, inset by a pixel so neighbours never touch.
    private static Rect CellRect(int cell) => new(cell % Cells * CellPixels + 1, cell / Cells * CellPixels + 1, CellPixels - 2, CellPixels - 2);

    private static WindowHost Open()
    {
        int size = Cells * CellPixels;
        var host = new WindowHost(new WindowOptions { Title = "quad batch", Width = size, Height = size, TargetFrameRate = 0 });
        Assert.True(host.Open());
        PixelCamera("Main Camera", size, 5f).GameObject.Tag = Camera.MainCameraTag;
        return host;
    }
}
