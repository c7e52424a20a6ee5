/// <summary>
/// The names and codes of the single-sign-on service's server-list exchange: the API name, the request and reply
/// keys, and the error codes of a refused request.
/// </summary>
public static class HttpProtocol
{
    /// <summary>The server-list API, appended to the server-list base address.</summary>
    public const string SSOGetServerList = "ssoGetServerList";

    /// <summary>Request key: the stored auth key (may be empty).</summary>
    public const string AuthKey = "au_k";

    /// <summary>Request key: the client version.</summary>
    public const string Version = "v";

    /// <summary>Request key: the channel name.</summary>
    public const string Channel = "ch";

    /// <summary>Request key: the client's device id.</summary>
    public const string DeviceId = "dev_id";

    /// <summary>Request key: the engine's unique device identifier.</summary>
    public const string DeviceId2 = "dev_id2";

    /// <summary>Request key: the role index, sent only in the run that created the role.</summary>
    public const string RoleIndex = "rl_in";

    /// <summary>Request key: the platform type in decimal.</summary>
    public const string PlatformType = "bd_t";

    /// <summary>Request key: "1" when the network is IPv6 only.</summary>
    public const string Ipv6 = "ipv6";

    /// <summary>Request key: the CN Google sub-channel, sent only for that channel.</summary>
    public const string CnGoogleSubChannel = "cgsc";

    /// <summary>Request key: the CN platform's sign-in data, standard Base64 of its UTF-8 bytes.</summary>
    public const string OriloToken = "qx_token";

    /// <summary>The channel that carries <see cref="CnGoogleSubChannel"/>; this client's channel never is.</summary>
    public const string CnGoogleChannel = "morvane_cn_google";

    /// <summary>Error code: the service is closed.</summary>
    public const int ErrorServerClosed = 214;

    /// <summary>Error code: the service is closed for the CN platform.</summary>
    public const int ErrorServerOriloClosed = 215;

    /// <summary>Error code: this client version must be upgraded.</summary>
    public const int ErrorMustUpgrade = 203;
}
