using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The loading screen on the login scene's object "Openning": turns the phases and progress of the start-up bundle
/// update into the status line and the bar. The bar runs 0 → 0.2 over the first 5 s of the manifest work, 0.2 → 0.9
/// with the required transfers, and 0.9 → 1 in the 3.3 s after their end. Not exposed to scripts. Main thread.
/// </summary>
public sealed class MyDownloadingUI : Behaviour
{
    /// <summary>The bar's share before the transfers.</summary>
    public const float PreRate = 0.2f;

    /// <summary>The bar's share after the transfers.</summary>
    public const float LoginRate = 0.1f;

    /// <summary>The displayed sizes are the transfer sizes times this.</summary>
    public const float Discount = 0.6f;

    /// <summary>KiB in a MiB.</summary>
    public const float MB = 1024f;

    /// <summary>MiB in a KiB.</summary>
    public const float KB = 1f / MB;

    /// <summary>Displayed totals above this many KiB are shown in megabytes, others in percent.</summary>
    public const float MinSize = 5 * MB;

    /// <summary>The status line.</summary>
    public UILabel? infoLabel;

    /// <summary>The bar.</summary>
    public LoginProcess? loginProcess;

    /// <summary>The first-start tip.</summary>
    public UILabel? firstDownLoadLabel;

    /// <summary>Shown when the screen starts.</summary>
    public GameObject? bansuSprite;

    /// <summary>The last phase received.</summary>
    public DownloadOpenningBundles.Phase phase;

    /// <summary>Seconds since the phase began; −1 until attached, so the bar stays empty for the first second.</summary>
    public float phaseTime = -1f;

    /// <summary>The update this screen listens to, or null before <see cref="Attach"/>.</summary>
    public DownloadOpenningBundles? downloadBehaviour;

    /// <summary>The displayed downloaded size (KiB, already times <see cref="Discount"/>); never shrinks.</summary>
    public float dowmloadSize;

    /// <summary>The displayed total size (KiB, already times <see cref="Discount"/>), fixed by the first accepted report.</summary>
    public float totalDownloadSize;

    /// <summary>The bundle of the last accepted size report.</summary>
    public string? bundleName;

    /// <summary>False while a size-based download is shown.</summary>
    public bool downOver = true;

    /// <summary>0 not chosen yet, 1 megabytes, 2 percent.</summary>
    public int downloadUnit;

    /// <summary>The cached text of "downloading".</summary>
    public string? downString;

    private MessageBox? manifestFailBox;

    /// <summary>Switches the screen's camera (the first among the object's children) on or off.</summary>
    public void Show(bool show)
    {
        if (GetComponentInChildren<Camera>(true) is { } camera)
        {
            camera.Enabled = show;
        }
    }

    /// <summary>
    /// Listens to <paramref name="downloadBehaviour"/>'s phases and progress from now on (and no longer to an
    /// update attached before) and starts the bar's manifest phase. Each update starts a fresh size display.
    /// </summary>
    public void Attach(DownloadOpenningBundles downloadBehaviour)
    {
        ArgumentNullException.ThrowIfNull(downloadBehaviour);
        Detach();
        this.downloadBehaviour = downloadBehaviour;
        downloadBehaviour.PhaseStep += OnPhaseStep;
        downloadBehaviour.Downloading += OnDownloading;
        downloadBehaviour.DownloadingProcess += OnDownloadingProcess;
        phase = DownloadOpenningBundles.Phase.Unknown;
        phaseTime = 0f;
        dowmloadSize = 0f;
        totalDownloadSize = 0f;
        downloadUnit = 0;
        downOver = true;
    }

    /// <summary>A phase of the update: status line, bar and, for a failed manifest, the box whose only button quits.</summary>
    public void OnPhaseStep(DownloadOpenningBundles.Phase phase, string? info)
    {
        if (phase != this.phase)
        {
            this.phase = phase;
            phaseTime = 0f;
        }
        switch (phase)
        {
            case DownloadOpenningBundles.Phase.ManifestSuccess:
                SetInfo(LocalizationManager.GetString("ManifestSuccess"));
                break;
            case DownloadOpenningBundles.Phase.ManifestFail:
                string title = LocalizationManager.GetString("ManifestFail");
                SetInfo(title);
                Logger.LogError(info);
                // An unreadable manifest is reported twice by one update; the player gets one box, not a stack of the same.
                if (!manifestFailBox)
                {
                    manifestFailBox = UICommon.ShowMessageBox(title, LocalizationManager.GetString("ok"), _ => Lua.QuitGame(), null, null, true, 0, "SSOManifestFailed");
                }
                break;
            case DownloadOpenningBundles.Phase.DownloadSuccess:
                SetInfo(DownString + (WendleText.IsRightToLeft ? ": %100" : ": 100%"));
                // The required part is over: a transfer whose last report fell short of its size must not hold the
                // size display (and with it the bar and the status line) below the end for good.
                downOver = true;
                SetProcess(PreRate + (1f - PreRate - LoginRate));
                break;
            case DownloadOpenningBundles.Phase.Exception:
                SetInfo(info ?? string.Empty);
                break;
        }
    }

    /// <summary>Progress by bundle count (package-copy mode): the bar between 0.2 and 0.9 and the percentage.</summary>
    public void OnDownloading(int downloadedCount, int requiredCount, string bundleName)
    {
        if (requiredCount <= 0)
        {
            return;
        }
        SetProcess(PreRate + (1f - PreRate - LoginRate) * downloadedCount / requiredCount);
        SetInfo(string.Format(CultureInfo.InvariantCulture, "{0}: {1}%", DownString, (long)downloadedCount * 100 / requiredCount));
    }

    /// <summary>
    /// Progress by size in KiB (download mode). A report not above the size shown is ignored, so the display never
    /// shrinks; the first accepted report fixes the total and the unit.
    /// </summary>
    public void OnDownloadingProcess(float dowmloadSize, float totalDownloadSize, string bundleName)
    {
        float d = Discount * dowmloadSize;
        if (!(d > this.dowmloadSize))
        {
            return;
        }
        this.dowmloadSize = d;
        this.bundleName = bundleName;
        if (downloadUnit == 0)
        {
            this.totalDownloadSize = Discount * totalDownloadSize;
            downloadUnit = this.totalDownloadSize > MinSize ? 1 : 2;
        }
        downOver = d >= this.totalDownloadSize;
    }

    /// <summary>Shows the size display: the bar between 0.2 and 0.9 and the status line in percent or megabytes.</summary>
    public void ShowDownloadProcess()
    {
        float share = totalDownloadSize > 0f ? Math.Min(1f, dowmloadSize / totalDownloadSize) : 0f;
        SetProcess(PreRate + (1f - PreRate - LoginRate) * share);
        SetInfo(downloadUnit == 1
            ? string.Format(CultureInfo.InvariantCulture, "{0} : {1} MB / {2} MB", DownString,
                (dowmloadSize * KB).ToString("0.00", CultureInfo.InvariantCulture), (totalDownloadSize * KB).ToString("0.00", CultureInfo.InvariantCulture))
            : string.Format(CultureInfo.InvariantCulture, "{0} : {1}%", DownString, (int)(share * 100f)));
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (PlayerPrefs.HasKey("language"))
        {
            if (firstDownLoadLabel != null && firstDownLoadLabel)
            {
                firstDownLoadLabel.Transform.LocalScale = new Vector3(1f, 0f, 1f);
            }
        }
        else
        {
            PlayerPrefs.SetInt("FirstLoadGame", 1);
            if (firstDownLoadLabel != null && firstDownLoadLabel)
            {
                firstDownLoadLabel.Text = LocalizationManager.GetString("first_download_tip");
            }
        }
        if (bansuSprite != null && bansuSprite)
        {
            bansuSprite.SetActive(true);
        }
        SetProcess(0f);
        SetInfo(LocalizationManager.GetString("FetchManifest"));
    }

    /// <inheritdoc />
    protected override void Update()
    {
        phaseTime += Time.DeltaTime;
        if (phase == DownloadOpenningBundles.Phase.Unknown)
        {
            SetProcess(PreRate * Math.Min(1f, 0.2f * phaseTime));
        }
        else if (phase == DownloadOpenningBundles.Phase.DownloadSuccess)
        {
            if (phaseTime > 0.4f)
            {
                SetInfo(LocalizationManager.GetString("login_game"));
            }
            SetProcess(Math.Min(1f, 1f - LoginRate + LoginRate * 0.3f * phaseTime));
        }
        if (!downOver)
        {
            ShowDownloadProcess();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Detach();

    private void Detach()
    {
        if (downloadBehaviour != null && downloadBehaviour)
        {
            downloadBehaviour.PhaseStep -= OnPhaseStep;
            downloadBehaviour.Downloading -= OnDownloading;
            downloadBehaviour.DownloadingProcess -= OnDownloadingProcess;
        }
        downloadBehaviour = null;
    }

    private string DownString => downString ??= LocalizationManager.GetString("downloading");

    private void SetProcess(float process)
    {
        if (loginProcess != null && loginProcess)
        {
            loginProcess.SetProcess(process);
        }
    }

    private void SetInfo(string text)
    {
        if (infoLabel != null && infoLabel)
        {
            infoLabel.Text = text ?? string.Empty;
        }
    }
}
