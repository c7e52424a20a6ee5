using System.Diagnostics;
using System.Text.Json;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using MorvaneHot;
using ZevavIdurezezo;
using EVector3 = Engine.Vector3;

namespace Bench;

/// <summary>
/// The battle maps, each beside its floor in the same run: a path query on the larger battle map's navigation (A*
/// with the funnel) against a brute-force Dijkstra over the same triangle graph; and a frame of 200 and of 2,000
/// walking monsters (their agents walking the corridor and the hub's distance accounting) against an idle frame of
/// the same host. Run with `dotnet run -c Release --project bench/Bench -- --battle`.
/// </summary>
internal static class BattleProbes
{
    private const int Warmup = 50;
    private const int Frames = 300;

    public static int Run()
    {
        EngineLog.EchoToConsole = false;
        ClientSubsystems.Register();
        var rows = new List<string>();
        NavData data = Road("td_road_2_n.road.json", 1);
        Paths(rows, data, "larger map", 1);
        // The same roads on a map four times as wide and deep, to show how each query grows with the graph.
        Paths(rows, Road("td_road_2_n.road.json", 4), "larger map x4", 4);
        Monsters(rows, data, 200);
        Monsters(rows, data, 2000);
        Console.WriteLine();
        foreach (string row in rows)
        {
            Console.WriteLine(row);
        }
        return 0;
    }

    // The larger map's navigation, made from its road description as the content build makes it.
    private static NavData Road(string name, int scale)
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Client.sln")))
        {
            dir = Path.GetDirectoryName(dir);
        }
        string path = Path.Combine(dir ?? ".", "content", "bundles", "td_nav_p", "nav", name);
        byte[] source = File.ReadAllBytes(path);
        if (scale != 1)
        {
            using JsonDocument original = JsonDocument.Parse(source);
            var roads = original.RootElement.GetProperty("roads").EnumerateArray()
                .Select(r => r.EnumerateArray().Select(p => new[] { p[0].GetSingle() * scale, p[1].GetSingle() * scale }).ToArray()).ToArray();
            source = JsonSerializer.SerializeToUtf8Bytes(new { width = 2f * scale, area = 0, roads });
        }
        using JsonDocument doc = JsonDocument.Parse(BundleBuilder.RoadNavigation.Make(source));
        JsonElement root = doc.RootElement;
        var d = new NavData
        {
            _vertices = root.GetProperty("_vertices").EnumerateArray().Select(e => e.GetSingle()).ToArray(),
            _triangles = root.GetProperty("_triangles").EnumerateArray().Select(e => e.GetInt32()).ToArray(),
        };
        if (!d.Check(out string? why))
        {
            throw new InvalidOperationException(why);
        }
        typeof(NavData).GetProperty(nameof(NavData.Valid))!.SetValue(d, true);
        return d;
    }

    private static void Paths(List<string> rows, NavData data, string label, int scale)
    {
        var world = new NavWorld();
        world.Add(data, 0, EVector3.Zero, Quaternion.Identity);
        var corners = new List<EVector3>();
        var from = new EVector3(1.5f, 0f, 13.5f) * scale;
        var to = new EVector3(22.5f, 0f, 4.5f) * scale;
        if (world.FindPath(0, from, to, corners) != NavPathStatus.PathComplete)
        {
            throw new InvalidOperationException("no path across the larger map");
        }
        int calls = 2000 / (scale * scale);
        double astar = PerCall(() => world.FindPath(0, from, to, corners), calls);
        double dijkstra = PerCall(() => world.BruteForceDistance(0, from, to), Math.Max(10, calls / (scale * scale)));
        rows.Add($"path query, {label} ({world.TriangleCount(0)} triangles, {corners.Count} corners)");
        rows.Add($"  A* with funnel          {astar * 1000:F1} us/query");
        rows.Add($"  brute-force Dijkstra    {dijkstra * 1000:F1} us/query   ratio {dijkstra / astar:F1}x (goal >= 5x)");
    }

    private static void Monsters(List<string> rows, NavData data, int count)
    {
        var host = new HeadlessHost();
        RenderPhase.InstallHeadless().IsRecording = false;
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        Navigation.Current = new NavWorld();
        var surface = new GameObject("Surface").AddComponent<NavSurface>();
        surface.navMeshData = data;
        UpdateManager hub = UpdateManager.Instance;
        for (int i = 0; i < Warmup; i++)
        {
            host.RunFrame();
        }
        Stats idle = Measure(host);

        var rng = new System.Random(3);
        var agents = new List<TDMonsterMoveAgent>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("monster");
            TDMonsterMoveAgent a = go.AddComponent<TDMonsterMoveAgent>();
            go.Transform.Position = i % 2 == 0 ? new EVector3(1.5f, 0f, 12.5f + (float)rng.NextDouble()) : new EVector3(1.5f, 0f, 2.5f + (float)rng.NextDouble());
            a.MoveSpeed = 1.5f + (float)rng.NextDouble();
            a.RotateSpeed = 540f;
            a.Destination = new EVector3(22.5f, 0f, 4.5f);
            a.StartMove();
            agents.Add(a);
        }
        for (int i = 0; i < Warmup; i++)
        {
            host.RunFrame();
        }
        Stats walking = Measure(host);
        int still = agents.Count(a => a.LeftDistance < 0.01f);
        rows.Add($"frame with {count} walking monsters   median {walking.MedianMs:F3} ms  {walking.BytesPerFrame:F0} B/frame   idle frame {idle.MedianMs:F3} ms  {idle.BytesPerFrame:F0} B/frame   monsters' share {walking.MedianMs - idle.MedianMs:F3} ms ({still} arrived)");
    }

    // Milliseconds per call, the median of five timed rounds. The calls run for a second first: the runtime compiles
    // a method fully only once it has run a while, and a round timed before that measures its first, slow code.
    private static double PerCall(Action action, int calls)
    {
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1000)
        {
            action();
        }
        var rounds = new double[5];
        for (int r = 0; r < rounds.Length; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < calls; i++)
            {
                action();
            }
            rounds[r] = sw.Elapsed.TotalMilliseconds / calls;
        }
        Array.Sort(rounds);
        return rounds[rounds.Length / 2];
    }

    private readonly record struct Stats(double MedianMs, double BytesPerFrame);

    private static Stats Measure(HeadlessHost host)
    {
        var times = new double[Frames];
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Array.Sort(times);
        return new Stats(times[Frames / 2], allocated / (double)Frames);
    }
}
