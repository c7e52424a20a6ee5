using System.Globalization;
using System.Text;
using System.Text.Json;

namespace BundleBuilder;

/// <summary>
/// Bakes a small model from its description (a "*.bake.json" in a bundle folder) into the data asset of its mesh
/// frames, "&lt;modelName&gt;.asset": a flag of columns × rows quads in the XY plane, hung from its left edge, and per
/// animation a number of frames of a wave that runs along it (amplitude growing away from the pole), so the last
/// frame leads back into the first and a looping player shows no seam.
/// </summary>
public static class BakedModel
{
    /// <summary>How a description's file name ends.</summary>
    public const string SourceSuffix = ".bake.json";

    private const int MaxCells = 64;
    private const int MaxFrames = 240;

    /// <summary>The model's name and the asset's JSON bytes; a description that is not sound throws <see cref="FormatException"/>.</summary>
    public static (string ModelName, byte[] Asset) Bake(string description)
    {
        JsonElement root;
        try
        {
            root = JsonDocument.Parse(description).RootElement;
        }
        catch (JsonException ex)
        {
            throw new FormatException("is not valid JSON: " + ex.Message);
        }
        string model = Text(root, "modelName");
        int columns = Whole(root, "columns", 1, MaxCells);
        int rows = Whole(root, "rows", 1, MaxCells);
        float width = Number(root, "width");
        float height = Number(root, "height");
        var sb = new StringBuilder();
        sb.Append("{\"$type\":\"MeshAnimationFrameResource\",\"_modelName\":").Append(JsonSerializer.Serialize(model)).Append(",\"_framData\":[");
        if (!root.TryGetProperty("animations", out JsonElement animations) || animations.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("needs a list \"animations\"");
        }
        bool first = true;
        foreach (JsonElement a in animations.EnumerateArray())
        {
            sb.Append(first ? "" : ",");
            first = false;
            int frames = Whole(a, "frames", 1, MaxFrames);
            float amplitude = Number(a, "amplitude");
            float waves = Number(a, "waves");
            sb.Append("{\"_id\":").Append(Whole(a, "id", 1, int.MaxValue).ToString(CultureInfo.InvariantCulture));
            sb.Append(",\"_name\":").Append(JsonSerializer.Serialize(Text(a, "name")));
            sb.Append(",\"_framePerSecond\":").Append(F(Number(a, "framePerSecond")));
            sb.Append(",\"_triangles\":[");
            int w = columns + 1;
            var tri = new List<int>();
            for (int i = 0; i < rows; i++)
            {
                for (int j = 0; j < columns; j++)
                {
                    int b = i * w + j;
                    tri.AddRange([b, b + w, b + 1, b + 1, b + w, b + w + 1]);
                }
            }
            sb.AppendJoin(',', tri).Append("],\"_uv\":[");
            for (int i = 0; i <= rows; i++)
            {
                for (int j = 0; j <= columns; j++)
                {
                    sb.Append(i + j == 0 ? "" : ",").Append('[').Append(F((float)j / columns)).Append(',').Append(F((float)i / rows)).Append(']');
                }
            }
            sb.Append("],\"_frameVertices\":[");
            for (int f = 0; f < frames; f++)
            {
                sb.Append(f == 0 ? "[" : ",[");
                for (int i = 0; i <= rows; i++)
                {
                    for (int j = 0; j <= columns; j++)
                    {
                        float s = (float)j / columns;
                        float z = amplitude * s * MathF.Sin(2f * MathF.PI * (waves * s - (float)f / frames));
                        sb.Append(i + j == 0 ? "" : ",").Append('[').Append(F(s * width)).Append(',').Append(F((float)i / rows * height)).Append(',').Append(F(z)).Append(']');
                    }
                }
                sb.Append(']');
            }
            sb.Append("]}");
        }
        sb.Append("]}");
        return (model, Encoding.UTF8.GetBytes(sb.ToString()));
    }

    private static string F(float v) => v.ToString("0.#####", CultureInfo.InvariantCulture);

    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s
            : throw new FormatException($"needs a text \"{name}\"");

    private static float Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle())
            ? v.GetSingle()
            : throw new FormatException($"needs a number \"{name}\"");

    private static int Whole(JsonElement e, string name, int min, int max) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && i >= min && i <= max
            ? i
            : throw new FormatException($"needs a whole number \"{name}\" from {min} to {max}");
}
