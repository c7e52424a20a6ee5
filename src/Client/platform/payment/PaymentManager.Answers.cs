using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

public sealed partial class PaymentManager
{
    // Fields of an answer that identify an order or prove a payment: kept out of every log line.
    private static readonly string[] secretFields = { "auth", "orderid", "ext" };

    /// <summary>
    /// The script function and arguments an answer calls, or null for an answer that calls nothing: "act" 1 the store's
    /// support, 4 the purchase's outcome, 5 a restore, 6 the quit box, 100 the local prices, 101 the referrer, 102 the ad id.
    /// </summary>
    internal static (string Function, object?[] Args)? Dispatch(JsonObject answer)
    {
        switch (answer.act)
        {
            case Action_init:
                return ("SetGooglePlayAvaiable", new object?[] { answer.supportGP, answer.perf });
            case Action_pay when answer.err == ERROR_PAYPAL_SUCCESS:
                return ("PayPalSuccess", new object?[] { answer.pt, answer.orderid, answer.auth, answer.ext });
            case Action_pay when answer.err == ERROR_SUCCESS:
                return ("PaySuccess", new object?[] { answer.pt, answer.orderid, answer.ext });
            case Action_pay:
                return ("PayFailed", new object?[] { answer.err, answer.ext });
            case Action_restore when answer.err == ERROR_SUCCESS:
                // An empty list joins to the empty text rather than failing on the missing last separator.
                return answer.products == null ? null : ("RestoreCompleted", new object?[] { string.Join(";", answer.products.Select(p => p?.sku)) });
            case Action_restore:
                return ("RestoreFailed", new object?[] { answer.ext });
            case Action_Quit:
                return ("ShowQuitDialog", new object?[] { answer.ext });
            case Action_product:
                return answer.products == null ? null : ("UpdateLocalPrice", new object?[] { string.Join(";", answer.products.Select(p => p?.sku + ";" + p?.pri)) });
            case Action_Refer:
                return ("SetGoogleRefer", new object?[] { answer.ext, answer.appsflyerId });
            case Action_GAID:
                return ("GetGoogleAdId", new object?[] { answer.ext });
            default:
                return null;
        }
    }

    /// <summary>The answer as a log line: valid JSON with its credential fields as "***"; anything else as a placeholder.</summary>
    internal static string ForLog(string? json)
    {
        try
        {
            if (JsonNode.Parse(json ?? string.Empty) is System.Text.Json.Nodes.JsonObject o)
            {
                foreach (string key in secretFields)
                {
                    if (o.ContainsKey(key))
                    {
                        o[key] = "***";
                    }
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

    internal static bool TryParse(string? json, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out JsonObject? answer)
    {
        answer = null;
        try
        {
            answer = JsonSerializer.Deserialize<JsonObject>(json ?? string.Empty, options);
        }
        catch (JsonException)
        {
        }
        return answer != null;
    }

    private static readonly JsonSerializerOptions options = new() { MaxDepth = 8, NumberHandling = JsonNumberHandling.AllowReadingFromString };

    /// <summary>One answer of the payment layer; missing fields keep their defaults.</summary>
    public sealed class JsonObject
    {
        /// <summary>The operation answered.</summary>
        [JsonInclude] public int act;

        /// <summary>The pay platform's name.</summary>
        [JsonInclude] public string? pt;

        /// <summary>The order id.</summary>
        [JsonInclude] public string? orderid;

        /// <summary>1 for success, else an error code.</summary>
        [JsonInclude] public int err;

        /// <summary>Extra data.</summary>
        [JsonInclude] public string? ext;

        /// <summary>Whether the store is supported.</summary>
        [JsonInclude] public bool supportGP;

        /// <summary>The attribution id.</summary>
        [JsonInclude] public string? appsflyerId;

        /// <summary>The products of a price list or restore.</summary>
        [JsonInclude] public List<Product?>? products;

        /// <summary>A performance class of the device.</summary>
        [JsonInclude] public int perf;

        /// <summary>The payment's proof.</summary>
        [JsonInclude] public string? auth;
    }

    /// <summary>One product of an answer.</summary>
    public sealed class Product
    {
        /// <summary>The product id.</summary>
        [JsonInclude] public string? sku;

        /// <summary>The local price text.</summary>
        [JsonInclude] public string? pri;
    }
}
