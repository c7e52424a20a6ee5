using System.Diagnostics;
using Engine.Pathing;
using MorvaneHot;

namespace Bench;

/// <summary>
/// The segment index and the path search, each beside its floor in the same run: an area query covering 1 % of the
/// map over 100,000 route segments against a linear scan of the same segments; and the A* on a 256 × 256 grid map
/// with lakes and scattered blocked cells against a plain Dijkstra over the same grid (nodes expanded and time). Run with
/// `dotnet run -c Release --project bench/Bench -- --mappath`.
/// </summary>
internal static class MapPathProbes
{
    public static int Run()
    {
        var rows = new List<string>();
        Quadtree(rows);
        Search(rows);
        Console.WriteLine();
        foreach (string row in rows)
        {
            Console.WriteLine(row);
        }
        return 0;
    }

    private static void Quadtree(List<string> rows)
    {
        const int Size = 10_000, Count = 100_000;
        var rnd = new Random(1);
        var q = new QTree(0, 0, Size, Size, 128);
        var segments = new SegmentInt[Count];
        for (int i = 0; i < Count; i++)
        {
            // Route segments: short hops between nearby map points.
            int x = rnd.Next(Size), y = rnd.Next(Size);
            var s = new SegmentInt(x, y, Math.Clamp(x + rnd.Next(-60, 61), 0, Size - 1), Math.Clamp(y + rnd.Next(-60, 61), 0, Size - 1));
            segments[i] = s;
            q.AddSegment(i, s.fromX, s.fromY, s.toX, s.toY);
        }
        // 1 % of the map's area: 1,000 × 1,000 squares. The index answers 10,000 of them a round, so its rounds last
        // about as long as the scan's 200 and both run their optimised code on a machine in its steady state; the
        // scan's targets are the index's first 200, on which both must find the same.
        var all = Enumerable.Range(0, 10_000).Select(_ => new RectInt(rnd.Next(Size - 1000), rnd.Next(Size - 1000), 1000, 1000)).ToArray();
        var targets = all[..200];
        long found = 0, scanned = 0, boxed = 0;
        foreach (var t in targets)
        {
            found += q.GetInterects(t.left, t.top, t.width, t.height).Length;
        }
        // Best of five rounds each, the first rounds also bringing each loop to its optimised code. Each side hands
        // back what a query does: a fresh array of the ids found.
        long sink = 0;
        double tree = Best(() =>
        {
            foreach (var t in all)
            {
                sink += q.GetInterects(t.left, t.top, t.width, t.height).Length;
            }
        }) / (all.Length / targets.Length);
        GC.KeepAlive(sink);
        // The floor: every segment through the same test the index makes of the ones it cannot decide by their nodes.
        var hits = new List<long>();
        double scan = Best(() =>
        {
            scanned = 0;
            foreach (var t in targets)
            {
                hits.Clear();
                for (int i = 0; i < segments.Length; i++)
                {
                    if (segments[i].Intersect(t))
                    {
                        hits.Add(i);
                    }
                }
                scanned += hits.ToArray().Length;
            }
        });
        // Not the floor, shown beside it: the same scan over the endpoints in one array with the box test first.
        var flat = segments.Select(s => (s.fromX, s.fromY, s.toX, s.toY)).ToArray();
        double boxScan = Best(() =>
        {
            boxed = 0;
            foreach (var t in targets)
            {
                hits.Clear();
                int right = t.Right, bottom = t.Bottom;
                for (int i = 0; i < flat.Length; i++)
                {
                    var (fx, fy, tx, ty) = flat[i];
                    if (Math.Max(fx, tx) < t.left || Math.Min(fx, tx) > right || Math.Max(fy, ty) < t.top || Math.Min(fy, ty) > bottom)
                    {
                        continue;
                    }
                    if (SegmentInt.Touches(fx, fy, tx, ty, t.left, t.top, right, bottom))
                    {
                        hits.Add(i);
                    }
                }
                boxed += hits.ToArray().Length;
            }
        });
        if (found != scanned || boxed != scanned)
        {
            throw new InvalidOperationException($"the index found {found} segments, the scan {scanned}, the boxed scan {boxed}");
        }
        double perQuery = 1000.0 / targets.Length;
        rows.Add($"quadtree query, 1 % of the map over {Count:N0} segments ({found / targets.Length:N0} found a query): {tree * perQuery:F1} us; "
            + $"linear scan (floor) {scan * perQuery:F1} us; {scan / tree:F0}x faster (goal >= 50x)");
        rows.Add($"  linear scan of one array with the box test first: {boxScan * perQuery:F1} us; the index {boxScan / tree:F0}x faster");
    }

    private static void Search(List<string> rows)
    {
        const int N = 256;
        // Map-like ground: a tenth of the cells blocked at random and forty lakes or ridges of up to 24 x 24 cells.
        var rnd = new Random(2);
        var blocked = new bool[N * N];
        for (int i = 0; i < N * N / 10; i++)
        {
            blocked[rnd.Next(N * N)] = true;
        }
        for (int k = 0; k < 40; k++)
        {
            int x0 = rnd.Next(N), y0 = rnd.Next(N), w = 4 + rnd.Next(20), h = 4 + rnd.Next(20);
            for (int y = y0; y < Math.Min(N, y0 + h); y++)
            {
                for (int x = x0; x < Math.Min(N, x0 + w); x++)
                {
                    blocked[x + y * N] = true;
                }
            }
        }
        var grid = new GridGraph(N, N, (x, y) => !blocked[x + y * N]);
        var pairs = new List<(int, int)>();
        while (pairs.Count < 40)
        {
            int a = rnd.Next(N * N), b = rnd.Next(N * N);
            if (!blocked[a] && !blocked[b])
            {
                pairs.Add((a, b));
            }
        }
        var aStar = new AStar();
        var dijkstra = new AStar { UseHeuristic = false };
        var path = new List<int>();
        long aNodes = 0, dNodes = 0;
        int solved = 0;
        // Both share one method: warm it up to its optimised code before either is timed.
        for (int round = 0; round < 3; round++)
        {
            foreach (var (a, b) in pairs)
            {
                aStar.Search(grid, a, b, path);
                dijkstra.Search(grid, a, b, path);
            }
        }
        var worst = TimeSpan.Zero;
        double aTime = Time(() =>
        {
            foreach (var (a, b) in pairs)
            {
                var sw = Stopwatch.StartNew();
                solved += aStar.Search(grid, a, b, path) ? 1 : 0;
                worst = sw.Elapsed > worst ? sw.Elapsed : worst;
                aNodes += aStar.Expanded;
            }
        });
        double dTime = Time(() =>
        {
            foreach (var (a, b) in pairs)
            {
                dijkstra.Search(grid, a, b, path);
                dNodes += dijkstra.Expanded;
            }
        });
        rows.Add($"path search 256 x 256 ({solved} of {pairs.Count} reachable): A* {aNodes / pairs.Count:N0} nodes, {aTime / pairs.Count:F2} ms a search (worst {worst.TotalMilliseconds:F2} ms); "
            + $"Dijkstra {dNodes / pairs.Count:N0} nodes, {dTime / pairs.Count:F2} ms; {(double)dNodes / aNodes:F1}x fewer nodes (goal >= 5x, <= 2 ms)");
    }

    private static double Best(Action a) => Enumerable.Range(0, 5).Min(_ => Time(a));

    private static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }
}
