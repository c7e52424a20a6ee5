using MorvaneHot;

/// <summary>The resource manager's part in the start-up bundle update: it clears what the last update registered and starts the next.</summary>
public sealed partial class ResManager
{
    /// <summary>The login scene's loading screen, which shows the update's phases and progress.</summary>
    public const string LoadingScreenName = "Openning";

    /// <summary>The download scheduler on the same object; found, or added, on first use.</summary>
    public DownloadBehaviour? downloadBehaviour;

    /// <summary>The download scheduler on "Main", added to it when the object lacks one.</summary>
    public DownloadBehaviour GetDownloadBehaviour()
    {
        if (!IsAlive(downloadBehaviour))
        {
            downloadBehaviour = GetComponent<DownloadBehaviour>() ?? GameObject.AddComponent<DownloadBehaviour>();
        }
        return downloadBehaviour!;
    }

    /// <summary>
    /// Starts the start-up bundle update (at creation and on every soft restart): the scheduler, the registered
    /// bundles and the image registry start empty, the loading screen listens to the update, and once the required
    /// bundles are in place <see cref="OnInitiated"/> runs with the manifest's image records.
    /// </summary>
    public void DownloadBundles()
    {
        GetDownloadBehaviour().Clear();
        assetsMap.Clear();
        bundlesMap.Clear();
        imagesMap.Clear();
        missingTexInfos = null;
        DownloadOpenningBundles updater = GameObject.GetComponents<DownloadOpenningBundles>().FirstOrDefault(u => IsAlive(u) && !u.IsEnding)
            ?? GameObject.AddComponent<DownloadOpenningBundles>();
        if (Engine.GameObject.Find(LoadingScreenName)?.GetComponent<MyDownloadingUI>() is { } loading)
        {
            loading.Attach(updater);
        }
        updater.Download(infos => StartTask(OnInitiated(infos)));
    }
}
