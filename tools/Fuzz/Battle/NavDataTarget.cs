using System.Text;
using BundleBuilder;
using Engine;
using Engine.Bundles;
using Engine.Hosting;

namespace Fuzz.Battle;

/// <summary>
/// Battle-map navigation data as a bundle brings it: a shipped road's built data asset with its text mutated (counts,
/// indexes, positions, areas) and loaded through a bundle, then searched. Loading may refuse the data, never throw, and
/// a kept graph answers path and sample queries without throwing.
/// </summary>
public sealed class NavDataTarget : IFuzzTarget
{
    private static readonly string[] tokens = ["0", "-1", "1e9", "65537", "NaN", "[]", "[[]]", "null", "\"\"", "2147483647", "[0,0,0]", "{}", "32"];

    private byte[] seed = [];

    /// <inheritdoc/>
    public string Name => "navdata";

    /// <inheritdoc/>
    public string Description => "mutated battle-map navigation data assets (NavData) loaded through a bundle and searched";

    /// <inheritdoc/>
    public void Setup(FuzzSettings settings)
    {
        _ = new HeadlessHost();
        string source = Path.Combine(settings.ContentFolder, "bundles", "td_nav_p", "nav", "td_road_2_b.road.json");
        seed = RoadNavigation.Make(File.ReadAllBytes(source));
        if (Run(seed) != "kept")
        {
            throw new InvalidOperationException("the shipped road's navigation data does not load");
        }
    }

    /// <inheritdoc/>
    public byte[] Generate(Random random)
    {
        var text = new StringBuilder(Encoding.UTF8.GetString(seed));
        int edits = 1 + random.Next(6);
        for (int i = 0; i < edits; i++)
        {
            int at = random.Next(text.Length);
            int length = Math.Min(text.Length - at, random.Next(12));
            text.Remove(at, length).Insert(at, tokens[random.Next(tokens.Length)]);
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <inheritdoc/>
    public string Run(byte[] input)
    {
        NavData? data;
        try
        {
            byte[] bundle = ContentBuilder.BuildBundle("fuzznav", [new BundleAssetSource("Assets/HotRes/nav.asset", input)]);
            AssetBundle? opened = AssetBundle.LoadFromMemory(bundle, "fuzznav");
            data = opened?.LoadAsset("nav.asset", typeof(NavData)) as NavData;
            opened?.Unload(false);
        }
        catch (Exception e)
        {
            throw new EscapeException("NavData load", e);
        }
        if (data == null || !data.Valid)
        {
            return "refused";
        }
        try
        {
            var world = new NavWorld();
            world.Add(data, 0, Vector3.Zero, Quaternion.Identity);
            if (data.VertexCount > 0)
            {
                Vector3 from = data.Vertex(0);
                Vector3 to = data.Vertex(data.VertexCount - 1);
                world.FindPath(0, from, to, new List<Vector3>());
                world.SamplePosition((from + to) * 0.5f, out _, 4f, -1, 0);
            }
        }
        catch (Exception e)
        {
            throw new EscapeException("NavWorld search", e);
        }
        return "kept";
    }
}
