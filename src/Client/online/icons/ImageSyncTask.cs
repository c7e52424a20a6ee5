using Engine;
using Engine.Lua;

/// <summary>The scripts' entry to head-icon transfers: each request becomes a <see cref="SyncJob"/> for the queue on "Main". Main thread.</summary>
public static class ImageSyncTask
{
    /// <summary>Queues a download of <paramref name="serverIcon"/> into <paramref name="localPath"/>; ignored when either is empty.</summary>
    [LuaExport]
    public static void DownloadImage(long uid, string serverIcon, string localPath)
    {
        if (string.IsNullOrEmpty(serverIcon) || string.IsNullOrEmpty(localPath))
        {
            return;
        }
        Queue(new SyncJob { uid = uid, download = true, serverIcon = serverIcon, localFilePath = localPath });
    }

    /// <summary>Queues an upload of <paramref name="localPath"/> as the player's icon; ignored when the path is empty.</summary>
    [LuaExport]
    public static void UploadImage(long uid, string localPath)
    {
        if (string.IsNullOrEmpty(localPath))
        {
            return;
        }
        Queue(new SyncJob { uid = uid, download = false, localFilePath = localPath });
    }

    // Without "Main" there is no queue: the job is dropped.
    private static void Queue(SyncJob job) => GameObject.Find(GameStart.MainGOName)?.SendMessage("SyncImageWithServer", job);
}
