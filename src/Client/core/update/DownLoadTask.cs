using System.Collections;
using Engine;
using MorvaneHot;
using MorvaneHot.AssetsRes;

/// <summary>
/// The update task of one bundle of the local cache, run by the download scheduler's workers: a copy out of the
/// app package, a binary-diff patch of the cached version, both, or a whole download, with retries, waits while
/// the network is unreachable, content-server switching and, for required bundles, the failure box. Every result
/// other than a plain package copy is checked by MD5 before it replaces the cached bundle. Main thread; the
/// transfers, copies, patching and hashing complete on other threads and are polled once a frame.
/// </summary>
public partial class DownLoadTask
{
    /// <summary>Whole downloads tried per round before the task gives up (or, for a required bundle, waits on its failure box).</summary>
    public const int MaxDownloadTries = 20;

    /// <summary>Patch tries before the task falls back to the whole download.</summary>
    public const int MaxPatchTries = 4;

    /// <summary>From this many failed downloads on, a required bundle shows its failure box.</summary>
    public const int FailureBoxAfter = 5;

    /// <summary>Priorities below this are required: they hold up the start.</summary>
    public const uint RequiredPriorityBound = 10;

    /// <summary>The plan: the manifest record, the way, the source hashes and the estimated size.</summary>
    public DownloadInfo item;

    /// <summary>Told (bundle name, priority) once when the bundle is in place; may be null.</summary>
    public Callback2<string, uint>? listener;

    /// <summary>Told the percentage (0 to 100) of patch and bundle transfers, with this task; may be null.</summary>
    public Callback2<int, DownLoadTask>? listener2;

    /// <summary>Repeated download failures open the failure box (the required bundles).</summary>
    public bool errorDialog;

    /// <summary>Set, once, when the bundle is in place and verified.</summary>
    public bool finished;

    /// <summary>The offline toast's counter, shared by every task: the toast shows when it is 0, so every 11 s.</summary>
    public static int showToastCount;

    // The scheduler and its run this task belongs to; a later run (after a soft restart) makes this one stale.
    private DownloadBehaviour? owner;
    private int generation;

    static DownLoadTask() => ResetRegistry.Register("DownLoadTask", () => showToastCount = 0);

    /// <summary>A task for <paramref name="item"/>; nothing runs until a worker calls <see cref="ReqWWW"/>.</summary>
    public DownLoadTask(Callback2<string, uint>? listener, Callback2<int, DownLoadTask>? listener2, DownloadInfo item, bool errorDialog)
    {
        this.item = item ?? throw new ArgumentNullException(nameof(item));
        this.listener = listener;
        this.listener2 = listener2;
        this.errorDialog = errorDialog;
    }

    /// <summary>The record's priority.</summary>
    public uint Priority => item.item.priority;

    /// <summary>The record's bundle name.</summary>
    public string BundleName => item.item.bundle;

    /// <summary>The plan's estimated transfer in KiB.</summary>
    public uint Size => item.estimatedSize;

    /// <summary>True once the scheduler that runs this task was cleared for a new update: the task then stops at its next step and reports nothing.</summary>
    public bool IsStale => owner != null && owner.Generation != generation;

    /// <summary>
    /// The whole update of the bundle, run on <paramref name="owner"/> by one of its workers: the plan's way, then
    /// the fall-backs (a failed package copy or patch loop downloads the whole bundle). Ends with or without
    /// <see cref="finished"/>; never throws.
    /// </summary>
    public IEnumerator ReqWWW(DownloadBehaviour owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        this.owner = owner;
        generation = owner.Generation;
        string name = BundleName;
        if (string.IsNullOrEmpty(name))
        {
            Logger.LogWarning("WWWFileUrl is null");
            yield break;
        }
        if (!IsFetchableName(name))
        {
            Logger.LogError("[update] Not fetching bundle '" + BundleNames.Shown(name) + "': the name is not a plain file name. The cached files stay as they are.");
            yield break;
        }
        switch (item.type)
        {
            case DownloadInfo.Type.Decompress:
                yield return RunInpack(name, Finished);
                if (finished)
                {
                    Logger.Log("Cache in streamingassets: " + name);
                    yield break;
                }
                item.type = DownloadInfo.Type.Download;
                break;
            case DownloadInfo.Type.DecompressThenPatch:
                yield return RunInpack(name, _ =>
                {
                    item.type = DownloadInfo.Type.Patch;
                    item.currentHash = item.inpackHash;
                });
                if (item.type != DownloadInfo.Type.Patch)
                {
                    item.type = DownloadInfo.Type.Download;
                }
                break;
        }
        if (IsStale)
        {
            yield break;
        }
        if (item.type == DownloadInfo.Type.Patch)
        {
            yield return PatchLoop(name);
            if (finished || IsStale)
            {
                yield break;
            }
        }
        yield return DownloadLoop(name);
    }

    /// <summary>Logs "Finished:" and the bundle, tells the listener (unless the task went stale) and marks the task finished.</summary>
    public void Finished(string assetBundle) => ToFinished(assetBundle);

    /// <summary>Logs "Finished:" and the bundle, tells the listener (unless the task went stale) and marks the task finished.</summary>
    public void ToFinished(string assetBundle)
    {
        Logger.LogFormat("Finished:{0}", assetBundle);
        if (IsStale)
        {
            // The update that asked for this bundle is gone; the next one counts only its own tasks.
            Logger.Log("[update] '" + assetBundle + "' finished after its update was restarted; not reported.");
            return;
        }
        finished = true;
        try
        {
            listener?.Invoke(assetBundle, Priority);
        }
        catch (Exception ex)
        {
            Logger.LogException(ex);
        }
    }

    // The loops try the patch first and then the whole bundle.
    private IEnumerator PatchLoop(string name)
    {
        if (!BundleNames.IsHash(item.currentHash))
        {
            Logger.LogWarning("[update] No patch for '" + name + "': the source hash '" + BundleNames.Shown(item.currentHash) + "' is not an MD5 digest. Downloading the whole bundle.");
            yield break;
        }
        for (int attempt = 0; attempt < MaxPatchTries; attempt++)
        {
            Logger.LogGreen("Start patch:" + name);
            if (attempt >= 2)
            {
                yield return new WaitForSeconds(2f);
            }
            yield return CheckNetworkReachable();
            if (attempt >= 2)
            {
                BaseDefine.ChangeCDNPath();
            }
            if (IsStale)
            {
                yield break;
            }
            string? url = RemoteUrl("Patches/" + item.currentHash);
            if (url != null)
            {
                yield return Patch(url, name);
            }
            if (finished || IsStale)
            {
                yield break;
            }
            if (attempt == MaxPatchTries - 1)
            {
                Logger.LogWarning("Failed to patch:" + url);
            }
        }
    }

    /// <summary>The content-server address of <paramref name="path"/>, or null (logged) while no content server is known.</summary>
    private static string? RemoteUrl(string path)
    {
        try
        {
            return ResManager.BundleToRemoteUrl(path);
        }
        catch (InvalidOperationException ex)
        {
            Logger.LogError("[update] Cannot address '" + path + "': " + ex.Message + " The try counts as failed.");
            return null;
        }
    }

    // "manifest2" is reserved in the cache for the update's own use; every other name must be a plain bundle name.
    private static bool IsFetchableName(string name) => name == ResManager.SimpleManifestName || BundleNames.IsPlain(name);
}
