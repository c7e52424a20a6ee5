using System.Globalization;
using Engine;
using MorvaneHot;
using MorvaneHot.AssetsRes;

/// <summary>
/// The start-up bundle update on "Main", run at every start and soft restart: plans each bundle of the server
/// list's compact manifest against the stored and the in-package manifests, fetches and matches the new full
/// manifest "manifest2" first, has the download scheduler bring the bundles up to date, registers each finished
/// bundle with the resource manager (script bundles go on to the Lua host), keeps the stored manifest current and
/// reports phases and progress to the loading screen. Main thread only.
/// </summary>
public sealed partial class DownloadOpenningBundles : Behaviour
{
    /// <summary>The locale script bundles are this followed by the language number.</summary>
    public const string LocalePrefix = "lualocale_";

    /// <summary>The highest priority of a required bundle, one that holds up the start.</summary>
    public const uint RequiredMaxPriority = DownLoadTask.RequiredPriorityBound - 1;

    /// <summary>Bundles of this priority or more are never fetched by the start-up update.</summary>
    public const uint OptionalPriority = 100;

    /// <summary>The priority a held-back required bundle ("m_bs" of the server list) is fetched with, after the required ones.</summary>
    public const uint ModifyPriority = 11;

    /// <summary>The language whose locale bundle stands in when the player's own is missing.</summary>
    public const int FallbackLanguage = 10;

    /// <summary>Where the compact manifest used to pass through the local bundle cache; a copy left there is deleted.</summary>
    public const string TempManifestFile = "temp";

    /// <summary>The estimated size, in KiB, of the "manifest2" transfer.</summary>
    public const uint ManifestEstimatedSize = 7;

    /// <summary>Required tasks, and how many of them have finished.</summary>
    public int requireCount, requireDownloaded;

    /// <summary>All tasks, and how many of them have finished.</summary>
    public int totalCount, totalDownloaded;

    /// <summary>KiB of the finished required transfers, KiB reported last, and KiB of all required tasks.</summary>
    public uint baseDownloadSize, downloadedSize, totalDownloadSize;

    /// <summary>Receives the manifest's image records once the required bundles are in place.</summary>
    public Callback<TexInfo[]>? onFinished;

    /// <summary>The compact manifest of the server-list reply, or null before it was read.</summary>
    public MyManifest? ssoManifest;

    /// <summary>The stored full manifest, kept current during the update.</summary>
    public FullManifest manifest = new();

    /// <summary>The downloaded "manifest2": null until it has arrived, and null again when it does not match.</summary>
    public FullManifest? newManifest;

    /// <summary>Finished bundles waiting for "manifest2" before they are registered.</summary>
    public readonly List<string> waitRegisterQueue = new();

    /// <summary>Real time since start-up when the transfers started.</summary>
    public float downloadStartTime;

    /// <summary>Package-copy mode: more than 60 % of the required tasks are copies out of the app package.</summary>
    public bool isDecompress;

    // Set when "manifest2" did not match: the update is over, whatever the running workers still finish.
    private bool stopped;

    /// <summary>The update's phases as they are reached, with a text for the failures.</summary>
    public event Action<Phase, string?>? PhaseStep;

    /// <summary>Progress by count of required bundles (package-copy mode): finished, required, the bundle.</summary>
    public event Action<int, int, string>? Downloading;

    /// <summary>Progress by size of the required transfers in KiB (download mode): transferred, total, the bundle.</summary>
    public event Action<float, float, string>? DownloadingProcess;

    /// <summary>The phases of one update.</summary>
    public enum Phase
    {
        /// <summary>Nothing reported yet.</summary>
        Unknown = 0,

        /// <summary>The server list carried a compact manifest.</summary>
        ManifestSuccess = 1,

        /// <summary>The compact manifest is missing or cannot be used; the update stops.</summary>
        ManifestFail = 2,

        /// <summary>The required bundles are in place.</summary>
        DownloadSuccess = 3,

        /// <summary>A failure whose text the loading screen shows.</summary>
        Exception = 4,
    }

    /// <summary>Where current and finished bundles are registered: the resource manager unless a test set another.</summary>
    internal ABFetcher? Registry { get; set; }

    /// <summary>True once a "manifest2" that does not match the compact manifest has stopped this update.</summary>
    public bool IsStopped => stopped;

    /// <summary>True for a priority that holds up the start (below 10).</summary>
    public static bool IsRequired(uint priority) => DownloadBehaviour.IsRequired(priority);

    /// <summary>True for a priority the start-up update never fetches (100 or more).</summary>
    public static bool IsOptional(uint priority) => priority >= OptionalPriority;

    /// <summary>
    /// Makes the player's locale bundle ("lualocale_" + language, else the one of language 10) required and
    /// first (priority 0); logs an error when the compact manifest has neither.
    /// </summary>
    public static void AdjustLocaleBundle(MyManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        string name = LocalePrefix + LocalizationManager.GetLanguage().ToString(CultureInfo.InvariantCulture);
        if (!manifest.bundleHashMap.ContainsKey(name))
        {
            name = LocalePrefix + FallbackLanguage.ToString(CultureInfo.InvariantCulture);
        }
        if (manifest.bundleHashMap.TryGetValue(name, out MyManifest.Item? item))
        {
            item.priority = 0;
        }
        else
        {
            Logger.LogError("The locale bundle does not exist: " + name);
        }
    }

    /// <summary>
    /// Whether the required transfer of <paramref name="sizeKiB"/> starts without asking: below
    /// <paramref name="bundleSizeMiB"/> MiB on any network, below twice that on a local area network.
    /// </summary>
    public static bool IsSilentStart(uint sizeKiB, int bundleSizeMiB, NetworkReachability reachability)
    {
        // In 64 bits: the limit comes from the server list and must not wrap into a small or negative number.
        long limit = (long)bundleSizeMiB * 1024;
        return sizeKiB < limit || (reachability == NetworkReachability.ReachableViaLocalAreaNetwork && sizeKiB < limit * 2);
    }

    /// <summary>The size question's text: the "download_res" text with the size in MiB ("12.34M") in its placeholder.</summary>
    public static string SizeQuestion(string template, uint sizeKiB, bool rightToLeft)
    {
        string format = rightToLeft ? " {0:#.00} M" : "{0:#.00}M";
        string sizeText = string.Format(CultureInfo.InvariantCulture, format, sizeKiB / 1024.0);
        // A plain replacement: a translated text with other braces must not break the question.
        return (template ?? string.Empty).Replace("{0}", sizeText, StringComparison.Ordinal);
    }

    /// <summary>
    /// The plan of the update: every bundle of <paramref name="newManifest"/> (the compact manifest) that the stored
    /// manifest does not hold with the same hash and that is not optional, in the manifest's order. Bundles found
    /// current are registered at once. A required non-default bundle stored for another app version is not patched
    /// from that version; a held-back required bundle is fetched with priority 11. The stored manifest is written
    /// when anything is planned.
    /// </summary>
    public List<DownloadInfo> ComputeNeedDownload(MyManifest newManifest)
    {
        ArgumentNullException.ThrowIfNull(newManifest);
        AdjustLocaleBundle(newManifest);
        HashSet<string> defaults = BundleManager.Instance.GetDefaultAllBundles();
        ABFetcher? registry = Registry ?? ResManager.Instance;
        var plan = new List<DownloadInfo>();
        foreach (MyManifest.Item item in newManifest.bundleHashMap.Values)
        {
            if (manifest.IsCached(item))
            {
                registry?.AddAB(manifest.Get(item.bundle)!);
                continue;
            }
            if (IsOptional(item.priority))
            {
                continue;
            }
            string? currentHash = manifest.GetHash(item.bundle);
            if (currentHash != null && !BaseDefine.AppVersionMatching && IsRequired(item.priority) && !defaults.Contains(item.bundle))
            {
                manifest.BundleFailed(item.bundle);
                Logger.Log("remove appVersion not match bundle " + item.bundle);
                currentHash = null;
            }
            var info = new DownloadInfo(newManifest, item, currentHash);
            if (BaseDefine.NeedModifyBundle && BaseDefine.ModifyBundles != null && IsRequired(item.priority) && BaseDefine.ModifyBundles.Contains(item.bundle))
            {
                Logger.Log("modify bundle priority " + item.bundle);
                item.priority = ModifyPriority;
            }
            plan.Add(info);
        }
        if (plan.Count > 0)
        {
            SaveManifest();
        }
        return plan;
    }

    /// <summary>
    /// Registers a finished bundle from "manifest2", or queues it while "manifest2" has not arrived; a bundle the
    /// new manifest lacks is logged and not registered.
    /// </summary>
    public void Register(string bundleName)
    {
        if (newManifest == null)
        {
            waitRegisterQueue.Add(bundleName);
            return;
        }
        if (RegisterFromNew(bundleName))
        {
            SaveManifest();
        }
    }

    /// <summary>Registers the bundles that waited for "manifest2", takes over its image line and writes the stored manifest once.</summary>
    public void RegisterQueue()
    {
        if (waitRegisterQueue.Count == 0 || newManifest == null)
        {
            return;
        }
        foreach (string name in waitRegisterQueue)
        {
            RegisterFromNew(name);
        }
        manifest.SetImageString(newManifest);
        SaveManifest();
        waitRegisterQueue.Clear();
    }

    /// <summary>Puts the record into the stored manifest and registers it with the resource manager (a script bundle goes to the Lua host).</summary>
    public void AddAb(AB ab)
    {
        ArgumentNullException.ThrowIfNull(ab);
        manifest.AddAB(ab);
        (Registry ?? ResManager.Instance)?.AddAB(ab);
    }

    /// <summary>Reads a downloaded full manifest and deletes the file; an unreadable or missing one gives an empty manifest (logged).</summary>
    public static FullManifest ReadManifest(string tempFile)
    {
        var read = new FullManifest();
        try
        {
            read.ReadFrom(tempFile);
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            Logger.LogException(ex);
            read = new FullManifest();
        }
        finally
        {
            TryDelete(tempFile);
        }
        return read;
    }

    private bool RegisterFromNew(string bundleName)
    {
        AB? ab = newManifest!.Get(bundleName);
        if (ab == null)
        {
            Logger.LogError("Register failed. No such bundle: " + bundleName);
            return false;
        }
        AddAb(ab);
        return true;
    }

    private void SaveManifest()
    {
        try
        {
            manifest.WriteTo(ResManager.ManifestPath());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("[update] Failed to write the stored manifest '" + ResManager.ManifestPath() + "': " + ex.Message + ". The next start plans from the last one written.");
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            if (File.Exists(file))
            {
                File.Delete(file);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("[update] Cannot delete '" + file + "': " + ex.Message);
        }
    }
}
