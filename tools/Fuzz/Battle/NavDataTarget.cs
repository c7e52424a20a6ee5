using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BundleBuilder;
using Engine;
using Engine.Bundles;
using Engine.Hosting;
using Fuzz.Bundles;

namespace Fuzz.Battle;

/// <summary>
/// Battle-map navigation data as a bundle brings it: a shipped road's built data asset, mutated and loaded through a
/// bundle, then searched. Most inputs edit the data itself and stay well-formed JSON (a vertex moved, a triangle's index
/// pointed elsewhere or out of range, triangles removed, added, repeated or made degenerate, vertices dropped, the area
/// changed), so they reach the checks and the searches; some edit the JSON tree's types and some the text, for the
/// reader. Loading may refuse the data, never throw, and a kept graph answers path and sample queries without throwing.
/// </summary>
public sealed class NavDataTarget : IFuzzTarget
{
    private static readonly string[] tokens = ["0", "-1", "1e9", "65537", "NaN", "[]", "[[]]", "null", "\"\"", "2147483647", "[0,0,0]", "{}", "32"];

    private static readonly float[] coordinates = [0f, -0.5f, 0.5f, 1e-30f, 1e3f, 4096f, -4096f, 1e6f, -1e6f, 2147483648f, 1e30f, -1e30f];

    private byte[] seed = [];
    private float[] vertices = [];
    private int[] triangles = [];
    private int area;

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
        using (JsonDocument doc = JsonDocument.Parse(seed))
        {
            vertices = doc.RootElement.GetProperty("_vertices").EnumerateArray().Select(e => e.GetSingle()).ToArray();
            triangles = doc.RootElement.GetProperty("_triangles").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            area = doc.RootElement.GetProperty("_area").GetInt32();
        }
        if (Run(Write(vertices.ToList(), triangles.ToList(), area)) != "kept" || Run(seed) != "kept")
        {
            throw new InvalidOperationException("the shipped road's navigation data does not load");
        }
    }

    /// <inheritdoc/>
    public byte[] Generate(Random random)
    {
        int family = random.Next(8);
        if (family == 0)
        {
            return BundleMutator.SpliceTokens(seed, tokens, random);
        }
        if (family == 1)
        {
            JsonNode? tree = JsonNode.Parse(seed);
            for (int i = 0, n = 1 + random.Next(3); i < n && tree != null; i++)
            {
                tree = BundleMutator.EditTree(tree, random);
            }
            return Encoding.UTF8.GetBytes(tree?.ToJsonString() ?? "null");
        }
        var v = vertices.ToList();
        var t = triangles.ToList();
        int a = area;
        // Most inputs keep to edits the checks let through, so the searches run on the changed graph.
        bool sound = random.Next(4) != 0;
        for (int i = 0, n = 1 + random.Next(6); i < n; i++)
        {
            int count = v.Count / 3;
            switch (sound ? new[] { 1, 2, 4, 5, 6, 8 }[random.Next(6)] : random.Next(11))
            {
                case 0 when v.Count > 0:
                    v[random.Next(v.Count)] = coordinates[random.Next(coordinates.Length)];
                    break;
                case 1 when v.Count > 0:
                    v[random.Next(v.Count)] += (float)(random.NextDouble() * 20 - 10);
                    break;
                case 2 when t.Count > 0 && count > 0:
                    t[random.Next(t.Count)] = random.Next(count);
                    break;
                case 3 when t.Count > 0:
                    t[random.Next(t.Count)] = new[] { -1, count, count - 1, int.MaxValue, int.MinValue, 65536 }[random.Next(6)];
                    break;
                case 4 when t.Count >= 3:
                    t.RemoveRange(3 * random.Next(t.Count / 3), 3);
                    break;
                case 5 when count > 0:
                    // A new triangle, now and then degenerate (a corner twice).
                    int c0 = random.Next(count);
                    t.AddRange([c0, random.Next(3) == 0 ? c0 : random.Next(count), random.Next(count)]);
                    break;
                case 6 when t.Count >= 3:
                    // A triangle repeated, as it was or wound the other way.
                    int at = 3 * random.Next(t.Count / 3);
                    int[] same = t.GetRange(at, 3).ToArray();
                    t.AddRange(random.Next(2) == 0 ? same : [same[0], same[2], same[1]]);
                    break;
                case 7 when v.Count >= 3:
                    v.RemoveRange(v.Count - 3, 3);
                    break;
                case 8:
                    a = sound ? random.Next(32) : random.Next(-2, 40);
                    break;
                case 9 when v.Count > 0:
                    // A whole corner moved far off: one long triangle across the map.
                    int corner = 3 * random.Next(count);
                    v[corner] = (float)(random.NextDouble() * 2e5 - 1e5);
                    v[corner + 2] = (float)(random.NextDouble() * 2e5 - 1e5);
                    break;
                default:
                    if (t.Count > 0)
                    {
                        // A list that no longer holds whole triangles.
                        t.RemoveAt(t.Count - 1);
                    }
                    break;
            }
        }
        return Write(v, t, a);
    }

    // The asset's text, as the content build writes it.
    private static byte[] Write(List<float> v, List<int> t, int a)
    {
        var json = new StringBuilder("{\"$type\": \"NavData\", \"_area\": ");
        json.Append(a.ToString(CultureInfo.InvariantCulture)).Append(", \"_vertices\": [");
        json.AppendJoin(", ", v.Select(x => x.ToString("R", CultureInfo.InvariantCulture)));
        json.Append("], \"_triangles\": [").AppendJoin(", ", t.Select(x => x.ToString(CultureInfo.InvariantCulture))).Append("]}\n");
        return Encoding.UTF8.GetBytes(json.ToString());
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
        if (data == null)
        {
            return "refused";
        }
        if (!data.Valid)
        {
            // Past the reader, stopped by the data's own checks.
            return "unsound";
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
