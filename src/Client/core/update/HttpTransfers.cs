using System.Net.Http;

namespace MorvaneHot.Network;

/// <summary>
/// What the transfer helpers share: one connection pool for every helper's client, the address check and the
/// form of an address that may be written to the log. Any thread.
/// </summary>
internal static class HttpTransfers
{
    /// <summary>Largest body a helper keeps in memory; a larger one fails the transfer instead of exhausting memory.</summary>
    internal const int MaxBodyBytes = 64 * 1024 * 1024;

    /// <summary>
    /// Most bytes a file fetch brings when nothing states its size: above the largest bundle the content build
    /// makes, far below what would fill a device.
    /// </summary>
    internal const long MaxFileBytes = 512L * 1024 * 1024;

    // Query keys whose values are credentials: they never reach a log line.
    private static readonly string[] secretKeys = { "au_k", "qx_token", "ext" };

    // One handler for all helpers: each helper's client is cheap and disposing it keeps the pooled sockets.
    private static readonly SocketsHttpHandler handler = new()
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
    };

    /// <summary>A client over the shared pool with no time limit of its own: each helper keeps its own time-out.</summary>
    internal static HttpClient CreateClient() => new(handler, disposeHandler: false)
    {
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxBodyBytes,
    };

    /// <summary>The absolute http or https address in <paramref name="url"/>, or null for anything else.</summary>
    internal static Uri? ParseHttpUrl(string? url)
    {
        if (url == null || !Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            return null;
        }
        return IsHttp(uri) ? uri : null;
    }

    /// <summary>True for an absolute http or https address.</summary>
    internal static bool IsHttp(Uri? uri) =>
        uri != null && uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// <paramref name="url"/> with the values of credential parameters ("au_k", "qx_token", "ext") replaced by
    /// "***", for log lines. The rest of the address is kept as written.
    /// </summary>
    internal static string ForLog(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return url ?? string.Empty;
        }
        int query = url.IndexOf('?');
        if (query < 0)
        {
            return url;
        }
        int fragment = url.IndexOf('#', query);
        string tail = fragment < 0 ? string.Empty : url[fragment..];
        string body = fragment < 0 ? url[(query + 1)..] : url[(query + 1)..fragment];
        string[] pairs = body.Split('&');
        for (int i = 0; i < pairs.Length; i++)
        {
            int eq = pairs[i].IndexOf('=');
            string key = Uri.UnescapeDataString(eq < 0 ? pairs[i] : pairs[i][..eq]);
            if (eq >= 0 && Array.Exists(secretKeys, k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase)))
            {
                pairs[i] = pairs[i][..(eq + 1)] + "***";
            }
        }
        return url[..(query + 1)] + string.Join('&', pairs) + tail;
    }

    /// <summary>
    /// A failed transfer's error as one line (the exception's kind and message, and those it wraps); the whole text
    /// with its stack goes to the debug log only, so a handled failure never prints a trace or a build path.
    /// </summary>
    internal static string Failure(Exception ex)
    {
        Engine.EngineLog.Debug(ex.ToString());
        var line = new System.Text.StringBuilder();
        for (Exception? e = ex; e != null; e = e.InnerException)
        {
            line.Append(line.Length == 0 ? string.Empty : " <- ").Append(e.GetType().Name).Append(": ").Append(e.Message);
        }
        return line.ToString().ReplaceLineEndings(" ");
    }

    /// <summary>The error text of a non-2xx answer, in the words callers and scripts already look for.</summary>
    internal static string StatusError(HttpResponseMessage response) =>
        "The remote server returned an error: (" + (int)response.StatusCode + ") " + response.ReasonPhrase + ".";
}
