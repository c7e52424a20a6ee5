using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

public sealed partial class SocialNetworkConnector
{
    private static readonly JsonSerializerOptions options = new() { MaxDepth = 8 };

    /// <summary>The text a VK answer other than init hands the VK callback, or null when it calls nothing.</summary>
    internal static string? VKAnswer(JsonObject answer) => answer.act switch
    {
        Action_login => answer.err == ERROR_SUCCESS ? answer.ext ?? string.Empty : ERROR_UNKNOWN.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => null,
    };

    /// <summary>
    /// The text a Google answer hands the Google callback, or null when it calls nothing: an unsupported init gives
    /// "-100"; a sign-in "ext" or "-200"; the games permission "GamesSucc" or "GameFail".
    /// </summary>
    internal static string? GoogleAnswer(JsonObject answer) => answer.act switch
    {
        Action_init => answer.supportGP ? null : ERROR_NOT_SUPPORT.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Action_login => answer.err == ERROR_SUCCESS ? answer.ext ?? string.Empty : ERROR_UNKNOWN.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Action_Permission => answer.err == ERROR_SUCCESS ? "GamesSucc" : "GameFail",
        _ => null,
    };

    /// <summary>The answer as a log line with its sign-in data ("ext") as "***".</summary>
    internal static string ForLog(string? json)
    {
        try
        {
            if (JsonNode.Parse(json ?? string.Empty) is System.Text.Json.Nodes.JsonObject o)
            {
                if (o.ContainsKey(KeyExt))
                {
                    o[KeyExt] = "***";
                }
                return o.ToJsonString();
            }
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            // Not JSON, or JSON the tree refuses (a key given twice): described, never echoed.
        }
        return "(not a JSON object, " + (json?.Length ?? 0) + " characters)";
    }

    private static bool TryParse(string? json, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out JsonObject? answer)
    {
        answer = null;
        try
        {
            answer = JsonSerializer.Deserialize<JsonObject>(json ?? string.Empty, options);
        }
        catch (JsonException)
        {
        }
        if (answer == null)
        {
            Logger.LogWarning("[social] Ignored an account answer that is not a JSON object.");
        }
        return answer != null;
    }

    /// <summary>One answer of an account bridge; missing fields keep their defaults.</summary>
    public sealed class JsonObject
    {
        /// <summary>The operation answered.</summary>
        [JsonInclude] public int act;

        /// <summary>1 for success, else an error code.</summary>
        [JsonInclude] public int err;

        /// <summary>Not read by the client.</summary>
        [JsonInclude] public bool didComplete;

        /// <summary>Whether the service is there (Google init).</summary>
        [JsonInclude] public bool supportGP;

        /// <summary>The sign-in data (a credential).</summary>
        [JsonInclude] public string? ext;
    }
}
