using BenchmarkDotNet.Attributes;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// Registering N distinct update actions with the per-frame hub (as N scripted components enabling in one
/// frame), then running one frame of them, against the floor: the same actions added to a plain list and
/// called once. Registration must grow linearly with N; the ratio to the floor says by how much it costs more.
/// </summary>
[MemoryDiagnoser]
public class HubRegistrationBenchmarks
{
    private Action[] actions = [];
    private HeadlessHost host = null!;

    /// <summary>Number of actions registered per operation.</summary>
    [Params(10_000, 100_000)]
    public int N { get; set; }

    /// <summary>Makes N distinct delegates once; delegate creation is not what is measured.</summary>
    [GlobalSetup]
    public void Setup()
    {
        actions = new Action[N];
        for (int i = 0; i < N; i++)
        {
            var counter = new Counter();
            actions[i] = counter.Tick;
        }
    }

    /// <summary>A fresh host empties the hub, so each operation starts from no registrations.</summary>
    [IterationSetup]
    public void FreshHost() => host = new HeadlessHost();

    /// <summary>N registrations with the hub, then one frame that runs them all.</summary>
    [Benchmark]
    public int HubRegister()
    {
        foreach (Action a in actions)
        {
            LuaBehaviourUpdater.RegistUpdate(a);
        }
        host.RunFrame();
        return LuaBehaviourUpdater.UpdateActions.Count;
    }

    /// <summary>The floor: N adds to a plain list, then one call of each.</summary>
    [Benchmark(Baseline = true)]
    public int PlainListAdd()
    {
        var list = new List<Action>();
        foreach (Action a in actions)
        {
            list.Add(a);
        }
        foreach (Action a in list)
        {
            a();
        }
        return list.Count;
    }

    private sealed class Counter
    {
        private int ticks;

        public void Tick() => ticks++;
    }
}
