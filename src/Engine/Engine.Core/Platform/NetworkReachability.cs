namespace Engine;

/// <summary>How the network can be reached, as reported by <see cref="Application.InternetReachability"/>.</summary>
public enum NetworkReachability
{
    /// <summary>No usable network interface.</summary>
    NotReachable = 0,
    /// <summary>Only a mobile data (carrier) connection.</summary>
    ReachableViaCarrierDataNetwork = 1,
    /// <summary>A local-area connection (wired or wireless).</summary>
    ReachableViaLocalAreaNetwork = 2,
}
