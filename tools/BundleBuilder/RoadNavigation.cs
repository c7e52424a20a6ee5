using System.Globalization;
using System.Text;
using System.Text.Json;

namespace BundleBuilder;

/// <summary>
/// Walkable data of a battle map's roads, made from their description: a source "NAME.road.json" becomes the data
/// asset "NAME.asset" (tag "NavData"). The description gives the roads as polylines of ground points, their width
/// and the area number: {"width": 2, "area": 0, "roads": [[[1, 6], [7, 6], [7, 3]], ...]}. Every unit cell a road's
/// strip covers becomes two triangles over shared corner vertices, so neighbouring cells share their edges and roads
/// that cross join into one graph.
/// </summary>
public static class RoadNavigation
{
    /// <summary>The source file suffix.</summary>
    public const string SourceSuffix = ".road.json";

    private const int MaxCells = 1 << 15;

    /// <summary>The data asset's JSON for the description; throws <see cref="FormatException"/> on a bad one.</summary>
    public static byte[] Make(byte[] source)
    {
        using JsonDocument doc = JsonDocument.Parse(source);
        JsonElement root = doc.RootElement;
        float width = root.TryGetProperty("width", out JsonElement w) ? w.GetSingle() : 2f;
        int area = root.TryGetProperty("area", out JsonElement a) ? a.GetInt32() : 0;
        if (!(width > 0f && width <= 64f) || area is < 0 or > 31 || !root.TryGetProperty("roads", out JsonElement roads))
        {
            throw new FormatException("a road description needs \"roads\", a width in (0, 64] and an area in 0 … 31");
        }
        float half = width / 2f;
        var cells = new SortedSet<(int X, int Z)>();
        foreach (JsonElement road in roads.EnumerateArray())
        {
            var points = road.EnumerateArray().Select(p => (X: p[0].GetSingle(), Z: p[1].GetSingle())).ToList();
            if (points.Count < 2 || points.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Z) || MathF.Abs(p.X) > 4096f || MathF.Abs(p.Z) > 4096f))
            {
                throw new FormatException("a road needs at least two finite points within 4096 units");
            }
            for (int i = 0; i + 1 < points.Count; i++)
            {
                float x0 = MathF.Min(points[i].X, points[i + 1].X) - half, x1 = MathF.Max(points[i].X, points[i + 1].X) + half;
                float z0 = MathF.Min(points[i].Z, points[i + 1].Z) - half, z1 = MathF.Max(points[i].Z, points[i + 1].Z) + half;
                for (int x = (int)MathF.Floor(x0); x < (int)MathF.Ceiling(x1); x++)
                {
                    for (int z = (int)MathF.Floor(z0); z < (int)MathF.Ceiling(z1); z++)
                    {
                        cells.Add((x, z));
                        if (cells.Count > MaxCells)
                        {
                            throw new FormatException("the roads cover more than " + MaxCells + " cells");
                        }
                    }
                }
            }
        }
        var index = new Dictionary<(int, int), int>();
        var vertices = new List<(int X, int Z)>();
        var triangles = new List<int>();
        int V(int x, int z)
        {
            if (!index.TryGetValue((x, z), out int i))
            {
                i = vertices.Count;
                vertices.Add((x, z));
                index[(x, z)] = i;
            }
            return i;
        }
        foreach ((int x, int z) in cells)
        {
            int v0 = V(x, z), v1 = V(x + 1, z), v2 = V(x, z + 1), v3 = V(x + 1, z + 1);
            triangles.AddRange([v0, v2, v1, v1, v2, v3]);
        }
        var json = new StringBuilder("{\"$type\": \"NavData\", \"_area\": ");
        json.Append(area.ToString(CultureInfo.InvariantCulture)).Append(", \"_vertices\": [");
        json.AppendJoin(", ", vertices.Select(v => v.X.ToString(CultureInfo.InvariantCulture) + ", 0, " + v.Z.ToString(CultureInfo.InvariantCulture)));
        json.Append("], \"_triangles\": [").AppendJoin(", ", triangles).Append("]}\n");
        return Encoding.UTF8.GetBytes(json.ToString());
    }
}
