using System.Text.Json;

namespace Engine.Bundles;

/// <summary>
/// Reads text out of parsed JSON without trusting it: the parser accepts strings and property names holding
/// invalid UTF-8 and only fails when they are turned into .NET strings, so every reader of bundle JSON goes
/// through here and treats such text as one bad value rather than a failed file.
/// </summary>
internal static class JsonText
{
    /// <summary>The string value of <paramref name="json"/>; false when it is not a string or its text is not valid UTF-8.</summary>
    public static bool TryGetString(JsonElement json, out string value)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            try
            {
                value = json.GetString()!;
                return true;
            }
            catch (InvalidOperationException)
            {
                // Invalid UTF-8 inside the quotes.
            }
        }
        value = string.Empty;
        return false;
    }

    /// <summary>The string value of <paramref name="json"/>; throws <see cref="AssetFormatException"/> when it is a string of invalid UTF-8.</summary>
    public static string GetString(JsonElement json)
        => TryGetString(json, out string value) ? value : throw new AssetFormatException("the text is not valid UTF-8");

    /// <summary>The name of <paramref name="property"/>, or null when the name is not valid UTF-8.</summary>
    public static string? NameOf(JsonProperty property)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The JSON text of <paramref name="json"/> for messages, cut to <paramref name="maxLength"/>; a placeholder when it holds invalid UTF-8.</summary>
    public static string Raw(JsonElement json, int maxLength = 60)
    {
        string raw;
        try
        {
            raw = json.GetRawText();
        }
        catch (InvalidOperationException)
        {
            return "(a value holding invalid UTF-8)";
        }
        return raw.Length > maxLength ? raw[..(maxLength - 3)] + "..." : raw;
    }
}
