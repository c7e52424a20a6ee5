using MorvaneHot;

/// <summary>The resource manager's part in the start-up bundle update: the download scheduler it runs on.</summary>
public sealed partial class ResManager
{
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
}
