using Assets.Plugins;
using System.Text;
using Engine;

/// <summary>The request addresses of the single-sign-on service.</summary>
public static class HttpServerApis
{
    /// <summary>
    /// The server-list request address under the current server-list base: account, version, channel, device, the
    /// role index in the run that created it, platform type, "ipv6" on an IPv6-only network, and the CN sign-in data.
    /// The address carries credentials: log it only through <see cref="ForLog"/>.
    /// </summary>
    public static string SSOGetServerList(string? authKey, string version, string channelName, bool isIPV6)
    {
        var b = new HttpRequestBuilder(BaseDefine.SERVER_SSO_URL, HttpProtocol.SSOGetServerList);
        b.AddURlParam(HttpProtocol.AuthKey, authKey ?? string.Empty);
        b.AddURlParam(HttpProtocol.Version, version);
        b.AddURlParam(HttpProtocol.Channel, channelName);
        b.AddURlParam(HttpProtocol.DeviceId, BaseDefine.GetDeviceId());
        b.AddURlParam(HttpProtocol.DeviceId2, SystemInfo.DeviceUniqueIdentifier);
        b.AddURlParam(HttpProtocol.RoleIndex, BaseDefine.GetRoleIndex());
        b.AddURlParam(HttpProtocol.PlatformType, BaseDefine.GetServerPlatformType().ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (isIPV6)
        {
            b.AddURlParam(HttpProtocol.Ipv6, "1");
        }
        if (channelName == HttpProtocol.CnGoogleChannel)
        {
            b.AddURlParam(HttpProtocol.CnGoogleSubChannel, BaseDefine.GetCnGoogleSubChannel());
        }
        b.AddURlParam(HttpProtocol.OriloToken, Convert.ToBase64String(Encoding.UTF8.GetBytes(BaseDefine.OriloExtData ?? string.Empty)));
        return b.GetWholeUrl();
    }

    /// <summary>The address with the values of its credential parameters ("au_k", "qx_token", "ext") hidden, for log lines.</summary>
    public static string ForLog(string? url) => MorvaneHot.Network.HttpTransfers.ForLog(url);
}
