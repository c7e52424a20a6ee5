using Engine;

namespace Client.Tests.Resources;

/// <summary>"Main" with its resource manager as the start-up update leaves it once it is over: the bundle manager resolves through it.</summary>
internal static class MainObject
{
    /// <summary>Creates "Main" (its update finds no server-list manifest and stops) and makes its resource manager the bundle manager's fetcher.</summary>
    public static ResManager AfterUpdate()
    {
        ResManager rm = new GameObject("Main").AddComponent<ResManager>();
        BundleManager.Instance.abFetcher = rm;
        return rm;
    }
}
