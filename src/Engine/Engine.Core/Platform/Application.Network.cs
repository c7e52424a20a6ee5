using System.Net.NetworkInformation;

namespace Engine;

/// <summary>The network reachability the client checks before it talks to its services.</summary>
public static partial class Application
{
    private static volatile Func<NetworkReachability>? reachabilityProbe;

    /// <summary>
    /// Replaces how <see cref="InternetReachability"/> is found out (tests, or a host whose services are
    /// on loopback); null restores the default look at the machine's network interfaces.
    /// </summary>
    public static Func<NetworkReachability>? NetworkReachabilityProbe
    {
        get => reachabilityProbe;
        set => reachabilityProbe = value;
    }

    /// <summary>
    /// How the network can be reached right now. It tells only whether a route could exist, not
    /// whether a service answers. Any thread; a failing probe counts as not reachable.
    /// </summary>
    [Engine.Lua.LuaExport]
    public static NetworkReachability InternetReachability
    {
        get
        {
            Func<NetworkReachability> probe = reachabilityProbe ?? ProbeInterfaces;
            try
            {
                return probe();
            }
            catch (Exception ex)
            {
                EngineLog.Warning($"[platform] Network reachability probe failed: {ex.Message}. Reporting not reachable.");
                return NetworkReachability.NotReachable;
            }
        }
    }

    private static NetworkReachability ProbeInterfaces()
    {
        bool carrier = false;
        foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
            {
                continue;
            }
            if (!nic.GetIPProperties().UnicastAddresses.Any(a => !System.Net.IPAddress.IsLoopback(a.Address)))
            {
                continue;
            }
            if (nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp)
            {
                carrier = true;
                continue;
            }
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }
}
