using System.IO.Compression;

namespace Engine.Bundles;

/// <summary>
/// Writes bundle archives. Output is deterministic (fixed entry times, assets in the given order),
/// so rebuilding unchanged content gives a file with the same MD5 and the updater sees no change.
/// </summary>
public static class BundleWriter
{
    // Any fixed instant works; it only has to be the same on every build and inside the zip date range.
    private static readonly DateTimeOffset fixedEntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Builds the bytes of a bundle named <paramref name="bundleName"/> holding <paramref name="assets"/> in
    /// order. Throws <see cref="ArgumentException"/> for an empty or reserved path or a path listed twice.
    /// </summary>
    public static byte[] Write(string bundleName, IEnumerable<BundleAssetSource> assets)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        ArgumentNullException.ThrowIfNull(assets);
        List<BundleAssetSource> list = assets.ToList();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (BundleAssetSource asset in list)
        {
            if (string.IsNullOrEmpty(asset.Path))
            {
                throw new ArgumentException($"Bundle '{bundleName}': an asset has an empty path.", nameof(assets));
            }
            if (string.Equals(asset.Path, BundleIndex.EntryName, StringComparison.OrdinalIgnoreCase))
            {
                throw new ArgumentException($"Bundle '{bundleName}': the asset path '{asset.Path}' is reserved for the index.", nameof(assets));
            }
            if (!seen.Add(asset.Path))
            {
                throw new ArgumentException($"Bundle '{bundleName}': the asset path '{asset.Path}' is listed twice (paths are compared without case).", nameof(assets));
            }
        }

        var index = new BundleIndex(bundleName, list.Select(a => new BundleIndex.Entry(a.Path, a.EffectiveKind)).ToList());
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            AddEntry(zip, BundleIndex.EntryName, index.ToJson(), CompressionLevel.Optimal);
            foreach (BundleAssetSource asset in list)
            {
                // Already-compressed formats gain nothing from deflate and cost load time.
                CompressionLevel level = asset.EffectiveKind is AssetKind.Texture or AssetKind.Audio
                    ? CompressionLevel.NoCompression
                    : CompressionLevel.Optimal;
                AddEntry(zip, asset.Path, asset.Bytes, level);
            }
        }
        return output.ToArray();
    }

    /// <summary>
    /// Writes a bundle file through a temporary name and a move, so a failed write leaves an existing
    /// file at <paramref name="path"/> untouched.
    /// </summary>
    public static void WriteToFile(string path, string bundleName, IEnumerable<BundleAssetSource> assets)
    {
        byte[] bytes = Write(bundleName, assets);
        AtomicFile.WriteAllBytes(path, bytes);
    }

    private static void AddEntry(ZipArchive zip, string path, byte[] bytes, CompressionLevel level)
    {
        ZipArchiveEntry entry = zip.CreateEntry(path, level);
        entry.LastWriteTime = fixedEntryTime;
        using Stream stream = entry.Open();
        stream.Write(bytes);
    }
}
