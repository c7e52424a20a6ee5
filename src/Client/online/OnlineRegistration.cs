using Engine;
using Engine.Bundles;

namespace MorvaneHot;

/// <summary>
/// The online services' registration: what scripts, scene files and the start-up need of this folder (the socket
/// endpoint "Network" under the persistent root before the entry script starts, the head-icon queue and its picker
/// receiver, the connectivity probe).
/// </summary>
internal static class OnlineRegistration
{
    /// <summary>Called once per process by <see cref="ClientSubsystems.Register"/>.</summary>
    internal static void Register()
    {
        ComponentTypes.Register<ImageDownloader>();
        ComponentTypes.Register<ImageSelectProxy>();
        ComponentTypes.Register<URLCheckOut>();
        LuaManager.Expose(typeof(NetworkProcessor), typeof(ImageSyncTask), typeof(ImageSelectProxy));
        ResManager.BeforeEntryScript += StartNetwork;
        GameStart.CheckUrlsReceived += URLCheckOut.StartAll;
    }

    // The endpoint under the persistent root, made once per root: a root that already has one gets the address again.
    private static void StartNetwork(ResManager resources)
    {
        GameObject root = resources.EnsureDontDestroyGo();
        NetworkProcessor? network = root.Transform.Find(ResManager.NetworkGoName)?.GameObject.GetComponent<NetworkProcessor>();
        if (network == null)
        {
            var go = new GameObject(ResManager.NetworkGoName);
            resources.AddDontDestroyGo(go);
            // The script name must be in place before the component wakes: its creation hook makes the table.
            using (GameObject.DeferAwake())
            {
                network = go.AddComponent<NetworkProcessor>();
                network.lua = NetworkProcessor.ScriptName;
            }
        }
        network.SetServerURL(BaseDefine.SERVER_GAME_URL);
    }
}
