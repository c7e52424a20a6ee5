namespace MorvaneHot.AssetsRes;

/// <summary>The update plan of one bundle: what to fetch or copy to reach the wanted version, and about how much to transfer.</summary>
public sealed class DownloadInfo
{
    /// <summary>The wanted version.</summary>
    public MyManifest.Item item;

    /// <summary>How the wanted version is reached.</summary>
    public Type type = Type.Unkown;

    /// <summary>The hash of the cached version, or null.</summary>
    public string? currentHash;

    /// <summary>The hash of the app package's version, or null.</summary>
    public string? inpackHash;

    /// <summary>KiB to transfer.</summary>
    public uint estimatedSize;

    /// <summary>A whole download of the item's size (the plan of the "manifest2" pseudo-item).</summary>
    public DownloadInfo(MyManifest.Item item)
    {
        this.item = item ?? throw new ArgumentNullException(nameof(item));
        type = Type.Download;
        estimatedSize = item.size;
    }

    /// <summary>
    /// Plans <paramref name="item"/> of the compact <paramref name="manifest"/>: a patch of the cached version when
    /// the table has one; else, with no cached version, a copy of the package's version, patched when needed;
    /// else a whole download. A cached version without a patch is downloaded whole.
    /// </summary>
    public DownloadInfo(MyManifest manifest, MyManifest.Item item, string? currentHash)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        this.item = item ?? throw new ArgumentNullException(nameof(item));
        this.currentHash = currentHash;
        inpackHash = ResManager.GetInpackHash(item.bundle);
        if (!string.IsNullOrEmpty(currentHash))
        {
            estimatedSize = manifest.GetPatch(currentHash);
            if (estimatedSize != 0)
            {
                type = Type.Patch;
            }
        }
        else if (!string.IsNullOrEmpty(inpackHash))
        {
            if (inpackHash == item.hash)
            {
                type = Type.Decompress;
                estimatedSize = 0;
            }
            else
            {
                estimatedSize = manifest.GetPatch(inpackHash);
                if (estimatedSize != 0)
                {
                    type = Type.DecompressThenPatch;
                }
            }
        }
        if (type == Type.Unkown)
        {
            type = Type.Download;
            estimatedSize = item.size;
        }
    }

    /// <summary>How a bundle is brought up to date. The package copy is a plain file copy; nothing is decompressed.</summary>
    public enum Type
    {
        /// <summary>Not planned yet.</summary>
        Unkown = 0,
        /// <summary>Copy the app package's version, which is the wanted one.</summary>
        Decompress = 1,
        /// <summary>Copy the app package's version, then patch it.</summary>
        DecompressThenPatch = 2,
        /// <summary>Patch the cached version.</summary>
        Patch = 3,
        /// <summary>Fetch the whole bundle.</summary>
        Download = 4,
    }
}
