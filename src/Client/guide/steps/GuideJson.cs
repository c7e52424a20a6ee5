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

    /// <summary>Longest text a step shows (a tip or a story); a real one is a sentence or two.</summary>
    public const int MaxShownChars = 2048;

    /// <summary>
    /// A required string that a step shows on a label, cut to <see cref="MaxShownChars"/> (logged): the label lays out and
    /// fills every character each time its panel is rebuilt, which a text from the server as long as the whole guide
    /// may be turned into hundreds of megabytes a frame.
    /// </summary>
    public static string ShownText(JsonObject step, string key)
    {
        string text = String(step, key);
        if (text.Length <= MaxShownChars)
        {
            return text;
        }
        Utils.LogWarning("\"" + key + "\" of " + text.Length + " characters is cut to " + MaxShownChars);
        // Never between the two halves of a surrogate pair.
        return text[..(char.IsHighSurrogate(text[MaxShownChars - 1]) ? MaxShownChars - 1 : MaxShownChars)];
    }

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
