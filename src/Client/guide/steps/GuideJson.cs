using System.Text.Json;
using System.Text.Json.Nodes;

namespace NBGuide;

/// <summary>Reading the keys of one step object: a required key that is missing or of another JSON type is a <see cref="GuideFormatException"/>.</summary>
internal static class GuideJson
{
    /// <summary>A required integer.</summary>
    public static int Int(JsonObject step, string key) =>
        TryInt(step, key, out int value, out bool present) ? value : throw Bad(key, "an integer", present);

    /// <summary>An optional integer; a present value of another type is an error.</summary>
    public static int Int(JsonObject step, string key, int fallback)
    {
        if (TryInt(step, key, out int value, out bool present))
        {
            return value;
        }
        return present ? throw Bad(key, "an integer", true) : fallback;
    }

    /// <summary>A required string.</summary>
    public static string String(JsonObject step, string key) =>
        step[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw Bad(key, "a string", step.ContainsKey(key));

    /// <summary>An optional boolean; a present value of another type is an error.</summary>
    public static bool Bool(JsonObject step, string key, bool fallback)
    {
        if (!step.TryGetPropertyValue(key, out JsonNode? node))
        {
            return fallback;
        }
        return node is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : throw Bad(key, "a boolean", true);
    }

    private static bool TryInt(JsonObject step, string key, out int value, out bool present)
    {
        value = 0;
        present = step.TryGetPropertyValue(key, out JsonNode? node);
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value);
    }

    private static GuideFormatException Bad(string key, string what, bool present) =>
        new("\"" + key + "\" " + (present ? "is not " + what : "is missing"));
}
