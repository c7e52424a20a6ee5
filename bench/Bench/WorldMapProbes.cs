using System.Diagnostics;
using Engine;
using Engine.Bundles;
using Engine.Hosting;
using Engine.Rendering;
using MorvaneHot;
using EVector3 = Engine.Vector3;

namespace Bench;

/// <summary>
/// The world map's ground and borders, each beside its floor in the same run: the ground refresh after a one-sub-cell
/// pan through the reuse path against a scratch build of the same window; 50 alliance borders built on the workers
/// against an idle frame of the same host (the main thread's share while they build, and the upload); and, in a
/// window, a frame of the world-map ground while panning against the same frame standing still. Run with
/// `dotnet run -c Release --project bench/Bench -- --worldmap` (the window part needs a display and a built
/// src/Desktop, whose package holds the bundle "worldmap").
/// </summary>
internal static class WorldMapProbes
{
    private const int Warmup = 60;
    private const int Frames = 400;

    public static int Run()
    {
        EngineLog.EchoToConsole = false;
        ClientSubsystems.Register();
        var rows = new List<string>();
        Ground(rows);
        Borders(rows);
        Window(rows);
        Console.WriteLine();
        foreach (string row in rows)
        {
            Console.WriteLine(row);
        }
        return 0;
    }

    private static void Ground(List<string> rows)
    {
        var host = new HeadlessHost();
        RenderPhase.InstallHeadless().IsRecording = false;
        Camera camera = MainCamera(600f, 600f);
        Terrian t = World(out _);
        t.MoveTo(600f, 600f);
        host.RunFrame();
        TerrianMesh ground = t.groundMesh!;
        GroundBuilder builder = ground.Builder!;
        bool right = false;

        // Reuse: the focus steps one sub-cell and back, so every refresh copies all but one column of cells.
        // The pan and the visibility table are set up untimed; the timed part is the ground's rebuild and upload.
        Stats reuse = Measure(() => ground.MoveTo(t.leftSub, t.topSub), () =>
        {
            right = !right;
            float x = right ? 601f : 600f;
            camera.Transform.Position = new EVector3(x, 30f, 600f - 11f);
            t.MoveTo(x, 600f);
            t.UpdateBoundary();
        });
        if (!builder.ReusedLast)
        {
            throw new InvalidOperationException("the pan did not go through the reuse path");
        }
        int copiedBuilt = builder.CellsBuilt;
        // The list work alone (what the main thread computes), without the mesh upload.
        Stats lists = Measure(() =>
        {
            right = !right;
            t.leftSub += right ? 1 : -1;
            builder.Rebuild(t.leftSub, t.topSub, t.UnitSubSize, t.Transform.Position, false, t.visibleSubs);
        });
        // Floor: the same window built from nothing each time.
        Stats scratch = Measure(() => ground.MoveTo(t.leftSub, t.topSub), builder.Clear);
        Stats scratchLists = Measure(() => builder.Rebuild(t.leftSub, t.topSub, t.UnitSubSize, t.Transform.Position, false, t.visibleSubs), builder.Clear);
        rows.Add($"ground refresh, one-sub-cell pan (reuse)   median {reuse.MedianMs:F3} ms  p99 {reuse.P99Ms:F3} ms  {reuse.BytesPerCall:F0} B/refresh  cells built {copiedBuilt} of {builder.CellsBuilt}");
        rows.Add($"  of it the lists alone (no upload)          median {lists.MedianMs:F3} ms  {lists.BytesPerCall:F0} B/refresh");
        rows.Add($"ground refresh, same window from scratch    median {scratch.MedianMs:F3} ms  p99 {scratch.P99Ms:F3} ms  {scratch.BytesPerCall:F0} B/refresh");
        rows.Add($"  of it the lists alone (no upload)          median {scratchLists.MedianMs:F3} ms  {scratchLists.BytesPerCall:F0} B/refresh");
        rows.Add($"  scratch / reuse = {scratch.MedianMs / reuse.MedianMs:F1}x with the upload, {scratchLists.MedianMs / lists.MedianMs:F1}x for the lists (goal >= 5x); vertices {ground.SharedMesh!.VertexCount}");
        GameObject.Destroy(t.GameObject);
        host.RunFrame();
    }

    private static void Borders(List<string> rows)
    {
        var host = new HeadlessHost();
        RenderPhase.InstallHeadless().IsRecording = false;
        MainCamera(600f, 600f);
        Terrian t = World(out _);
        t.MoveTo(600f, 600f);
        host.RunFrame();
        Stats idle = Measure(() => host.RunFrame());
        var borders = new List<TerrainBoundary>();
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject("Border " + i);
            go.AddComponent<MeshRenderer>();
            TerrainBoundary b = go.AddComponent<TerrainBoundary>();
            b.Initiate(t.groundMesh!, 0.9f, 0.35f, 2, 0.3f);
            float x0 = 500f + i % 10 * 24f, z0 = 500f + i / 10 * 24f;
            b.InitiateByBytes([Square(x0, z0, 18f)]);
            borders.Add(b);
        }
        var times = new List<double>();
        var watch = Stopwatch.StartNew();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        while (borders.Any(b => b.BandMesh!.VertexCount == 0) && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            long start = Stopwatch.GetTimestamp();
            host.RunFrame();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            Thread.Sleep(1);
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        double wall = watch.Elapsed.TotalMilliseconds;
        times.Sort();
        double median = times.Count > 0 ? times[times.Count / 2] : 0;
        double max = times.Count > 0 ? times[^1] : 0;
        int vertices = borders.Sum(b => b.BandMesh!.VertexCount + b.OutlineMesh!.VertexCount);
        rows.Add($"50 borders on the workers: {wall:F0} ms wall over {times.Count} frames; main thread median {median:F3} ms, longest {max:F3} ms (upload frames included); {vertices} vertices");
        rows.Add($"  idle frame of the same host (floor) median {idle.MedianMs:F3} ms; median frame while building = {median / idle.MedianMs:F1}x floor (goal: share <= 1 ms); {bytes / Math.Max(1, times.Count)} B/frame main thread");
    }

    private static void Window(List<string> rows)
    {
        string? bundlePath = FindBundle();
        if (bundlePath == null)
        {
            rows.Add("window: no built bundle 'worldmap' (build src/Desktop first); skipped");
            return;
        }
        using var host = new WindowHost(new WindowOptions { Title = "world map probe", Width = 960, Height = 540, TargetFrameRate = 0, VSync = false });
        if (!host.Open())
        {
            rows.Add("window: no display; skipped");
            return;
        }
        AssetBundle? bundle = AssetBundle.LoadFromFile(bundlePath);
        GameObject? template = bundle?.LoadAsset("WorldTerrian.prefab", typeof(GameObject)) as GameObject;
        if (template == null)
        {
            rows.Add("window: the template 'WorldTerrian.prefab' did not load; skipped");
            return;
        }
        Camera camera = MainCamera(1146f, 1104f);
        camera.FieldOfView = 50f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        Terrian t = EngineObject.Instantiate(template).GetComponent<Terrian>()!;
        t.Initiate(2, 1200, 1200, 8, 4, 2f, 2, 30, 20, 2, 0.2f, 0.5f);
        t.MoveTo(1146f, 1104f);
        // Reading the recorder switches recording on: the timed frames record nothing, as in the program, and one
        // frame after them is recorded to count the draws.
        RenderRecorder? recorder = host.Recorder;
        if (recorder != null)
        {
            recorder.IsRecording = false;
        }
        float x = 1146f;
        void Pan()
        {
            x += 0.15f;
            camera.Transform.Position = new EVector3(x, 30f, 1104f - 11f);
            t.MoveTo(x, 1104f);
            host.RunFrame();
        }
        Stats panning = Measure(Pan);
        if (recorder != null)
        {
            recorder.IsRecording = true;
        }
        Pan();
        int draws = recorder?.Cameras.Sum(c => c.Draws.Count) ?? -1;
        if (recorder != null)
        {
            recorder.IsRecording = false;
        }
        Stats still = Measure(() => host.RunFrame());
        rows.Add($"window frame while panning: median {panning.MedianMs:F3} ms  p99 {panning.P99Ms:F3} ms  {panning.BytesPerCall:F0} B/frame  {draws} draw calls");
        rows.Add($"window frame standing still (floor): median {still.MedianMs:F3} ms  p99 {still.P99Ms:F3} ms  {still.BytesPerCall:F0} B/frame; panning = {panning.MedianMs / still.MedianMs:F2}x");
        host.Close();
    }

    private static Terrian World(out GameObject root)
    {
        Terrian t;
        using (GameObject.DeferAwake())
        {
            root = new GameObject("Terrian");
            t = root.AddComponent<Terrian>();
            t.groundMesh = Child<TerrianMesh>(root, "Ground");
            t.water = Child<TerrainWater>(root, "Water");
            t.gridMesh = Child<GridMesh>(root, "Grid");
        }
        t.Initiate(2, 1200, 1200, 8, 4, 2f, 2, 30, 20, 2, 0.2f, 0.5f);
        return t;
    }

    private static T Child<T>(GameObject parent, string name)
        where T : Component
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        return go.AddComponent<T>();
    }

    private static Camera MainCamera(float x, float z)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new EVector3(x, 30f, z - 11f);
        go.Transform.Rotation = Quaternion.Euler(70f, 0f, 0f);
        Camera c = go.AddComponent<Camera>();
        c.Aspect = 16f / 9f;
        return c;
    }

    private static StringBytes Square(float x, float z, float size)
    {
        float[] values = [x, z, x, z + size, x + size, z + size, x + size, z];
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), values[i]);
        }
        return new StringBytes(bytes);
    }

    internal static string? FindBundle()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Client.sln")))
        {
            dir = Path.GetDirectoryName(dir);
        }
        if (dir == null)
        {
            return null;
        }
        foreach (string config in new[] { "Release", "Debug" })
        {
            string path = Path.Combine(dir, "src", "Desktop", "bin", config, "net10.0", "package", "worldmap");
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    // The calls run for a second before the timed ones: the runtime compiles a method fully only once it has run a
    // while, and timing its first, slow code would compare how soon each side got compiled.
    private static Stats Measure(Action call, Action? untimed = null)
    {
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < Warmup || warm.ElapsedMilliseconds < 1000; i++)
        {
            untimed?.Invoke();
            call();
        }
        var times = new double[Frames];
        long bytes = 0;
        for (int i = 0; i < Frames; i++)
        {
            untimed?.Invoke();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            call();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(times);
        return new Stats(times[Frames / 2], times[Frames * 99 / 100], bytes / (double)Frames);
    }

    private readonly record struct Stats(double MedianMs, double P99Ms, double BytesPerCall);
}
