using System.Text;

/// <summary>
/// Builds a GET address from a base address, an API name and parameters kept in the order they were added.
/// Keys and values are written as they stand, without percent-encoding, because the service reads them so.
/// </summary>
public sealed class HttpRequestBuilder
{
    /// <summary>The base address the API name is appended to.</summary>
    public readonly string serverUrl;

    /// <summary>The API name.</summary>
    public readonly string apiName;

    /// <summary>The parameters in insertion order; null until the first one is added.</summary>
    public List<KeyValuePair<string, string>>? urlParams;

    /// <summary>A builder for <paramref name="apiName"/> under <paramref name="serverUrl"/>.</summary>
    public HttpRequestBuilder(string serverUrl, string apiName)
    {
        this.serverUrl = serverUrl ?? throw new ArgumentNullException(nameof(serverUrl));
        this.apiName = apiName ?? throw new ArgumentNullException(nameof(apiName));
    }

    /// <summary>Adds one parameter; a null value is skipped, a name added twice throws.</summary>
    public void AddURlParam(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (value == null)
        {
            return;
        }
        urlParams ??= new List<KeyValuePair<string, string>>();
        if (urlParams.Exists(p => p.Key == name))
        {
            throw new ArgumentException("The parameter '" + name + "' was already added.", nameof(name));
        }
        urlParams.Add(new KeyValuePair<string, string>(name, value));
    }

    /// <summary>The base address, the API name and, when there are parameters, "?" and the pairs joined by "&amp;".</summary>
    public string GetWholeUrl()
    {
        var sb = new StringBuilder(serverUrl).Append(apiName);
        if (urlParams is { Count: > 0 })
        {
            sb.Append('?');
            for (int i = 0; i < urlParams.Count; i++)
            {
                if (i > 0)
                {
                    sb.Append('&');
                }
                sb.Append(urlParams[i].Key).Append('=').Append(urlParams[i].Value);
            }
        }
        return sb.ToString();
    }
}
