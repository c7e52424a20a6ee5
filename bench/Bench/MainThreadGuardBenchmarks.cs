using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// What the main-thread guard costs in the build that ships: 1,000 transform moves on the main thread (each checks
/// the guard first) as the baseline, against the guard alone called as often. The ratio is the guard's share of one
/// of the cheapest mutators.
/// </summary>
[MemoryDiagnoser]
public class MainThreadGuardBenchmarks
{
    private const int Count = 1_000;
    private Transform[] transforms = [];
    private float x;

    /// <summary>A host (which makes this thread the main thread) and the objects to move.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        transforms = Enumerable.Range(0, Count).Select(i => new GameObject("moved " + i).Transform).ToArray();
    }

    /// <summary>The baseline: every transform moved once to a new place (a new value each time, so no move is skipped).</summary>
    [Benchmark(Baseline = true)]
    public void MoveTransforms()
    {
        x += 1f;
        foreach (Transform t in transforms)
        {
            t.LocalPosition = new Vector3(x, 0f, 0f);
        }
    }

    /// <summary>The guard alone, as often as the moves call it.</summary>
    [Benchmark]
    public void GuardAlone()
    {
        for (int i = 0; i < Count; i++)
        {
            MainThread.CheckAccess("bench");
        }
    }
}
