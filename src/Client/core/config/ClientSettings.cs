using System.Text.Json;

namespace MorvaneHot;

/// <summary>
/// Deployment values read from the settings file next to the program: the server-list addresses, the default game
/// server and feedback address, and how the desktop stand-in of the Android layer answers sign-in and purchases.
/// Every key is optional; a missing one keeps the built-in value.
/// </summary>
public sealed record ClientSettings
{
    /// <summary>The settings file's name in the program folder.</summary>
    public const string FileName = "client-settings.json";

    /// <summary>How many server-list addresses the start-up rotates over.</summary>
    public const int ServerListCount = 7;

    /// <summary>The built-in server-list base addresses: plain HTTP, ending in "/api2/", the first on port 80, the others on 9620.</summary>
    public static readonly IReadOnlyList<string> DefaultServerListUrls = new[]
    {
        "http://sso.morvane.example/api2/",
        "http://sso1.morvane.example:9620/api2/",
        "http://sso2.morvane.example:9620/api2/",
        "http://sso3.morvane.example:9620/api2/",
        "http://sso4.morvane.example:9620/api2/",
        "http://sso5.morvane.example:9620/api2/",
        "http://sso6.morvane.example:9620/api2/",
    };

    /// <summary>The built-in game-server address (host and port joined by ":").</summary>
    public const string DefaultGameServer = "game.morvane.example:9722";

    /// <summary>The built-in feedback address; its query already holds one key and ends in "&amp;" so callers append theirs.</summary>
    public const string DefaultFeedUrl = "http://feedback.morvane.example/contact?game=morvane&";

    private static readonly HashSet<string> knownKeys = new(StringComparer.Ordinal) { "serverListUrls", "gameServer", "feedUrl", "signIn", "purchase", "payAppId", "payAppCode", "payMerchantKey", "testImage", "maxScriptObjects", "frameScriptMs", "network" };

    /// <summary>Most live scene objects the scripts may have made (0: no limit); past it making one more is a script error.</summary>
    public int MaxScriptObjects { get; init; } = Engine.ScriptObjectBudget.DefaultLimit;

    /// <summary>Milliseconds of script time the scripted components share in one frame (0: no shared budget).</summary>
    public int FrameScriptMs { get; init; } = (int)ScriptFrameBudget.DefaultBudget.TotalMilliseconds;

    /// <summary>The seven server-list base addresses, in rotation order.</summary>
    public IReadOnlyList<string> ServerListUrls { get; init; } = DefaultServerListUrls;

    /// <summary>The game server used until the server-list reply names one.</summary>
    public string GameServer { get; init; } = DefaultGameServer;

    /// <summary>The feedback address used until the reply gives one.</summary>
    public string FeedUrl { get; init; } = DefaultFeedUrl;

    /// <summary>How the stand-in's CN sign-in answers.</summary>
    public SignInAnswer SignIn { get; init; } = SignInAnswer.Succeed;

    /// <summary>How the stand-in's payment answers a purchase.</summary>
    public PurchaseAnswer Purchase { get; init; } = PurchaseAnswer.Decline;

    /// <summary>The pay platform's application id of this deployment (7 digits); empty when none is set.</summary>
    public string PayAppId { get; init; } = string.Empty;

    /// <summary>The pay platform's application code of this deployment (2 digits); empty when none is set.</summary>
    public string PayAppCode { get; init; } = string.Empty;

    /// <summary>
    /// The merchant's private key the pay platform wants with each order: a deployment secret, never built in. Not
    /// public, so the record's printed form (and any log line made from it) never shows it.
    /// </summary>
    internal string PayMerchantKey { get; init; } = string.Empty;

    /// <summary>
    /// The network the desktop reports (key "network": "wifi", "carrier" or "none"), standing in for the phone's
    /// radio; null (the default) reports the machine's own, or a local network while the stand-ins run.
    /// </summary>
    public Engine.NetworkReachability? Network { get; init; }

    /// <summary>The image the desktop's image picker answers with at once; null (the default) waits for a file dropped on the window.</summary>
    public string? TestImage { get; init; }

    /// <summary>The stand-in's answer to the CN platform's sign-in.</summary>
    public enum SignInAnswer
    {
        /// <summary>Init success, and a frame later sign-in success.</summary>
        Succeed,
        /// <summary>Init success, then a failed sign-in.</summary>
        Fail,
        /// <summary>A failed init.</summary>
        FailInit,
        /// <summary>No answer at all, so the start-up's time-out runs out.</summary>
        Silent,
    }

    /// <summary>The stand-in's answer to a purchase.</summary>
    public enum PurchaseAnswer
    {
        /// <summary>The service is absent: every purchase fails as not supported.</summary>
        Decline,
        /// <summary>Every purchase succeeds with the order id it was given.</summary>
        Succeed,
    }

    /// <summary>Returns these settings with all seven server-list addresses pointing at <paramref name="serverList"/>.</summary>
    public ClientSettings WithServerList(Uri serverList) =>
        this with { ServerListUrls = Enumerable.Repeat(serverList.AbsoluteUri, ServerListCount).ToArray() };

    /// <summary>
    /// Reads the settings file: a missing file gives the built-in settings. A malformed one gives false with
    /// <paramref name="error"/> naming the file and what is wrong, and the built-in settings.
    /// </summary>
    public static bool TryLoad(string path, out ClientSettings settings, out string? error)
    {
        settings = new ClientSettings();
        error = null;
        if (!File.Exists(path))
        {
            return true;
        }
        try
        {
            if (new FileInfo(path).Length > 64 * 1024)
            {
                throw new FormatException("the file is larger than 64 KiB");
            }
            settings = Parse(File.ReadAllText(path));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            error = $"Failed to read the settings '{path}': {ex.Message}.";
            return false;
        }
    }

    /// <summary>Parses the settings text; throws <see cref="FormatException"/> or <see cref="JsonException"/> naming the bad key.</summary>
    public static ClientSettings Parse(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the settings must be one JSON object");
        }
        var settings = new ClientSettings();
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            if (!knownKeys.Contains(p.Name))
            {
                throw new FormatException($"unknown key '{p.Name}'");
            }
        }
        JsonElement root = doc.RootElement;
        if (root.TryGetProperty("serverListUrls", out JsonElement urls))
        {
            settings = settings with { ServerListUrls = ReadServerList(urls) };
        }
        if (root.TryGetProperty("gameServer", out JsonElement game))
        {
            string text = Text(game, "gameServer");
            if (text.Length == 0 || text.Any(char.IsWhiteSpace))
            {
                throw new FormatException("'gameServer' must be a host, optionally with ':port'");
            }
            settings = settings with { GameServer = text };
        }
        if (root.TryGetProperty("feedUrl", out JsonElement feed))
        {
            settings = settings with { FeedUrl = HttpUrl(Text(feed, "feedUrl"), "feedUrl") };
        }
        if (root.TryGetProperty("signIn", out JsonElement signIn))
        {
            settings = settings with
            {
                SignIn = Choice(Text(signIn, "signIn"), "signIn", new Dictionary<string, SignInAnswer>
                {
                    ["succeed"] = SignInAnswer.Succeed, ["fail"] = SignInAnswer.Fail, ["fail-init"] = SignInAnswer.FailInit, ["silent"] = SignInAnswer.Silent,
                })
            };
        }
        if (root.TryGetProperty("purchase", out JsonElement purchase))
        {
            settings = settings with
            {
                Purchase = Choice(Text(purchase, "purchase"), "purchase", new Dictionary<string, PurchaseAnswer>
                {
                    ["decline"] = PurchaseAnswer.Decline, ["succeed"] = PurchaseAnswer.Succeed,
                })
            };
        }
        if (root.TryGetProperty("maxScriptObjects", out JsonElement maxObjects))
        {
            if (maxObjects.ValueKind != JsonValueKind.Number || !maxObjects.TryGetInt32(out int most) || most < 0)
            {
                throw new FormatException("'maxScriptObjects' must be a whole number from 0 (no limit)");
            }
            settings = settings with { MaxScriptObjects = most };
        }
        if (root.TryGetProperty("frameScriptMs", out JsonElement frameMs))
        {
            if (frameMs.ValueKind != JsonValueKind.Number || !frameMs.TryGetInt32(out int ms) || ms < 0)
            {
                throw new FormatException("'frameScriptMs' must be a whole number of milliseconds from 0 (no shared budget)");
            }
            settings = settings with { FrameScriptMs = ms };
        }
        if (root.TryGetProperty("payAppId", out JsonElement appId))
        {
            settings = settings with { PayAppId = Digits(Text(appId, "payAppId"), 7, "payAppId") };
        }
        if (root.TryGetProperty("payAppCode", out JsonElement appCode))
        {
            settings = settings with { PayAppCode = Digits(Text(appCode, "payAppCode"), 2, "payAppCode") };
        }
        if (root.TryGetProperty("payMerchantKey", out JsonElement key))
        {
            string text = Text(key, "payMerchantKey");
            // The key's value never goes into the message: only what is wrong with it.
            if (text.Length == 0 || text.Any(char.IsWhiteSpace) || !IsBase64(text))
            {
                throw new FormatException("'payMerchantKey' must be a Base64 key on one line");
            }
            settings = settings with { PayMerchantKey = text };
        }
        if (root.TryGetProperty("network", out JsonElement network))
        {
            settings = settings with { Network = ParseNetwork(Text(network, "network")) ?? throw new FormatException("'network' must be one of wifi, carrier, none") };
        }
        if (root.TryGetProperty("testImage", out JsonElement image))
        {
            settings = settings with { TestImage = Text(image, "testImage") };
        }
        return settings;
    }

    /// <summary>The network a "wifi", "carrier" or "none" names, or null for any other text.</summary>
    public static Engine.NetworkReachability? ParseNetwork(string text) => text switch
    {
        "wifi" => Engine.NetworkReachability.ReachableViaLocalAreaNetwork,
        "carrier" => Engine.NetworkReachability.ReachableViaCarrierDataNetwork,
        "none" => Engine.NetworkReachability.NotReachable,
        _ => null,
    };

    private static string Digits(string text, int count, string key) =>
        text.Length == count && text.All(char.IsAsciiDigit) ? text : throw new FormatException($"'{key}' must be {count} digits");

    private static bool IsBase64(string text)
    {
        var buffer = new byte[text.Length];
        return Convert.TryFromBase64String(text, buffer, out _);
    }

    // One to seven addresses; fewer than seven repeat in order, so the rotation still has seven places.
    private static string[] ReadServerList(JsonElement urls)
    {
        if (urls.ValueKind != JsonValueKind.Array || urls.GetArrayLength() is < 1 or > ServerListCount)
        {
            throw new FormatException($"'serverListUrls' must be an array of 1 to {ServerListCount} addresses");
        }
        string[] given = urls.EnumerateArray().Select(u => HttpUrl(Text(u, "serverListUrls"), "serverListUrls")).ToArray();
        return Enumerable.Range(0, ServerListCount).Select(i => given[i % given.Length]).ToArray();
    }

    private static string Text(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new FormatException($"'{key}' must be text");

    private static string HttpUrl(string text, string key) =>
        Uri.TryCreate(text, UriKind.Absolute, out Uri? u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
            ? text
            : throw new FormatException($"'{key}' holds '{text}', which is not an http(s) address");

    private static T Choice<T>(string text, string key, Dictionary<string, T> choices) =>
        choices.TryGetValue(text, out T? value) ? value : throw new FormatException($"'{key}' must be one of {string.Join(", ", choices.Keys)}, not '{text}'");
}
