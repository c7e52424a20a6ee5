using System.Collections;
using Engine;
using MorvaneHot;

/// <summary>The whole-download loop with its waits, server switching and failure box; the reachability wait; the MD5 checks.</summary>
public partial class DownLoadTask
{
    // Failed downloads of the current round; the failure box's retry sets it back to 0, also while a try runs.
    private int failedTries;
    private MessageBox? failureBox;

    /// <summary>Failed whole downloads in the current round (the failure box's retry starts a new round at 0).</summary>
    public int FailedTries => failedTries;

    /// <summary>The failure box this task has open, or null.</summary>
    public MessageBox? FailureBox => failureBox != null && failureBox ? failureBox : null;

    /// <summary>
    /// Ends when the platform reports the network reachable; until then waits in 1 s steps of frame time and
    /// shows the "connect_not_reachable" toast at once and then every 11 s. Every check starts the shared count anew.
    /// </summary>
    public static IEnumerator CheckNetworkReachable()
    {
        showToastCount = 0;
        while (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            if (showToastCount == 0)
            {
                UICommon.ShowToast(LocalizationManager.GetString("connect_not_reachable"));
            }
            showToastCount++;
            if (showToastCount > 10)
            {
                showToastCount = 0;
            }
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>
    /// True when the file exists and its MD5 (32 uppercase hexadecimal digits) equals <paramref name="targetMd5"/>
    /// exactly. An empty or missing expected hash never matches: a check without a hash is no check. Any thread.
    /// </summary>
    public static bool Md5Matching(string targetFilePath, string? targetMd5)
    {
        if (targetFilePath == null || !File.Exists(targetFilePath) || string.IsNullOrEmpty(targetMd5))
        {
            return false;
        }
        return string.Equals(targetMd5, GetMd5(targetFilePath), StringComparison.Ordinal);
    }

    /// <summary>The MD5 of the file's bytes as 32 uppercase hexadecimal digits; null on any error. Any thread.</summary>
    public static string? GetMd5(string file) => Utils.GetMd5(file);

    /// <summary>
    /// The whole-download loop: up to <see cref="MaxDownloadTries"/> tries, waiting 2, 4 and then 8 s before the
    /// third and later ones and switching the content server before each of them. A required bundle opens its
    /// failure box from the sixth failure on (one box per task); after the last try it waits on that box, whose
    /// "retry" starts a new round.
    /// </summary>
    private IEnumerator DownloadLoop(string name)
    {
        failedTries = 0;
        while (true)
        {
            if (IsStale)
            {
                CloseFailureBox();
                yield break;
            }
            if (failedTries >= MaxDownloadTries)
            {
                if (!errorDialog)
                {
                    Logger.LogWarning("[update] Gave up on '" + name + "' after " + MaxDownloadTries + " failed downloads; it stays as it was.");
                    yield break;
                }
                // Nothing left to try: the player decides on the box, and its retry begins a new round. A box
                // taken away by other means (closing a box below it closes those above) is shown again.
                if (FailureBox == null)
                {
                    ShowFailureBox(name);
                    if (FailureBox == null)
                    {
                        yield break;
                    }
                }
                while (failedTries >= MaxDownloadTries && FailureBox != null && !IsStale)
                {
                    yield return null;
                }
                continue;
            }
            int waitBefore = failedTries;
            if (waitBefore >= 2)
            {
                yield return new WaitForSeconds(1 << Math.Min(3, waitBefore - 1));
            }
            yield return CheckNetworkReachable();
            if (waitBefore >= 2)
            {
                BaseDefine.ChangeCDNPath();
            }
            if (IsStale)
            {
                continue;
            }
            string? url = RemoteUrl(name);
            if (url != null)
            {
                yield return Download(url);
            }
            if (finished)
            {
                CloseFailureBox();
                yield break;
            }
            if (DiskSpace.Take() && DiskFullBox.ShowOrFind() is { } diskFull)
            {
                // Not a failure of the server: the try is not counted, and the player frees space first.
                Logger.LogWarning("[update] '" + name + "' could not be written: the device is out of space. Waiting for the player's retry.");
                yield return DiskFullBox.UntilClosed(diskFull);
                continue;
            }
            if (errorDialog && failedTries >= FailureBoxAfter && FailureBox == null && !IsStale)
            {
                ShowFailureBox(name);
            }
            else
            {
                Logger.Log("Download:" + url + " Retry :" + (failedTries + 1));
            }
            failedTries++;
        }
    }

    private void ShowFailureBox(string name)
    {
        DownloadBehaviour scheduler = owner!;
        scheduler.Enabled = false;
        failureBox = UICommon.ShowMessageBox(LocalizationManager.GetString("download_fail") + "\n" + name,
            LocalizationManager.GetString("leave_game"), _ => Utils.AskQuitGame(),
            LocalizationManager.GetString("retry"), box =>
            {
                if (scheduler)
                {
                    scheduler.Enabled = true;
                }
                failedTries = 0;
                if (failureBox == box)
                {
                    failureBox = null;
                }
                box.Close();
            },
            true, 0, "DownloadFailed");
    }

    // A bundle that got through (or a task gone stale) takes its box away, as its retry would.
    private void CloseFailureBox()
    {
        MessageBox? box = FailureBox;
        failureBox = null;
        if (box == null)
        {
            return;
        }
        if (owner != null && owner && !IsStale)
        {
            owner.Enabled = true;
        }
        box.Close();
    }
}
