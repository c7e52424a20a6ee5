using System.Text.Json;

namespace MorvaneHot;

/// <summary>Top-level JSON arrays, read through the object shape {"array": [...]}. Not exposed to scripts.</summary>
public static class JsonHelper
{
    private static readonly JsonSerializerOptions options = new() { IncludeFields = true, MaxDepth = 32 };

    /// <summary>Parses a JSON array of <typeparamref name="T"/>; errors of the reader reach the caller.</summary>
    public static T[]? GetJsonArray<T>(string json) =>
        JsonSerializer.Deserialize<Wrapper<T>>("{\"array\": " + json + "}", options)?.array;

    /// <summary>
    /// Parses an array of arrays whose inner texts hold no brackets (the localization tables): each "[" … "]" run after
    /// the outer bracket is one inner array. Any error, a "[" without its "]" included, gives an empty result.
    /// </summary>
    public static T[][] GetJsonArrays<T>(string json)
    {
        try
        {
            var result = new List<T[]>();
            int start = json.IndexOf('[', Math.Min(1, json.Length));
            while (start >= 0)
            {
                int end = json.IndexOf(']', start);
                if (end < 0)
                {
                    throw new FormatException("Error start in index: " + start);
                }
                result.Add(GetJsonArray<T>(json[start..(end + 1)]) ?? Array.Empty<T>());
                start = json.IndexOf('[', end + 1);
            }
            return result.ToArray();
        }
        catch (Exception ex) when (ex is JsonException or FormatException or NotSupportedException or ArgumentException)
        {
            return Array.Empty<T[]>();
        }
    }

    /// <summary>"[" + each element's JSON object text joined by "," + "]".</summary>
    public static string ToJsonArray<T>(IEnumerable<T> list) =>
        "[" + string.Join(",", list.Select(e => JsonSerializer.Serialize(e, options))) + "]";

    /// <summary>The object shape through which a top-level array is parsed.</summary>
    public sealed class Wrapper<T>
    {
        /// <summary>The array.</summary>
        public T[]? array;
    }
}
