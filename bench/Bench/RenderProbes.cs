using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Camera3D = Raylib_cs.Camera3D;
using CameraProjection = Raylib_cs.CameraProjection;
using Mesh = Engine.Rendering.Mesh;
using Material = Engine.Rendering.Material;
using Shader = Engine.Rendering.Shader;
using Rl = Raylib_cs.Raylib;
using EColor = Engine.Color;
using EVector3 = Engine.Vector3;
using NMatrix = System.Numerics.Matrix4x4;

using Comparison = Bench.FrameRounds.Comparison;
using Sample = Bench.FrameRounds.Sample;

namespace Bench;

/// <summary>
/// Frame-level render measurements, each beside its floor in the same run: the engine drawing 10,000 quad
/// renderers of one mesh and material (headless and in a window) against a bare loop of raylib mesh
/// draws of the same quads, and one 40,000-vertex mesh rewritten every frame against the same upload done
/// with raylib's own buffer update. Per frame: median wall time, bytes allocated, and full collections
/// over the measured frames. Where engine and floor can share the window (the big mesh, the quad batch) their
/// frames run in alternating rounds and the ratio is the rounds' median, with their spread beside it.
/// Needs a display (bench/run.sh starts Xvfb when there is none).
/// </summary>
internal static unsafe class RenderProbes
{
    private const int Grid = 100;
    // Enough frames for the JIT to settle on its final code, which allocates while it compiles.
    private const int Warmup = 120;
    private const int Frames = 600;
    // The floors allocate nothing by construction; fewer frames give a steady median sooner.
    private const int FloorFrames = 120;
    private const int Width = 640;
    private const int Height = 360;

    /// <summary>Runs the probes (those whose group contains <paramref name="only"/>, or all) and prints one table; returns the process exit code.</summary>
    public static int Run(string? only)
    {
        EngineLog.EchoToConsole = false;
        int problems = 0;
        EngineLog.MessageReceivedThreaded += (message, _, type) =>
        {
            if (type != LogType.Log && problems++ < 5)
            {
                Console.Error.WriteLine(message);
            }
        };
        var rows = new List<(string Name, Sample Sample, string Floor)>();
        var notes = new List<string>();
        // Before any probe: each group then runs on the same C heap, whichever groups ran before it.
        if (!NativeHeap.Pin())
        {
            notes.Add("the C heap's trim and mmap thresholds could not be pinned: a group's floor may depend on the groups run before it");
        }
        bool Wanted(string group) => only == null || group.Contains(only, StringComparison.OrdinalIgnoreCase);

        Sample headless = Wanted("renderers") ? EngineHeadless() : default;
        if (Wanted("culling"))
        {
            // Once to warm: the first probe of a process would pay for the JIT's later tiers.
            _ = CullingWorld(1_000);
            Sample small = CullingWorld(1_000);
            Sample big = CullingWorld(100_000);
            rows.Add(("culling: 100k renderers, 1k in view (headless)", big, Ratio(big, small)));
            rows.Add(("culling: 1k renderers, all in view (floor)", small, "1.00"));
        }
        using var host = new WindowHost(new WindowOptions { Title = "render probes", Width = Width, Height = Height, TargetFrameRate = 0, VSync = false });
        if (!host.Open())
        {
            Console.Error.WriteLine("No window could be opened (no display?). Run under xvfb-run.");
            return 1;
        }
        if (Wanted("renderers"))
        {
            Sample engineWindow = EngineWindow(host);
            Sample bare = BareRaylibQuads();
            Sample rlglTen = RlglGridQuads();
            Sample batchTen = GridQuadBatch(host);
            rows.Add(("10k renderers, engine headless (CPU)", headless, Ratio(headless, bare)));
            rows.Add(("10k renderers, engine in window", engineWindow, Ratio(engineWindow, bare)));
            rows.Add(("10k quads, bare raylib DrawMesh (floor)", bare, "1.00"));
            rows.Add(("10k renderers, engine in window, vs rlgl batch", engineWindow, Ratio(engineWindow, rlglTen)));
            rows.Add(("10k quads in a quad batch, vs rlgl batch", batchTen, Ratio(batchTen, rlglTen)));
            rows.Add(("10k quads, rlgl DrawTexturePro batch (floor)", rlglTen, "1.00"));
        }
        if (Wanted("batch"))
        {
            Sample batchEngine = BatchEngine(host, rewrite: true);
            Sample batchStatic = BatchEngine(host, rewrite: false);
            Sample batchBare = BatchRaylib();
            rows.Add(("40k-vertex batch rewritten, engine", batchEngine, Ratio(batchEngine, batchBare)));
            rows.Add(("40k-vertex batch static, engine", batchStatic, Ratio(batchStatic, batchBare)));
            rows.Add(("40k-vertex batch, raylib UpdateMeshBuffer (floor)", batchBare, "1.00"));
        }
        if (Wanted("bigmesh"))
        {
            // Engine and floor share the window, so their frames interleave round by round; a busy machine moves both.
            (Action engineFrame, Action engineDone) = BigMeshEngine(host, rewrite: true);
            (Action floorFrame, Func<Color32[]> floorPicture, Action floorDone) = BigMeshRaylib();
            // One frame each from the same start: both have moved their first blocks by the same step.
            Color32[] picture = Picture(host, engineFrame);
            // raylib's 3D camera looks down +z right-handed, so its picture is the engine's mirrored left to right.
            int differing = DifferingPixels(picture, Mirrored(floorPicture()));
            notes.Add($"big mesh vs raylib: {differing} of {Width * Height} pixels differ in the first frame's picture ({picture.Count(c => c.g > 0)} lit)");
            Comparison big = Compare(engineFrame, floorFrame);
            // The same as two triangles a quad: what the mesh cost before rectangles drew as points.
            Graphics.PointQuads = false;
            Comparison bigTriangles = Compare(engineFrame, floorFrame);
            Graphics.PointQuads = true;
            engineDone();
            (Action staticFrame, Action staticDone) = BigMeshEngine(host, rewrite: false);
            Comparison still = Compare(staticFrame, floorFrame);
            staticDone();
            floorDone();
            rows.Add(("200k-vertex mesh, 5k quads rewritten, engine", big.Engine, big.Ratio));
            rows.Add(("the same drawn as triangles", bigTriangles.Engine, bigTriangles.Ratio));
            rows.Add(("200k-vertex mesh static, engine", still.Engine, still.Ratio));
            rows.Add(("200k-vertex mesh, raylib whole buffer (floor)", big.Floor, "1.00"));
        }
        if (Wanted("quadbatch"))
        {
            QuadBatchScene scene = QuadBatchEngine(host);
            (Action floorFrame, Func<Color32[]> floorPicture) = RlglSprites();
            // Both sides have run no frame yet, so their quads stand where they started: one picture to compare.
            Color32[] picture = scene.Picture();
            int differing = DifferingPixels(picture, floorPicture());
            int lit = picture.Count(c => c.r > 0);
            Comparison drawn = Compare(scene.Frame, floorFrame);
            // The same quads as two triangles each: what the batch cost before it drew rectangles as points.
            Graphics.PointQuads = false;
            Comparison triangles = Compare(scene.Frame, floorFrame);
            Graphics.PointQuads = true;
            scene.Batch.Enabled = false;
            Comparison cpu = Compare(scene.Frame, floorFrame);
            scene.Done();
            rows.Add(("50k quads in a quad batch, 5k moving, engine", drawn.Engine, drawn.Ratio));
            rows.Add(("the same drawn as triangles", triangles.Engine, triangles.Ratio));
            rows.Add(("the same, batch not drawn (CPU side only)", cpu.Engine, cpu.Ratio));
            rows.Add(("50k quads, rlgl DrawTexturePro batch (floor)", drawn.Floor, "1.00"));
            notes.Add($"quad batch vs rlgl: {differing} of {Width * Height} pixels differ in the first frame's picture ({lit} lit)");
        }
        // Last: the UI it builds leaves state behind (the UI camera's input) that other probes would measure.
        if (Wanted("glyphs"))
        {
            GlyphProbes.Run(host, notes);
        }
        host.Close();

        Console.WriteLine();
        Console.WriteLine($"{"probe",-52} {"ms/frame",9} {"bytes/frame",12} {"gen2",5} {"frames",6} {"x floor (rounds' spread)",8}");
        foreach ((string name, Sample s, string floor) in rows)
        {
            Console.WriteLine($"{name,-52} {s.MedianMs,9:F3} {s.BytesPerFrame,12:F1} {s.FullCollections,5} {s.Frames,6} {floor,8}");
        }
        foreach (string line in notes)
        {
            Console.WriteLine(line);
        }
        return 0;
    }

    private static string Ratio(Sample s, Sample floor) => (s.MedianMs / floor.MedianMs).ToString("F2");

    private static Sample EngineHeadless()
    {
        var host = new HeadlessHost();
        // A test asks for the draw list; a frame as the game runs it records nothing.
        RenderPhase.InstallHeadless().IsRecording = false;
        BuildQuadScene();
        return Measure(() => host.RunFrame());
    }

    private static Sample CullingWorld(int count)
    {
        var host = new HeadlessHost();
        RenderPhase.InstallHeadless().IsRecording = false;
        // Renderers 2 units apart in a square; the camera sees a 32 x 32 block of them (about 1,000).
        var cameraObject = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new EVector3(31f, 31f, -10f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 32f;
        camera.Aspect = 1f;
        Mesh quad = Mesh.GetBuiltin("Quad")!;
        var material = new Material(Shader.Find("Unlit/Color"));
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("r");
            go.Transform.Position = new EVector3(i % side * 2f, i / side * 2f, 0f);
            go.AddComponent<MeshFilter>().SharedMesh = quad;
            go.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        Sample s = Measure(() => host.RunFrame());
        ClearScene();
        return s;
    }

    private static Sample EngineWindow(WindowHost host)
    {
        BuildQuadScene();
        Sample s = Measure(() => host.RunFrame());
        ClearScene();
        return s;
    }

    private static void BuildQuadScene()
    {
        MakeCamera();
        Mesh quad = Mesh.GetBuiltin("Quad")!;
        var material = new Material(Shader.Find("Unlit/Color")) { Name = "quads", Color = new EColor(0.9f, 0.6f, 0.2f, 1f) };
        foreach (EVector3 p in QuadPositions())
        {
            var go = new GameObject("q");
            go.Transform.Position = p;
            go.Transform.LocalScale = new EVector3(0.08f, 0.08f, 1f);
            go.AddComponent<MeshFilter>().SharedMesh = quad;
            go.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
    }

    private static void MakeCamera()
    {
        var cameraObject = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new EVector3(0f, 0f, -10f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = EColor.Black;
    }

    private static void ClearScene()
    {
        foreach (GameObject root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            EngineObject.DestroyImmediate(root);
        }
    }

    private static IEnumerable<EVector3> QuadPositions()
    {
        for (int row = 0; row < Grid; row++)
        {
            for (int col = 0; col < Grid; col++)
            {
                yield return new EVector3(-8.5f + col * 0.17f, -4.5f + row * 0.09f, 0f);
            }
        }
    }

    private static Camera3D RaylibCamera() => new()
    {
        Position = new System.Numerics.Vector3(0f, 0f, -10f),
        Target = System.Numerics.Vector3.Zero,
        Up = System.Numerics.Vector3.UnitY,
        FovY = 10f,
        Projection = CameraProjection.Orthographic,
    };

    private static Sample BareRaylibQuads()
    {
        Raylib_cs.Mesh mesh = RaylibQuad();
        Raylib_cs.Material material = Rl.LoadMaterialDefault();
        var transforms = QuadPositions().Select(p => NMatrix.Transpose(NMatrix.CreateScale(0.08f, 0.08f, 1f) * NMatrix.CreateTranslation(p.x, p.y, p.z))).ToArray();
        Camera3D camera = RaylibCamera();
        Sample s = Measure(() =>
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            Rl.BeginMode3D(camera);
            for (int i = 0; i < transforms.Length; i++)
            {
                Rl.DrawMesh(mesh, material, transforms[i]);
            }
            Rl.EndMode3D();
            Rl.EndDrawing();
        }, FloorFrames);
        Rl.UnloadMesh(mesh);
        return s;
    }

    // The same 10,000 quads of the renderer probes, in screen pixels for rlgl (the camera shows 10 units over the height).
    private static Raylib_cs.Rectangle GridRect(EVector3 p)
    {
        const float pixelsPerUnit = Height / 10f;
        float size = 0.08f * pixelsPerUnit;
        return new Raylib_cs.Rectangle(Width / 2f + p.x * pixelsPerUnit - size / 2f, Height / 2f - p.y * pixelsPerUnit - size / 2f, size, size);
    }

    private static Sample RlglGridQuads()
    {
        Raylib_cs.Rectangle[] rects = QuadPositions().Select(GridRect).ToArray();
        Raylib_cs.Texture2D white = Rl.LoadTextureFromImage(Rl.GenImageColor(1, 1, new Raylib_cs.Color(255, 255, 255, 255)));
        var source = new Raylib_cs.Rectangle(0, 0, 1, 1);
        var tint = new Raylib_cs.Color(230, 153, 51, 255);
        Sample s = Measure(() =>
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            for (int i = 0; i < rects.Length; i++)
            {
                Rl.DrawTexturePro(white, source, rects[i], System.Numerics.Vector2.Zero, 0f, tint);
            }
            Rl.EndDrawing();
        }, FloorFrames);
        Rl.UnloadTexture(white);
        return s;
    }

    private static Sample GridQuadBatch(WindowHost host)
    {
        MakeCamera();
        QuadBatch batch = new GameObject("grid").AddComponent<QuadBatch>();
        var material = new Material(Shader.Find("Unlit/Color")) { Name = "quads", Color = new EColor(0.9f, 0.6f, 0.2f, 1f) };
        foreach (EVector3 p in QuadPositions())
        {
            int slot = batch.AddQuad(material);
            batch.SetQuad(slot, new Rect(p.x - 0.04f, p.y - 0.04f, 0.08f, 0.08f));
        }
        Sample s = Measure(() => host.RunFrame());
        ClearScene();
        return s;
    }

    private static Raylib_cs.Mesh RaylibQuad()
    {
        var mesh = new Raylib_cs.Mesh(4, 2);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        Span<System.Numerics.Vector3> v = mesh.VerticesAs<System.Numerics.Vector3>();
        v[0] = new(-0.5f, -0.5f, 0f);
        v[1] = new(0.5f, -0.5f, 0f);
        v[2] = new(-0.5f, 0.5f, 0f);
        v[3] = new(0.5f, 0.5f, 0f);
        Span<ushort> idx = mesh.IndicesAs<ushort>();
        ushort[] tris = [0, 2, 1, 1, 2, 3];
        tris.CopyTo(idx);
        Rl.UploadMesh(ref mesh, false);
        return mesh;
    }

    // 10,000 quads in one mesh: 40,000 vertices, 60,000 indices.
    private static (EVector3[] Positions, int[] Triangles) BatchData()
    {
        var positions = new EVector3[Grid * Grid * 4];
        var triangles = new int[Grid * Grid * 6];
        int q = 0;
        foreach (EVector3 p in QuadPositions())
        {
            int v = q * 4;
            positions[v] = p + new EVector3(-0.04f, -0.04f, 0f);
            positions[v + 1] = p + new EVector3(0.04f, -0.04f, 0f);
            positions[v + 2] = p + new EVector3(-0.04f, 0.04f, 0f);
            positions[v + 3] = p + new EVector3(0.04f, 0.04f, 0f);
            int t = q * 6;
            triangles[t] = v;
            triangles[t + 1] = v + 2;
            triangles[t + 2] = v + 1;
            triangles[t + 3] = v + 1;
            triangles[t + 4] = v + 2;
            triangles[t + 5] = v + 3;
            q++;
        }
        return (positions, triangles);
    }

    private static Sample BatchEngine(WindowHost host, bool rewrite)
    {
        MakeCamera();
        (EVector3[] positions, int[] triangles) = BatchData();
        var mesh = new Mesh { Name = "batch" };
        mesh.SetVertices(positions);
        mesh.SetTriangles(triangles, 0);
        var go = new GameObject("batch");
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Color = EColor.Green };
        int frame = 0;
        Sample s = Measure(() =>
        {
            if (rewrite)
            {
                float dx = (frame++ & 1) == 0 ? 0.001f : -0.001f;
                for (int i = 0; i < positions.Length; i++)
                {
                    positions[i].x += dx;
                }
                mesh.SetVertices(positions);
            }
            host.RunFrame();
        });
        ClearScene();
        return s;
    }

    private static Sample BatchRaylib()
    {
        (EVector3[] positions, int[] triangles) = BatchData();
        var mesh = new Raylib_cs.Mesh(positions.Length, triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocIndices();
        MemoryMarshal.Cast<EVector3, System.Numerics.Vector3>(positions).CopyTo(mesh.VerticesAs<System.Numerics.Vector3>());
        Span<ushort> idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < triangles.Length; i++)
        {
            idx[i] = (ushort)triangles[i];
        }
        Rl.UploadMesh(ref mesh, true);
        Raylib_cs.Material material = Rl.LoadMaterialDefault();
        Camera3D camera = RaylibCamera();
        int frame = 0;
        Sample s = Measure(() =>
        {
            float dx = (frame++ & 1) == 0 ? 0.001f : -0.001f;
            for (int i = 0; i < positions.Length; i++)
            {
                positions[i].x += dx;
            }
            fixed (EVector3* p = positions)
            {
                Rl.UpdateMeshBuffer(mesh, 0, p, positions.Length * sizeof(EVector3), 0);
            }
            Rl.BeginDrawing();
            Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            Rl.BeginMode3D(camera);
            Rl.DrawMesh(mesh, material, NMatrix.Identity);
            Rl.EndMode3D();
            Rl.EndDrawing();
        });
        Rl.UnloadMesh(mesh);
        return s;
    }

    // 50,000 quads in rows of 250 over the view; five blocks of 1,000 quads move each frame.
    private const int BigQuads = 50_000;
    private const int BigRow = 250;
    private const int MovedBlock = 1_000;

    private static EVector3 BigQuadCorner(int quad, int corner)
    {
        float x = -8.5f + quad % BigRow * 0.068f, y = -4.5f + quad / BigRow * 0.045f;
        return new EVector3(x + (corner & 1) * 0.03f, y + (corner >> 1) * 0.03f, 0f);
    }

    private static (Action Frame, Action Done) BigMeshEngine(WindowHost host, bool rewrite)
    {
        MakeCamera();
        var positions = new EVector3[BigQuads * 4];
        var triangles = new int[BigQuads * 6];
        for (int q = 0; q < BigQuads; q++)
        {
            for (int c = 0; c < 4; c++)
            {
                positions[q * 4 + c] = BigQuadCorner(q, c);
            }
            int v = q * 4;
            ReadOnlySpan<int> quad = [v, v + 2, v + 1, v + 1, v + 2, v + 3];
            quad.CopyTo(triangles.AsSpan(q * 6));
        }
        var mesh = new Mesh { Name = "big" };
        mesh.MarkDynamic();
        mesh.SetVertices(positions);
        mesh.SetTriangles(triangles, 0);
        var go = new GameObject("big");
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Color = EColor.Green };
        int frame = 0;
        return (() =>
        {
            float dx = (frame & 1) == 0 ? 0.001f : -0.001f;
            for (int b = 0; b < (rewrite ? 5 : 0); b++)
            {
                // Blocks wander over the mesh, so every frame writes other parts of it.
                int first = (frame * 7 + b * 9_973) % (BigQuads - MovedBlock) * 4;
                Span<EVector3> block = positions.AsSpan(first, MovedBlock * 4);
                for (int i = 0; i < block.Length; i++)
                {
                    block[i].x += dx;
                }
                mesh.SetVertices(first, block);
            }
            frame++;
            host.RunFrame();
        }, ClearScene);
    }

    private static (Action Frame, Func<Color32[]> Picture, Action Done) BigMeshRaylib()
    {
        // raylib draws 16-bit indexes only, so the same quads go unindexed: six vertices each.
        var mesh = new Raylib_cs.Mesh(BigQuads * 6, BigQuads * 2);
        mesh.AllocVertices();
        Span<System.Numerics.Vector3> v = mesh.VerticesAs<System.Numerics.Vector3>();
        var positions = new System.Numerics.Vector3[BigQuads * 6];
        ReadOnlySpan<int> corners = [0, 2, 1, 1, 2, 3];
        for (int q = 0; q < BigQuads; q++)
        {
            for (int k = 0; k < 6; k++)
            {
                EVector3 p = BigQuadCorner(q, corners[k]);
                positions[q * 6 + k] = new System.Numerics.Vector3(p.x, p.y, p.z);
            }
        }
        positions.CopyTo(v);
        Rl.UploadMesh(ref mesh, true);
        Raylib_cs.Material material = Rl.LoadMaterialDefault();
        // The engine side draws its quads green.
        material.Maps[0].Color = new Raylib_cs.Color(0, 255, 0, 255);
        Camera3D camera = RaylibCamera();
        int frame = 0;
        Color32[]? picture = null;
        void Frame(bool read)
        {
            float dx = (frame & 1) == 0 ? 0.001f : -0.001f;
            for (int b = 0; b < 5; b++)
            {
                int first = (frame * 7 + b * 9_973) % (BigQuads - MovedBlock) * 6;
                Span<System.Numerics.Vector3> block = positions.AsSpan(first, MovedBlock * 6);
                for (int i = 0; i < block.Length; i++)
                {
                    block[i].X += dx;
                }
            }
            frame++;
            fixed (System.Numerics.Vector3* p = positions)
            {
                Rl.UpdateMeshBuffer(mesh, 0, p, positions.Length * sizeof(System.Numerics.Vector3), 0);
            }
            Rl.BeginDrawing();
            Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            Rl.BeginMode3D(camera);
            Rl.DrawMesh(mesh, material, NMatrix.Identity);
            Rl.EndMode3D();
            if (read)
            {
                Raylib_cs.Rlgl.DrawRenderBatchActive();
                Raylib_cs.Image image = Rl.LoadImageFromScreen();
                picture = ImagePixels(image, flip: true);
                Rl.UnloadImage(image);
            }
            Rl.EndDrawing();
        }
        return (() => Frame(false), () =>
        {
            Frame(true);
            return picture!;
        }, () => Rl.UnloadMesh(mesh));
    }

    // 50,000 quads of 2 x 2 pixels over the window; every tenth one moves each frame. Edges lie a quarter or
    // an eighth of a pixel off pixel centres, so both sides cover the same pixels however their maths rounds.
    private const int SpriteColumns = 250;
    private const int SpriteMoveStride = 10;

    private static Raylib_cs.Rectangle SpriteRect(int i, float shift) =>
        new(4.25f + i % SpriteColumns * 2.5f + shift, 4.125f + i / SpriteColumns * 1.75f, 2f, 2f);

    private sealed record QuadBatchScene(QuadBatch Batch, Action Frame, Func<Color32[]> Picture, Action Done);

    private static QuadBatchScene QuadBatchEngine(WindowHost host)
    {
        var cameraObject = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new EVector3(Width / 2f, Height / 2f, -10f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = Height / 2f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = EColor.Black;
        QuadBatch batch = new GameObject("sprites").AddComponent<QuadBatch>();
        // The same texture as rlgl's: one white texel, sampled at the nearest texel as rlgl's textures are by default.
        var white = new Texture2D(1, 1) { Name = "white", FilterMode = FilterMode.Point };
        white.SetPixel(0, 0, new EColor(1f, 1f, 1f, 1f));
        white.Apply();
        var material = new Material(Shader.Find("Sprites/Default")) { MainTexture = white };
        var slots = new int[BigQuads];
        for (int i = 0; i < BigQuads; i++)
        {
            slots[i] = batch.AddQuad(material);
            // rlgl counts rows down from the top; the engine's camera counts them up from the bottom.
            Raylib_cs.Rectangle r = SpriteRect(i, 0f);
            batch.SetQuad(slots[i], new Rect(r.X, Height - r.Y - r.Height, r.Width, r.Height));
            batch.SetUvRect(slots[i], new Rect(0, 0, 1, 1));
            batch.SetColor(slots[i], new EColor(0.9f, 0.6f, 0.2f, 1f));
        }
        int frame = 0;
        string shot = Path.Combine(Path.GetTempPath(), $"render-probes-{Environment.ProcessId}.png");
        Color32[] Picture()
        {
            host.RequestScreenshot(shot);
            host.RunFrame();
            Color32[] pixels = ReadPng(shot);
            File.Delete(shot);
            return pixels;
        }
        return new QuadBatchScene(batch, () =>
        {
            var by = new EVector3((frame & 1) == 0 ? 0.5f : -0.5f, 0f, 0f);
            for (int i = frame % SpriteMoveStride; i < BigQuads; i += SpriteMoveStride)
            {
                batch.Move(slots[i], by);
            }
            frame++;
            host.RunFrame();
        }, Picture, ClearScene);
    }

    private static (Action Frame, Func<Color32[]> Picture) RlglSprites()
    {
        var shifts = new float[BigQuads];
        Raylib_cs.Texture2D white = Rl.LoadTextureFromImage(Rl.GenImageColor(1, 1, new Raylib_cs.Color(255, 255, 255, 255)));
        var source = new Raylib_cs.Rectangle(0, 0, 1, 1);
        var tint = new Raylib_cs.Color(230, 153, 51, 255);
        int frame = 0;
        void Draw(bool read, out Color32[]? picture)
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            for (int i = 0; i < BigQuads; i++)
            {
                Rl.DrawTexturePro(white, source, SpriteRect(i, shifts[i]), System.Numerics.Vector2.Zero, 0f, tint);
            }
            picture = null;
            if (read)
            {
                Raylib_cs.Rlgl.DrawRenderBatchActive();
                Raylib_cs.Image image = Rl.LoadImageFromScreen();
                picture = ImagePixels(image, flip: true);
                Rl.UnloadImage(image);
            }
            Rl.EndDrawing();
        }
        return (() =>
        {
            float by = (frame & 1) == 0 ? 0.5f : -0.5f;
            for (int i = frame % SpriteMoveStride; i < BigQuads; i += SpriteMoveStride)
            {
                shifts[i] += by;
            }
            frame++;
            Draw(false, out _);
        }, () =>
        {
            Draw(true, out Color32[]? picture);
            return picture!;
        }
        );
    }

    /// <summary>Runs one frame of <paramref name="frame"/> with a screenshot of the window taken after it.</summary>
    private static Color32[] Picture(WindowHost host, Action frame)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"render-probes-{Environment.ProcessId}.png");
        host.RequestScreenshot(shot);
        frame();
        Color32[] pixels = ReadPng(shot);
        File.Delete(shot);
        return pixels;
    }

    private static Color32[] ReadPng(string path)
    {
        Raylib_cs.Image image = Rl.LoadImage(path);
        Color32[] pixels = ImagePixels(image, flip: true);
        Rl.UnloadImage(image);
        return pixels;
    }

    // Both pictures come top row first; stored bottom row first, as the engine's pixels are.
    private static Color32[] ImagePixels(Raylib_cs.Image image, bool flip)
    {
        Rl.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        var pixels = new Color32[image.Width * image.Height];
        var source = new ReadOnlySpan<Color32>(image.Data, pixels.Length);
        for (int row = 0; row < image.Height; row++)
        {
            int from = flip ? image.Height - 1 - row : row;
            source.Slice(from * image.Width, image.Width).CopyTo(pixels.AsSpan(row * image.Width, image.Width));
        }
        return pixels;
    }

    private static Color32[] Mirrored(Color32[] pixels)
    {
        for (int row = 0; row < Height; row++)
        {
            pixels.AsSpan(row * Width, Width).Reverse();
        }
        return pixels;
    }

    private static int DifferingPixels(Color32[] a, Color32[] b)
    {
        if (a.Length != b.Length)
        {
            return Math.Max(a.Length, b.Length);
        }
        int differing = 0;
        for (int i = 0; i < a.Length; i++)
        {
            // Colour maths may round a unit apart; a pixel covered on one side only differs by far more.
            if (Math.Abs(a[i].r - b[i].r) > 2 || Math.Abs(a[i].g - b[i].g) > 2 || Math.Abs(a[i].b - b[i].b) > 2)
            {
                differing++;
            }
        }
        return differing;
    }

    // Rounds of engine and floor frames taken in turn, the side that goes first alternating, so load that comes
    // and goes on a shared machine lands on both; the ratio is the median of the rounds' ratios.
    private const int Rounds = 11;
    private const int RoundFrames = 60;

    private static Comparison Compare(Action engine, Action floor) => FrameRounds.Compare(engine, floor, Warmup, Rounds, RoundFrames);


    private static Sample Measure(Action frame, int frames = Frames, int warmup = Warmup)
    {
        for (int i = 0; i < warmup; i++)
        {
            frame();
        }
        return FrameRounds.Measure(frame, frames);
    }

}
