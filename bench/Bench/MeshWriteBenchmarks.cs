using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// The CPU side of refilling part of a big mesh: 5,000 quads (20,000 positions, 30,000 indexes) written into a
/// 200,000-vertex mesh with <c>SetVertices(start, span)</c> and <c>WriteTriangles</c>, against the floor of copying the
/// same data into an array (what any refill must do), and the peer of the copy with the bounds widened point by point
/// and each index checked one at a time.
/// </summary>
[MemoryDiagnoser]
public class MeshWriteBenchmarks
{
    private const int Vertices = 200_000;
    private const int Written = 20_000;
    private const int Start = 60_000;
    private Mesh mesh = null!;
    private Vector3[] positions = [];
    private int[] indexes = [];
    private Vector3[] target = [];
    private int[] indexTarget = [];
    private Bounds bounds;

    /// <summary>A host (this thread becomes the main thread), the mesh and the data written into it.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        var random = new Random(3);
        mesh = new Mesh { Name = "big" };
        mesh.MarkDynamic();
        mesh.SetVertices(new Vector3[Vertices]);
        mesh.SetTriangles(new int[Vertices / 4 * 6], 0);
        positions = new Vector3[Written];
        for (int i = 0; i < Written; i++)
        {
            positions[i] = new Vector3(random.NextSingle() * 100, random.NextSingle() * 100, random.NextSingle());
        }
        indexes = new int[Written / 4 * 6];
        for (int q = 0; q < Written / 4; q++)
        {
            int b = Start + q * 4;
            ReadOnlySpan<int> quad = [b, b + 1, b + 2, b, b + 2, b + 3];
            quad.CopyTo(indexes.AsSpan(q * 6));
        }
        target = new Vector3[Vertices];
        indexTarget = new int[Vertices / 4 * 6];
    }

    /// <summary>The floor: the positions copied into an array.</summary>
    [Benchmark(Baseline = true)]
    public void CopyPositions() => positions.CopyTo(target, Start);

    /// <summary>The mesh's range write: copy, dirty range, bounds widened.</summary>
    [Benchmark]
    public void SetVertices() => mesh.SetVertices(Start, positions);

    /// <summary>The peer: copy, then the bounds widened by each point in turn.</summary>
    [Benchmark]
    public Bounds CopyAndEncapsulateEach()
    {
        positions.CopyTo(target, Start);
        Bounds b = bounds;
        foreach (Vector3 p in positions)
        {
            b.Encapsulate(p);
        }
        bounds = b;
        return b;
    }

    /// <summary>The index floor: the indexes copied into an array.</summary>
    [Benchmark]
    public void CopyIndexes() => indexes.CopyTo(indexTarget, Start / 4 * 6);

    /// <summary>The mesh's index write: every index checked against the vertex count, then copied.</summary>
    [Benchmark]
    public void WriteTriangles() => mesh.WriteTriangles(0, Start / 4 * 6, indexes);

    /// <summary>The peer: each index checked one at a time, then copied.</summary>
    [Benchmark]
    public bool CheckEachAndCopy()
    {
        foreach (int index in indexes)
        {
            if ((uint)index >= Vertices)
            {
                return false;
            }
        }
        indexes.CopyTo(indexTarget, Start / 4 * 6);
        return true;
    }
}
