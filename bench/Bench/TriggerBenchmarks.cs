using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// One frame of the trigger step over 1,000 moving unit boxes (100 of them triggers) spread over a 60 x 60 floor:
/// every box moves, then the step finds the contacts that began. Against the floor of the same moves alone, and the
/// peer of the same moves with every pair's world boxes compared (no broad phase), so the ratios show what the sweep
/// saves over all pairs.
/// </summary>
[MemoryDiagnoser]
public class TriggerBenchmarks
{
    private const int Boxes = 1_000, Triggers = 100;
    private HeadlessHost host = null!;
    private BoxCollider[] boxes = [];
    private Vector3[] home = [];
    private int frame;

    /// <summary>Makes the boxes once and runs a few steps so the contact sets are warm.</summary>
    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var random = new Random(7);
        boxes = new BoxCollider[Boxes];
        home = new Vector3[Boxes];
        for (int i = 0; i < Boxes; i++)
        {
            var go = new GameObject("box" + i);
            boxes[i] = go.AddComponent<BoxCollider>();
            boxes[i].IsTrigger = i < Triggers;
            home[i] = new Vector3((float)random.NextDouble() * 60, 0, (float)random.NextDouble() * 60);
        }
        for (int i = 0; i < 10; i++)
        {
            TriggerStep();
        }
        Console.WriteLine($"// pairs compared {TriggerContacts.LastPairsTested}, contacts begun {TriggerContacts.LastEntered}");
    }

    /// <summary>The floor: every box moves, nothing else.</summary>
    [Benchmark(Baseline = true)]
    public int MoveOnly()
    {
        Move();
        return frame;
    }

    /// <summary>The moves and each box's world bounds, which the step and the peer both read.</summary>
    [Benchmark]
    public float MoveAndBounds()
    {
        Move();
        float sum = 0;
        foreach (BoxCollider b in boxes)
        {
            sum += b.Bounds.Min.x;
        }
        return sum;
    }

    /// <summary>The engine's step: moves, then the sweep and the new contacts.</summary>
    [Benchmark]
    public int TriggerStep()
    {
        Move();
        TriggerContacts.Step();
        return TriggerContacts.LastEntered;
    }

    /// <summary>The peer: moves, then every pair with a trigger compared by world boxes.</summary>
    [Benchmark]
    public int AllPairs()
    {
        Move();
        var min = new Vector3[Boxes];
        var max = new Vector3[Boxes];
        for (int i = 0; i < Boxes; i++)
        {
            Bounds b = boxes[i].Bounds;
            min[i] = b.Min;
            max[i] = b.Max;
        }
        int touching = 0;
        for (int i = 0; i < Boxes; i++)
        {
            for (int j = i + 1; j < Boxes; j++)
            {
                if ((boxes[i].IsTrigger || boxes[j].IsTrigger) && min[i].x <= max[j].x && min[j].x <= max[i].x &&
                    min[i].y <= max[j].y && min[j].y <= max[i].y && min[i].z <= max[j].z && min[j].z <= max[i].z)
                {
                    touching++;
                }
            }
        }
        return touching;
    }

    private void Move()
    {
        frame++;
        for (int i = 0; i < Boxes; i++)
        {
            float t = (frame * 0.05f) + i;
            boxes[i].Transform.Position = home[i] + new Vector3(MathF.Sin(t) * 3, 0, MathF.Cos(t * 0.7f) * 3);
        }
    }
}
