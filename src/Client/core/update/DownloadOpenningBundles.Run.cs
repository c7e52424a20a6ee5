using System.Collections;
using Engine;
using MorvaneHot;
using MorvaneHot.AssetsRes;

/// <summary>The run of one update: the compact manifest, the hand-over to the scheduler, the size question, the task listeners and the end.</summary>
public sealed partial class DownloadOpenningBundles
{
    private TaskHandle? run;
    private bool ending;

    /// <summary>True once this update has finished everything and is being destroyed; the next update needs a new component.</summary>
    public bool IsEnding => ending;

    /// <summary>Starts an update that ends by calling <paramref name="finished"/> with the manifest's image records once the required bundles are in place.</summary>
    public void Download(Callback<TexInfo[]>? finished)
    {
        onFinished = finished;
        Load();
    }

    /// <summary>Starts the update anew: counts, waiting registrations and "manifest2" forgotten; an update still reading its manifest is dropped.</summary>
    public void Load()
    {
        totalDownloaded = 0;
        requireDownloaded = 0;
        waitRegisterQueue.Clear();
        newManifest = null;
        stopped = false;
        // Each update times itself: one with nothing to transfer (a restart's) would otherwise log the time since
        // an earlier update's transfers began.
        downloadStartTime = Time.RealtimeSinceStartup;
        if (run != null)
        {
            StopTask(run);
        }
        run = StartTask(DownloadFromSSO());
    }

    /// <summary>
    /// Hands the plan to the scheduler, "manifest2" first, then either ends at once (nothing required), starts
    /// silently (a small transfer) or holds the scheduler and asks the player about the size.
    /// </summary>
    public void Download(List<DownloadInfo> needDownload)
    {
        ArgumentNullException.ThrowIfNull(needDownload);
        baseDownloadSize = 0;
        downloadedSize = 0;
        totalDownloadSize = 0;
        if (needDownload.Count > 0)
        {
            needDownload.Insert(0, new DownloadInfo(new MyManifest.Item(ResManager.SimpleManifestName, 0, ManifestEstimatedSize)));
        }
        DownloadBehaviour scheduler = Scheduler();
        foreach (DownloadInfo info in needDownload)
        {
            scheduler.AddTask(info, OnBundleDownloaded, OnProgressChanged, IsRequired(info.item.priority));
        }
        requireCount = scheduler.GetRequiredTasksCount(RequiredMaxPriority);
        totalCount = scheduler.GetTotalTasksCount();
        if (requireCount == 0)
        {
            LoadOver(totalCount == 0, false);
            return;
        }
        uint size = scheduler.GetDownloadSize(RequiredMaxPriority);
        isDecompress = scheduler.IsDecompress(RequiredMaxPriority);
        totalDownloadSize = size;
        if (IsSilentStart(size, BaseDefine.BundleSize, Application.InternetReachability))
        {
            StartDownload(size);
            return;
        }
        scheduler.Enabled = false;
        UICommon.ShowMessageBox(
            SizeQuestion(LocalizationManager.GetString("download_res"), size, Engine.UI.WendleText.IsRightToLeft),
            LocalizationManager.GetString("leave_game"),
            _ => Utils.AskQuitGame(),
            LocalizationManager.GetString("confirm"),
            box =>
            {
                Scheduler().Enabled = true;
                StartDownload(size);
                box.Close();
            },
            false,
            0,
            string.Empty);
    }

    /// <summary>Logs the start of the transfers, notes when they started and reports the first count.</summary>
    public void StartDownload(uint size)
    {
        Logger.LogYellow("Start download new bundles, bunlde number: " + requireCount);
        downloadStartTime = Time.RealtimeSinceStartup;
        FireDownloading("StartDownload");
    }

    /// <summary>
    /// A task's bundle is in place: counts it, matches "manifest2" or registers the bundle, ends the required part
    /// when it was the last required one, and refreshes the stored manifest when it was the last of all. After a
    /// "manifest2" mismatch the update is over: a bundle still finishing is not registered, and its stored record,
    /// which no longer describes the file, is dropped so the next start plans it again.
    /// </summary>
    public void OnBundleDownloaded(string bundleName, uint priority)
    {
        if (stopped)
        {
            Logger.LogWarning("[update] '" + bundleName + "' finished after the update stopped on a manifest mismatch; not registered.");
            DropStoredRecords(new[] { bundleName });
            return;
        }
        if (!IsRequired(priority))
        {
            Logger.LogGreen("Download bundle: " + bundleName);
        }
        else
        {
            Logger.LogGreen("Download required bundle: " + bundleName);
            requireDownloaded++;
            FireDownloading(bundleName);
        }
        if (bundleName == ResManager.SimpleManifestName)
        {
            newManifest = ReadManifest(ResManager.BundleToLocalFile(ResManager.SimpleManifestName) + DownLoadTask.ManifestTempSuffix);
            if (ssoManifest == null || !newManifest.MatchTo(ssoManifest))
            {
                StopOnMismatch();
                return;
            }
            RegisterQueue();
        }
        else
        {
            Register(bundleName);
        }
        if (IsRequired(priority) && requireDownloaded == requireCount)
        {
            LoadOver(false, false);
        }
        totalDownloaded++;
        if (totalDownloaded == totalCount)
        {
            if (newManifest != null)
            {
                RefreshStoredManifest(newManifest);
            }
            End();
        }
    }

    /// <summary>The size progress of a required transfer (download mode): the finished transfers plus this one's share of its estimate.</summary>
    public void OnProgressChanged(int progressPercentage, DownLoadTask loadTask)
    {
        if (DownloadingProcess == null || isDecompress || loadTask == null || !IsRequired(loadTask.Priority))
        {
            return;
        }
        int percent = Math.Clamp(progressPercentage, 0, 100);
        downloadedSize = baseDownloadSize + (uint)(percent * (double)loadTask.Size * 0.01);
        DownloadingProcess(downloadedSize, totalDownloadSize, loadTask.BundleName);
        if (percent == 100)
        {
            baseDownloadSize += loadTask.Size;
        }
    }

    /// <summary>
    /// The required bundles are in place: the app version is stored, the time logged, the loading screen told (with a
    /// last full size report, since a transfer may have ended without reporting 100 %) and the caller given the image
    /// records of "manifest2", or of the stored manifest when none arrived.
    /// </summary>
    public void LoadOver(bool destroy, bool ignoreTracker)
    {
        BaseDefine.UpdateAppVersion();
        EngineLog.Info("ResourceDownload Time " + (Time.RealtimeSinceStartup - downloadStartTime));
        if (DownloadingProcess != null && !isDecompress && totalDownloadSize > 0 && downloadedSize < totalDownloadSize)
        {
            downloadedSize = totalDownloadSize;
            DownloadingProcess(totalDownloadSize, totalDownloadSize, string.Empty);
        }
        FirePhase(Phase.DownloadSuccess, null);
        TexInfo[] infos = (newManifest ?? manifest).GetTexInfos() ?? Array.Empty<TexInfo>();
        try
        {
            onFinished?.Invoke(infos);
        }
        catch (Exception ex)
        {
            Logger.LogException(ex);
        }
        if (destroy)
        {
            End();
        }
    }

    /// <summary>Tells the phase's listeners; a listener's failure is logged and the update goes on.</summary>
    public void FirePhase(Phase phase, string? info)
    {
        try
        {
            PhaseStep?.Invoke(phase, info);
        }
        catch (Exception ex)
        {
            Logger.LogException(ex);
        }
    }

    /// <summary>Reports the count of finished required bundles, in package-copy mode only.</summary>
    public void FireDownloading(string bundleName)
    {
        if (Downloading != null && isDecompress)
        {
            Downloading(requireDownloaded, requireCount, bundleName);
        }
    }

    private IEnumerator DownloadFromSSO()
    {
        manifest = ResManager.GetManifest();
        ssoManifest = null;
        byte[]? bytes = BaseDefine.ManifestFromSSO;
        if (bytes == null || bytes.Length == 0)
        {
            FirePhase(Phase.ManifestFail, "No Manifest From SSO");
            yield break;
        }
        FirePhase(Phase.ManifestSuccess, null);
        // Read from memory rather than through a file: an update started again at once (a repeated reply) must not
        // race the first one for the same file.
        using (var reader = new StreamReader(new MemoryStream(bytes, writable: false), System.Text.Encoding.UTF8))
        {
            ssoManifest = MyManifest.ReadFrom(reader);
        }
        if (ssoManifest == null)
        {
            FirePhase(Phase.ManifestFail, "The manifest of the server list cannot be read.");
        }
        TryDelete(ResManager.BundleToLocalFile(TempManifestFile));
        BaseDefine.ManifestFromSSO = null;
        yield return BundleManager.Instance.Initiate(this, manifest);
        try
        {
            Download(ComputeNeedDownload(ssoManifest!));
        }
        catch (Exception ex)
        {
            Logger.LogException(ex);
            FirePhase(Phase.ManifestFail, ex.Message);
        }
    }

    // The new full manifest says other than the server list: nothing it names can be trusted, so the update ends
    // here and only leaving the game is offered.
    private void StopOnMismatch()
    {
        stopped = true;
        newManifest = null;
        // The bundles that finished while "manifest2" was awaited were replaced on disk: their stored records
        // describe files that are gone.
        DropStoredRecords(waitRegisterQueue);
        waitRegisterQueue.Clear();
        DownloadBehaviour scheduler = Scheduler();
        scheduler.Enabled = false;
        // One story for the player: the update ends here, so no download failure of a task still running may
        // stack its box over this one, and those already open would only offer a retry that cannot help.
        foreach (RunningTask worker in scheduler.runningTasks)
        {
            if (worker.task is { } task)
            {
                task.errorDialog = false;
                task.FailureBox?.Close();
            }
        }
        UICommon.ShowMessageBox(
            LocalizationManager.GetString("manifest_not_match"),
            LocalizationManager.GetString("ok"),
            _ => Lua.QuitGame(),
            null,
            null,
            true,
            0,
            "ManifestNotMatch");
    }

    private void DropStoredRecords(IEnumerable<string> bundles)
    {
        bool dropped = false;
        foreach (string bundle in bundles)
        {
            if (manifest.Get(bundle) != null)
            {
                manifest.Remove(bundle);
                dropped = true;
            }
        }
        if (dropped)
        {
            SaveManifest();
        }
    }

    private void RefreshStoredManifest(FullManifest fresh)
    {
        try
        {
            manifest.RefrshSave(fresh);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("[update] Failed to write the stored manifest '" + ResManager.ManifestPath() + "': " + ex.Message + ". The next start plans from the last one written.");
        }
    }

    private void End()
    {
        ending = true;
        Destroy(this);
    }

    private DownloadBehaviour Scheduler() => ResManager.Instance?.GetDownloadBehaviour()
        ?? GetComponent<DownloadBehaviour>()
        ?? GameObject.AddComponent<DownloadBehaviour>();
}
