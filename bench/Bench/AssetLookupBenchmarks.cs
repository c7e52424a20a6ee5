using BenchmarkDotNet.Attributes;
using Engine.Bundles;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// Finding assets by name in a bundle of 20,000 assets (each name once, by file name, as scene references do),
/// against the floor: the same names looked up in a plain case-insensitive dictionary. The bundle indexes its names
/// when it opens, so the ratio must stay small and not grow with the bundle.
/// </summary>
[MemoryDiagnoser]
public class AssetLookupBenchmarks
{
    private const int Assets = 20_000;

    private AssetBundle bundle = null!;
    private string[] names = [];
    private Dictionary<string, int> plain = new();

    /// <summary>Opens the bundle once; opening is not what is measured.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        names = Enumerable.Range(0, Assets).Select(i => $"Item{i:D5}.txt").ToArray();
        byte[] bytes = BundleWriter.Write("many", names.Select(n => new BundleAssetSource("Assets/HotRes/items/" + n, [1])));
        bundle = AssetBundle.LoadFromMemory(bytes, "many")!;
        plain = names.Select((n, i) => (n, i)).ToDictionary(p => p.n, p => p.i, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Closes the bundle.</summary>
    [GlobalCleanup]
    public void Cleanup() => bundle.Unload(true);

    /// <summary>Every name looked up in the bundle once.</summary>
    [Benchmark]
    public int BundleContains()
    {
        int found = 0;
        foreach (string name in names)
        {
            found += bundle.Contains(name) ? 1 : 0;
        }
        return found;
    }

    /// <summary>The floor: every name looked up in a dictionary once.</summary>
    [Benchmark(Baseline = true)]
    public int DictionaryLookup()
    {
        int found = 0;
        foreach (string name in names)
        {
            found += plain.ContainsKey(name) ? 1 : 0;
        }
        return found;
    }
}
