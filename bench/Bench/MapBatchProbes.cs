/*
 * Builds the same picture twice in one window, once from engine objects and once from direct
 * raylib quads, and times the two against each other. Run opens the window first, because both
 * sides need its graphics context, then lets Engine and Floor build their scenes; each hands back
 * local functions that share captured state such as the frame counter. Compare times the still
 * case before the moving one, which leaves sprites displaced. The cell, movement and line
 * arithmetic is written out on both sides, so a change to one has to be repeated in the other or
 * the ratio compares different work.
 */
using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using MorvaneHot;
using Rl = Raylib_cs.Raylib;
using EColor = Engine.Color;
using EVector3 = Engine.Vector3;

using Comparison = Bench.FrameRounds.Comparison;
using Sample = Bench.FrameRounds.Sample;

namespace Bench;

/// <summary>
/// The map's batches in a window: 50,000 atlas sprites on two textures and 1,000 route lines, (a) standing still
/// and (b) with 5,000 sprites moving every frame, against the floor of the same sprites and line pieces drawn by
/// rlgl's DrawTexturePro, one batch per texture, in the same run. Engine and floor share the window and run in
/// alternating rounds, so a busy machine moves both: the ratio is the rounds' median, their spread beside it. Per
/// frame: median ms, bytes allocated, full collections and draw calls. Run with
/// `dotnet run -c Release --project bench/Bench -- --mapbatch` under a display.
/// </summary>
internal static class MapBatchProbes
{
    private const int Sprites = 50_000;
    private const int Lines = 1_000;
    private const int Moving = 5_000;
    /// <summary>
    /// 50,000 sprites in 250 columns make 200 rows, which SpritePlace fits inside the 640 by 360
    /// window.
    /// </summary>
    private const int Columns = 250;
    private const int Warmup = 120;
    private const int Rounds = 7;
    private const int RoundFrames = 60;
    private const int Width = 640;
    private const int Height = 360;

    public static int Run()
    {
        EngineLog.EchoToConsole = false;
        ClientSubsystems.Register();
        // VSync stays off because waiting for the display would dominate both frame times and pull
        // the ratio towards 1.
        using var host = new WindowHost(new WindowOptions { Title = "map batches", Width = Width, Height = Height, TargetFrameRate = 0, VSync = false });
        if (!host.Open())
        {
            Console.Error.WriteLine("No window could be opened (no display?). Run under xvfb-run.");
            return 1;
        }
        EngineScene scene = Engine(host);
        FloorScene floor = Floor();
        Comparison still = Compare(() => scene.Frame(false), () => floor.Frame(false));
        // Read between the comparisons, so the recorded frame is not among the timed ones.
        int drawsStill = scene.Draws();
        Comparison moving = Compare(() => scene.Frame(true), () => floor.Frame(true));
        int drawsMoving = scene.Draws();
        // Both clean-ups come before the return disposes the host, as unloading the floor's
        // textures still needs the open window.
        scene.Done();
        floor.Done();
        Console.WriteLine();
        Console.WriteLine($"{"case",-58} {"median ms",10} {"B/frame",10} {"gen2",5} {"draws",6} {"x floor (rounds' spread)",8}");
        Row("(a) 50k sprites + 1k lines, still: engine batches", still.Engine, drawsStill, still.Ratio);
        Row("(a) floor: rlgl DrawTexturePro, one batch per texture", still.Floor, 2, "1.00");
        Row("(b) 5k sprites moving: engine batches", moving.Engine, drawsMoving, moving.Ratio);
        Row("(b) floor: rlgl DrawTexturePro, one batch per texture", moving.Floor, 2, "1.00");
        return 0;
    }

    private static void Row(string name, Sample s, int draws, string ratio) =>
        Console.WriteLine($"{name,-58} {s.MedianMs,10:F3} {s.BytesPerFrame,10:F0} {s.FullCollections,5} {draws,6} {ratio,8}");

    /// <summary>
    /// Integer division gives the row: sprite 250 starts row 1 at (4, 5.75), and the last, 49,999,
    /// lands at column 249, row 199, which is (626.5, 352.25).
    /// </summary>
    private static EVector3 SpritePlace(int i) => new(4f + i % Columns * 2.5f, 4f + i / Columns * 1.75f, 0f);

    private static EngineScene Engine(WindowHost host)
    {
        var cameraObject = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new EVector3(Width / 2f, Height / 2f, -10f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        // Half the window's height, with the camera at the window's centre, makes one world unit
        // one pixel. The floor can then use the same coordinates with only y flipped.
        camera.OrthographicSize = Height / 2f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = EColor.Black;
        // Two atlases of 64 cells each; the sprites alternate between them.
        ImageRes[][] atlases = [Cells("atlasA.png"), Cells("atlasB.png")];
        var sprites = new MySprite[Sprites];
        for (int i = 0; i < Sprites; i++)
        {
            MySprite s = SpriteManager.Instance.CreateSprite();
            s.ShaderName = "Sprites/Default";
            // The low bit picks the atlas and the remainder the cell: sprite 77 takes cell 13 of
            // the second atlas.
            s.SetRes(atlases[i & 1][i % 64]);
            s.SetSize(2f, 2f);
            s.Transform.Position = SpritePlace(i);
            sprites[i] = s;
        }
        RectsGroup lines = RectsGroup.Create(new Material(Shader.Find("Sprites/Default")) { Name = "lines", MainTexture = Texture2D.WhiteTexture }, true, true, true, true);
        for (int i = 0; i < Lines; i++)
        {
            PathLine line = PathLine.Create(lines, 1f, 1f, 1f);
            float x = 10f + i % 40 * 15f, y = 10f + i / 40 * 13f;
            // Each line climbs 4 over 6 units and falls back, so it has two pieces of about 7.2
            // units at 33.7 degrees, the figures the floor draws with. At z -1 it lies nearer the
            // camera than the sprites at 0.
            line.Initiate(new List<EVector3> { new(x, y, -1f), new(x + 6f, y + 4f, -1f), new(x + 12f, y, -1f) }, 0f);
            line.Color = new EColor(1f, 0.8f, 0.2f, 1f);
        }
        // Reading the recorder switches recording on: the timed frames record nothing, as in the program.
        RenderRecorder recorder = host.Recorder!;
        recorder.IsRecording = false;
        int frame = 0;
        var by = new EVector3(0.5f, 0f, 0f);
        void Frame(bool moving)
        {
            if (moving)
            {
                EVector3 step = (frame & 1) == 0 ? by : -by;
                // A stride of 10 touches 5,000 sprites: frame 0 moves 0, 10, 20 and so on by +0.5,
                // frame 1 moves 1, 11, 21 by -0.5.
                for (int k = frame % 10; k < Sprites; k += 10)
                {
                    Transform t = sprites[k].Transform;
                    t.Position += step;
                }
            }
            frame++;
            host.RunFrame();
        }
        // Runs the host directly instead of calling Frame, so counting moves no sprite and leaves
        // the frame counter in step with the floor's. The count is read before recording goes off
        // again.
        int Draws()
        {
            recorder.IsRecording = true;
            host.RunFrame();
            int draws = recorder.DrawsOf(camera).Count;
            recorder.IsRecording = false;
            return draws;
        }
        void Done()
        {
            foreach (GameObject root in SceneManager.GetActiveScene().GetRootGameObjects())
            {
                EngineObject.DestroyImmediate(root);
            }
            SpriteManager.Instance.Clear();
        }
        return new EngineScene(Frame, Draws, Done);
    }

    private static ImageRes[] Cells(string texture)
    {
        var cells = new ImageRes[64];
        for (int c = 0; c < 64; c++)
        {
            // Eight cells of 32 pixels a side fill the 256-pixel atlas: cell 13 sits at x 160, y
            // 32.
            cells[c] = new ImageRes(texture, 256, 256, true, false, new UISpriteData { name = texture + c, x = c % 8 * 32, y = c / 8 * 32, width = 32, height = 32 });
        }
        return cells;
    }

    private static FloorScene Floor()
    {
        Raylib_cs.Texture2D[] textures =
        [
            Rl.LoadTextureFromImage(Rl.GenImageColor(256, 256, new Raylib_cs.Color(255, 255, 255, 255))),
            Rl.LoadTextureFromImage(Rl.GenImageColor(256, 256, new Raylib_cs.Color(200, 200, 255, 255))),
        ];
        // Horizontal offset of each sprite from its SpritePlace, standing in for the engine's
        // transform positions.
        var shifts = new float[Sprites];
        var tint = new Raylib_cs.Color(255, 255, 255, 255);
        var lineTint = new Raylib_cs.Color(255, 204, 51, 255);
        int frame = 0;
        void Frame(bool moving)
        {
            if (moving)
            {
                float by = (frame & 1) == 0 ? 0.5f : -0.5f;
                for (int k = frame % 10; k < Sprites; k += 10)
                {
                    shifts[k] += by;
                }
            }
            frame++;
            Rl.BeginDrawing();
            Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            // One batch per texture: every sprite of the first, then every sprite of the second, then the lines' pieces.
            for (int t = 0; t < 2; t++)
            {
                // Starting at t with a step of 2 selects the sprites the engine gives atlas t,
                // since that choice is i & 1.
                for (int i = t; i < Sprites; i += 2)
                {
                    EVector3 p = SpritePlace(i);
                    var source = new Raylib_cs.Rectangle(i % 64 % 8 * 32, i % 64 / 8 * 32, 32, 32);
                    // The rectangle is placed by its top left corner with y running down, hence
                    // the flip and the 1 taken off each way to centre it: sprite 0 at (4, 4) is
                    // drawn from (3, 355).
                    Rl.DrawTexturePro(textures[t], source, new Raylib_cs.Rectangle(p.x - 1f + shifts[i], Height - p.y - 1f, 2f, 2f), System.Numerics.Vector2.Zero, 0f, tint);
                }
            }
            for (int i = 0; i < Lines; i++)
            {
                float x = 10f + i % 40 * 15f, y = Height - (10f + i / 40 * 13f);
                var source = new Raylib_cs.Rectangle(0, 0, 1, 1);
                // Rotation turns clockwise on screen, so the negative angle rises to the peak and
                // the next piece, starting there at y - 4, descends.
                Rl.DrawTexturePro(textures[0], source, new Raylib_cs.Rectangle(x, y, 7.2f, 1f), System.Numerics.Vector2.Zero, -33.7f, lineTint);
                Rl.DrawTexturePro(textures[0], source, new Raylib_cs.Rectangle(x + 6f, y - 4f, 7.2f, 1f), System.Numerics.Vector2.Zero, 33.7f, lineTint);
            }
            Rl.EndDrawing();
        }
        void Done()
        {
            foreach (Raylib_cs.Texture2D t in textures)
            {
                Rl.UnloadTexture(t);
            }
        }
        return new FloorScene(Frame, Done);
    }

    // Rounds of frames, engine and floor in turn (which goes first alternates), after a warm-up of both.
    private static Comparison Compare(Action engine, Action floor) => FrameRounds.Compare(engine, floor, Warmup, Rounds, RoundFrames);




    private sealed record EngineScene(Action<bool> Frame, Func<int> Draws, Action Done);

    private sealed record FloorScene(Action<bool> Frame, Action Done);
}
