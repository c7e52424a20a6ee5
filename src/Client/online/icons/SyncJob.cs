using System.Globalization;

/// <summary>One head-icon transfer: a download of a server icon into a local file, or an upload of a local file as the player's icon.</summary>
public sealed class SyncJob
{
    /// <summary>The player's user id.</summary>
    public long uid;

    /// <summary>True for a download, false for an upload.</summary>
    public bool download;

    /// <summary>The icon's name on the server (downloads only).</summary>
    public string serverIcon = string.Empty;

    /// <summary>The local file a download writes or an upload reads.</summary>
    public string localFilePath = string.Empty;

    /// <summary>"Download" or "Upload", the uid, the icon name and the local path, joined by ":".</summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}", download ? "Download" : "Upload", uid, serverIcon, localFilePath);
}
