namespace Engine.Bundles;

/// <summary>
/// A validated bundle archive held in memory: its index, the name index of its assets, and the raw bytes of
/// each asset on demand. Opening checks everything that can be checked without decoding assets, so a bad file
/// fails at open time with one reason rather than later, asset by asset. Immutable once open (the bytes are
/// never shared through a stream), so reads are safe from any thread, several at once.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    // One asset is read whole into memory; anything claiming more is damaged or hostile.
    private const long MaxAssetBytes = 1L << 30;

    private readonly ZipDirectory zip;
    private volatile bool disposed;

    private BundleArchive(ZipDirectory zip, BundleIndex index)
    {
        this.zip = zip;
        Index = index;
        Names = new AssetLookup(index.Entries.Select(e => e.Path).ToArray());
    }

    public BundleIndex Index { get; }

    /// <summary>The asset names of <see cref="Index"/>, indexed once so a look-up costs the same in a bundle of any size.</summary>
    public AssetLookup Names { get; }

    /// <summary>Opens archive bytes (kept, not copied); null with the reason in <paramref name="error"/> when they are not a usable bundle.</summary>
    public static BundleArchive? TryOpen(byte[] bytes, out string error)
    {
        ZipDirectory? zip = ZipDirectory.TryRead(bytes, out error);
        if (zip == null)
        {
            return null;
        }
        ZipDirectory.Entry? indexEntry = zip.Find(BundleIndex.EntryName);
        if (indexEntry == null)
        {
            error = $"the archive has no index entry '{BundleIndex.EntryName}'";
            return null;
        }
        if (indexEntry.Size > BundleIndex.MaxBytes)
        {
            error = "the index entry is too large";
            return null;
        }
        byte[] indexBytes;
        try
        {
            indexBytes = zip.Read(indexEntry, BundleIndex.MaxBytes);
        }
        catch (InvalidDataException ex)
        {
            error = "the archive is damaged (" + ex.Message + ")";
            return null;
        }
        BundleIndex? index = BundleIndex.TryParse(indexBytes, out error);
        if (index == null)
        {
            return null;
        }
        foreach (BundleIndex.Entry asset in index.Entries)
        {
            if (zip.Find(asset.Path) == null)
            {
                error = $"the index lists '{asset.Path}' but the archive does not hold it";
                return null;
            }
        }
        error = string.Empty;
        return new BundleArchive(zip, index);
    }

    /// <summary>
    /// The stored bytes of one asset listed in the index; any thread. Throws <see cref="InvalidDataException"/>
    /// on damaged data and <see cref="ObjectDisposedException"/> once the archive is closed.
    /// </summary>
    public byte[] ReadAsset(string path)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ZipDirectory.Entry entry = zip.Find(path) ?? throw new InvalidDataException($"the archive does not hold '{path}'");
        return zip.Read(entry, MaxAssetBytes);
    }

    /// <summary>Closes the archive: later reads throw. A read already running on another thread finishes with its own copy.</summary>
    public void Dispose() => disposed = true;
}
