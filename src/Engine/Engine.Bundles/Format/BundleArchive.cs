using System.IO.Compression;

namespace Engine.Bundles;

/// <summary>
/// A validated bundle archive held in memory: its index and the raw bytes of each asset on demand.
/// Opening checks everything that can be checked without decoding assets, so a bad file fails at
/// open time with one reason rather than later, asset by asset. Reads are safe from any thread.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    // One asset is read whole into memory; anything claiming more is damaged or hostile.
    private const long MaxAssetBytes = 1L << 30;

    private readonly ZipArchive zip;
    private readonly Dictionary<string, ZipArchiveEntry> entries;

    // The entries share the archive's one stream, so two reads at once would interleave their seeks.
    private readonly object readLock = new();
    private bool disposed;

    private BundleArchive(ZipArchive zip, BundleIndex index, Dictionary<string, ZipArchiveEntry> entries)
    {
        this.zip = zip;
        Index = index;
        this.entries = entries;
    }

    public BundleIndex Index { get; }

    /// <summary>Opens archive bytes; null with the reason in <paramref name="error"/> when they are not a usable bundle.</summary>
    public static BundleArchive? TryOpen(byte[] bytes, out string error)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException ex)
        {
            error = "not a bundle archive, or truncated (" + ex.Message + ")";
            return null;
        }

        try
        {
            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (ZipArchiveEntry entry in zip.Entries)
            {
                entries[entry.FullName] = entry;
            }
            if (!entries.TryGetValue(BundleIndex.EntryName, out ZipArchiveEntry? indexEntry))
            {
                error = $"the archive has no index entry '{BundleIndex.EntryName}'";
                zip.Dispose();
                return null;
            }
            if (indexEntry.Length > BundleIndex.MaxBytes)
            {
                error = "the index entry is too large";
                zip.Dispose();
                return null;
            }
            BundleIndex? index = BundleIndex.TryParse(ReadEntry(indexEntry), out error);
            if (index == null)
            {
                zip.Dispose();
                return null;
            }
            foreach (BundleIndex.Entry asset in index.Entries)
            {
                if (!entries.ContainsKey(asset.Path))
                {
                    error = $"the index lists '{asset.Path}' but the archive does not hold it";
                    zip.Dispose();
                    return null;
                }
            }
            error = string.Empty;
            return new BundleArchive(zip, index, entries);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            error = "the archive is damaged (" + ex.Message + ")";
            zip.Dispose();
            return null;
        }
    }

    /// <summary>
    /// The stored bytes of one asset listed in the index; any thread. Throws <see cref="InvalidDataException"/>
    /// on damaged data and <see cref="ObjectDisposedException"/> once the archive is closed.
    /// </summary>
    public byte[] ReadAsset(string path)
    {
        ZipArchiveEntry entry = entries[path];
        if (entry.Length > MaxAssetBytes)
        {
            throw new InvalidDataException($"the entry claims {entry.Length} bytes, more than an asset may hold");
        }
        lock (readLock)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return ReadEntry(entry);
        }
    }

    /// <summary>Closes the archive; a read still running on another thread finishes first.</summary>
    public void Dispose()
    {
        lock (readLock)
        {
            disposed = true;
            zip.Dispose();
        }
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        using Stream stream = entry.Open();
        using var copy = new MemoryStream(entry.Length > 0 && entry.Length < int.MaxValue ? (int)entry.Length : 0);
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
