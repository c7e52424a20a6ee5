using System.Collections;
using Engine;
using MorvaneHot;
using MorvaneHot.AssetsRes;
using MorvaneHot.Network;

/// <summary>The single tries: a package copy, a patch and a whole download, each leaving the cached bundle untouched unless its result checked out.</summary>
public partial class DownLoadTask
{
    /// <summary>A whole download lands under the bundle's name plus this, and is checked there before it is copied over the bundle.</summary>
    public const string RawSuffix = "_raw";

    /// <summary>A patch writes the new version under the bundle's name plus this, and is checked there before it is moved over the bundle.</summary>
    public const string PatchedSuffix = "_v2";

    /// <summary>The new full manifest lands under "manifest2" plus this, for the start-up update to read and delete.</summary>
    public const string ManifestTempSuffix = "_@temp@";

    /// <summary>Seconds a patch transfer may take, in frame time.</summary>
    public const float PatchTimeout = 60f;

    /// <summary>Seconds a whole-bundle transfer may take, in frame time.</summary>
    public const float DownloadTimeout = 90f;

    // A patch's header names the new size; a hostile one must not fill the disk. Beyond the record's size
    // (KiB, rounded up generously) the output is refused; the MD5 check would refuse it anyway.
    private const long MinPatchOutputBytes = 64L * 1024 * 1024;

    /// <summary>
    /// The temporary names of one scheduler run: the first run uses the plain names, every later run (after a
    /// soft restart) adds its number, so a worker of an earlier run can never write a file a later run reads.
    /// </summary>
    public string RunTag => generation == 0 ? string.Empty : "." + generation;

    /// <summary>
    /// Copies the app package's version of <paramref name="bundleName"/> over its cached file and calls
    /// <paramref name="onSuccess"/> with the name when the copy succeeded. Not checked by MD5: the plan chose a
    /// package copy because the package's hash is the one wanted (or the patch that follows is checked).
    /// </summary>
    public static IEnumerator RunInpack(string bundleName, Callback<string>? onSuccess)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        string url = ResManager.BundleToInpackUrl(bundleName);
        var loader = new BytesLoader(url);
        try
        {
            if (loader.outFile == null)
            {
                Logger.LogError("Failed to load from: " + url);
                yield break;
            }
            var copy = new DecodeCoroutine(loader.outFile, ResManager.BundleToLocalFile(bundleName));
            yield return copy;
            if (copy.Success)
            {
                onSuccess?.Invoke(bundleName);
            }
            else
            {
                Logger.LogError("Failed to run inpack: " + bundleName);
            }
        }
        finally
        {
            loader.Dispose();
        }
    }

    /// <summary>
    /// One patch try: fetches the patch at <paramref name="url"/> (its last path part is the source hash),
    /// applies it to the cached bundle into "_v2" off the main thread, and moves the result over the bundle only
    /// when its MD5 matches the record. A failed try removes its own temporary files and leaves the bundle as it was.
    /// </summary>
    public IEnumerator Patch(string url, string bundleName)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(bundleName);
        string patchName = url[(url.LastIndexOf('/') + 1)..];
        string patchFile = ResManager.BundleToLocalFile(patchName) + RunTag;
        string bundleFile = ResManager.BundleToLocalFile(bundleName);
        string output = bundleFile + PatchedSuffix + RunTag;
        var transfer = new WebClientTimer(url, patchFile, PatchTimeout, ProgressListener(), this) { MaxFileBytes = TransferLimit(item.estimatedSize) };
        yield return transfer;
        if (transfer.error != null)
        {
            Logger.LogError("patch error: " + url + ":" + transfer.error);
            yield break;
        }
        long limit = Math.Max(MinPatchOutputBytes, 4L * 1024 * Math.Max(item.item.size, item.estimatedSize));
        string? hash = item.item.hash;
        bool accepted = false;
        Exception? failure = null;
        // Applying and hashing a large bundle takes longer than a frame: both run on a pool thread, awaited here.
        Task work = Task.Run(() =>
        {
            try
            {
                ApplyPatch(bundleFile, patchFile, output, limit);
                accepted = HashAccepted(output, hash);
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        });
        yield return work;
        if (failure != null)
        {
            DiskSpace.Note(failure);
            Logger.LogException(failure);
        }
        if (accepted && !IsStale)
        {
            try
            {
                TryDelete(patchFile);
                File.Move(output, bundleFile, overwrite: true);
                Logger.LogGreen("Patched:" + bundleName);
                ToFinished(bundleName);
                yield break;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Logger.LogException(ex);
            }
        }
        else if (failure == null && !accepted)
        {
            Logger.LogError("[update] The patched '" + bundleName + "' does not match its hash " + hash + ". The cached bundle stays as it was.");
        }
        TryDelete(patchFile);
        TryDelete(output);
    }

    /// <summary>
    /// One whole-bundle try: fetches <paramref name="url"/> (its last path part is the name) into "_raw", checks
    /// its MD5 there, and only then copies it over the cached bundle (or to "manifest2_@temp@"). A transfer
    /// error, a mismatch or a failed copy leaves the cached bundle as it was; "_raw" is deleted in every case.
    /// </summary>
    public IEnumerator Download(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        string name = url[(url.LastIndexOf('/') + 1)..];
        string target = ResManager.BundleToLocalFile(name);
        string raw = target + RawSuffix + RunTag;
        // The "manifest2" record's size is a stand-in, not the manifest's: its text gets the in-memory cap instead.
        long limit = name == ResManager.SimpleManifestName ? HttpTransfers.MaxBodyBytes : TransferLimit(item.item.size);
        var transfer = new WebClientTimer(url, raw, DownloadTimeout, ProgressListener(), this) { MaxFileBytes = limit };
        yield return transfer;
        if (transfer.error != null)
        {
            Logger.LogError("download error: " + url + ":" + transfer.error);
            yield break;
        }
        string? hash = item.item.hash;
        bool accepted = false;
        Task check = Task.Run(() => accepted = HashAccepted(raw, hash));
        yield return check;
        if (!accepted || IsStale)
        {
            if (!accepted)
            {
                Logger.LogError("[update] The download of '" + name + "' does not match its hash " + hash + ". The cached bundle stays as it was.");
            }
            TryDelete(raw);
            yield break;
        }
        string output = name == ResManager.SimpleManifestName ? target + ManifestTempSuffix : target;
        var copy = new DecodeCoroutine(raw, output);
        yield return copy;
        TryDelete(raw);
        if (copy.Success)
        {
            ToFinished(name);
        }
    }

    /// <summary>
    /// The record's check of a result: its MD5 must equal the record's hash. Only the "manifest2" record may
    /// come without a hash (the start-up update matches its contents afterwards); any other record without one
    /// is refused, so a server cannot skip the check by leaving the hash out.
    /// </summary>
    private bool HashAccepted(string file, string? hash)
    {
        if (string.IsNullOrEmpty(hash))
        {
            return BundleName == ResManager.SimpleManifestName && File.Exists(file);
        }
        return Md5Matching(file, hash);
    }

    /// <summary>
    /// Most bytes a transfer of a file the manifest gives as <paramref name="kib"/> KiB may bring: that size with
    /// an eighth and 64 KiB to spare (sizes are rounded to KiB), or the hard cap when the manifest gives none.
    /// </summary>
    internal static long TransferLimit(uint kib)
    {
        if (kib == 0)
        {
            return HttpTransfers.MaxFileBytes;
        }
        long bytes = kib * 1024L;
        return bytes + bytes / 8 + 64 * 1024;
    }

    private Callback2<int, DownLoadTask?>? ProgressListener()
    {
        Callback2<int, DownLoadTask>? report = listener2;
        return report == null ? null : (percent, _) => report(percent, this);
    }

    private static void ApplyPatch(string bundleFile, string patchFile, string output, long limit)
    {
        using var old = new FileStream(bundleFile, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var written = new FileStream(output, FileMode.Create, FileAccess.Write, FileShare.None);
        using var bounded = new BoundedStream(written, limit, "The patched file");
        BSDiffPatch.Apply(old, () => new FileStream(patchFile, FileMode.Open, FileAccess.Read, FileShare.Read), bounded);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("[update] Failed to delete '" + path + "': " + ex.Message);
        }
    }
}
