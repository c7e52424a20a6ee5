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
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(size / 2f, size / 2f, -5f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = clearColor;
        camera.Orthographic = true;
        camera.OrthographicSize = size / 2f;
        return host;
    }
}
