using System.Globalization;
using System.Text;
using Assets.Plugins;
using Engine;
using MorvaneHot;
using MorvaneHot.Platform;

/// <summary>
/// The client's configuration: the server-list addresses and their rotation, the content servers and theirs, the
/// platform folder, the device id, the account's auth key and user id with their files, the values of the
/// server-list reply and the stored preferences behind them. Static, set up on first use from the deployment
/// settings (<see cref="Configure"/>); main thread only; not exposed to scripts.
/// </summary>
public static partial class BaseDefine
{
    /// <summary>The device-id file in the writable folder.</summary>
    public const string DeviceFile = "dvid.bin";

    /// <summary>The account file in the writable folder: auth key ";" user id.</summary>
    public const string UserFile = "uvid.bin";

    /// <summary>The folder of downloaded head icons in the writable folder.</summary>
    public const string CustomIconFolder = "playericons";

    /// <summary>Preference key of the device id.</summary>
    public const string DeviceId = "DeviceId";

    /// <summary>Preference key of the account text (same as "uvid.bin").</summary>
    public const string AuthKey = "AuthKey";

    /// <summary>Preference key of the index of the server-list address that last led to "Main".</summary>
    public const string SSOIndex = "SSOIndex";

    /// <summary>Preference key of the role index, drawn once.</summary>
    public const string RoleKeyName = "Role";

    /// <summary>Preference key of the feedback address.</summary>
    public const string FeedUrlKey = "FeedUrl";

    /// <summary>Preference key of the app version whose bundles are current.</summary>
    public const string AppVersionKey = "AppVersion";

    private const string ChannelName = "morvane_orilo";
    private const string CnGoogleSubChannel = "10000";

    private static ClientSettings deployment = new();
    private static bool initialised;
    private static string[] ssoUrls = Array.Empty<string>();
    private static int ssoUrlIndex;
    private static string[]? cdnUrls;
    private static int cdnUrlIndex;
    private static string gameUrl = ClientSettings.DefaultGameServer;
    private static int bundleSize = 5;
    private static string platfromFolder = "android/";
    private static string? roleKey;
    private static string deviceId = string.Empty;
    private static string feedUrlDefault = ClientSettings.DefaultFeedUrl;

    static BaseDefine()
    {
        ResetRegistry.Register("BaseDefine", Reset);
    }

    /// <summary>The deployment values in use (server lists, default addresses).</summary>
    public static ClientSettings Deployment => deployment;

    /// <summary>
    /// Adopts the deployment values; the program calls it before anything else reads the configuration. When the
    /// configuration is already set up, its server-list addresses, default game server and feedback address change at once.
    /// </summary>
    public static void Configure(ClientSettings settings)
    {
        deployment = settings ?? throw new ArgumentNullException(nameof(settings));
        if (initialised)
        {
            ssoUrls = settings.ServerListUrls.ToArray();
            gameUrl = settings.GameServer;
            feedUrlDefault = settings.FeedUrl;
        }
    }

    /// <summary>The server-list base addresses, in rotation order.</summary>
    public static IReadOnlyList<string> server_SSO_URLs
    {
        get
        {
            EnsureInitialised();
            return ssoUrls;
        }
    }

    /// <summary>The content-server base addresses from the reply; null until the reply carried them.</summary>
    public static IReadOnlyList<string>? server_CDN_URLs
    {
        get
        {
            EnsureInitialised();
            return cdnUrls;
        }
    }

    /// <summary>The current server-list address; the index is clamped into range (and stored so) first.</summary>
    public static string SERVER_SSO_URL
    {
        get
        {
            EnsureInitialised();
            ssoUrlIndex = Math.Clamp(ssoUrlIndex, 0, ssoUrls.Length - 1);
            return ssoUrls[ssoUrlIndex];
        }
    }

    /// <summary>How many server-list addresses the rotation has: 7.</summary>
    public static int SERVER_SSO_COUNT => ClientSettings.ServerListCount;

    /// <summary>The index of the current server-list address.</summary>
    public static int SSOUrlIndex
    {
        get
        {
            EnsureInitialised();
            return ssoUrlIndex;
        }
    }

    /// <summary>The current content-server base followed by the platform folder; throws while no content server is known.</summary>
    public static string SERVER_CDN_URL
    {
        get
        {
            EnsureInitialised();
            if (cdnUrls == null || cdnUrls.Length == 0)
            {
                throw new InvalidOperationException("No content server is known yet.");
            }
            return cdnUrls[cdnUrlIndex] + platfromFolder;
        }
    }

    /// <summary>The game server, host and port joined by ":"; the reply replaces the built-in default.</summary>
    public static string SERVER_GAME_URL
    {
        get
        {
            EnsureInitialised();
            return gameUrl;
        }
        set
        {
            EnsureInitialised();
            gameUrl = value;
        }
    }

    /// <summary>The silent-download threshold in MiB of the bundle update.</summary>
    public static int BundleSize
    {
        get
        {
            EnsureInitialised();
            return bundleSize;
        }
        set
        {
            EnsureInitialised();
            bundleSize = value;
        }
    }

    /// <summary>The content-server folder of this platform ("android/" here: the desktop fetches the Android bundles).</summary>
    public static string PLATFROM_FOLDER
    {
        get
        {
            EnsureInitialised();
            return platfromFolder;
        }
    }

    /// <summary>Moves to the next server-list address, wrapping to the first after the last.</summary>
    public static void ChangeSSOPath()
    {
        EnsureInitialised();
        ssoUrlIndex = (ssoUrlIndex + 1) % ssoUrls.Length;
    }

    /// <summary>Logs "save index " and the index, stores it as "SSOIndex" and saves the preferences; a failure is swallowed.</summary>
    public static void SaveCurrentSSOIndex()
    {
        EnsureInitialised();
        try
        {
            Logger.Log("save index " + ssoUrlIndex);
            PlayerPrefs.SetInt(SSOIndex, ssoUrlIndex);
            PlayerPrefs.Save();
        }
        catch (Exception ex)
        {
            Logger.LogException(ex);
        }
    }

    /// <summary>Takes the ";"-separated addresses (empty parts dropped) as the content-server list, the first current; nothing for null.</summary>
    public static void SetCDNPath(string? text)
    {
        EnsureInitialised();
        if (text == null)
        {
            return;
        }
        cdnUrls = text.Split(';', StringSplitOptions.RemoveEmptyEntries);
        cdnUrlIndex = 0;
    }

    /// <summary>Moves to the next content server, wrapping; nothing without a list.</summary>
    public static void ChangeCDNPath()
    {
        EnsureInitialised();
        if (cdnUrls == null || cdnUrls.Length == 0)
        {
            return;
        }
        cdnUrlIndex = (cdnUrlIndex + 1) % cdnUrls.Length;
    }

    /// <summary>0 on iPhone, 1 on Android, 2 otherwise; the desktop counts as Android (sent as "bd_t").</summary>
    public static int GetServerPlatformType() => PlatformTypeOf(ReportedPlatform);

    /// <summary>The channel name, "morvane_orilo".</summary>
    public static string GetChannelName() => ChannelName;

    /// <summary>The CN Google sub-channel, "10000".</summary>
    public static string GetCnGoogleSubChannel() => CnGoogleSubChannel;

    /// <summary>The role index as text when this run drew it; null in later runs.</summary>
    public static string? GetRoleIndex()
    {
        EnsureInitialised();
        return roleKey;
    }

    /// <summary>The platform the content servers and the server list are told: the desktop reports itself as Android.</summary>
    internal static RuntimePlatform ReportedPlatform =>
        Application.Platform is RuntimePlatform.IPhonePlayer or RuntimePlatform.Android ? Application.Platform : RuntimePlatform.Android;

    internal static int PlatformTypeOf(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.IPhonePlayer => 0,
        RuntimePlatform.Android => 1,
        _ => 2,
    };

    internal static string PlatformFolderOf(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "android/",
        RuntimePlatform.IPhonePlayer => "ios/",
        _ => "webplayer/",
    };

    /// <summary>Back to the state of a fresh process: set up again on next use, reply values cleared.</summary>
    internal static void Reset()
    {
        initialised = false;
        deployment = new ClientSettings();
        cdnUrls = null;
        cdnUrlIndex = 0;
        roleKey = null;
        deviceId = string.Empty;
        ResetReplyValues();
    }

    private static void EnsureInitialised()
    {
        if (initialised)
        {
            return;
        }
        initialised = true;
        ssoUrls = deployment.ServerListUrls.ToArray();
        ssoUrlIndex = 0;
        cdnUrlIndex = 0;
        gameUrl = deployment.GameServer;
        bundleSize = 5;
        deviceId = string.Empty;
        feedUrlDefault = deployment.FeedUrl;
        platfromFolder = PlatformFolderOf(ReportedPlatform);
        CreateIconFolder();
        ssoUrlIndex = PlayerPrefs.GetInt(SSOIndex, 0);
        roleKey = null;
        if (PlayerPrefs.GetInt(RoleKeyName, 0) == 0)
        {
            int role = MathUtils.RandomBool() ? 1 : 2;
            PlayerPrefs.SetInt(RoleKeyName, role);
            roleKey = role.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static string WritablePath(string name) => Path.Combine(Application.PersistentDataPath, name);

    private static string ReadText(string path)
    {
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception ex)
        {
            Logger.LogException(ex);
            return string.Empty;
        }
    }

    // The identity files hold the account key: readable by the owner alone, and never half-written.
    private static void WriteIdentityText(string path, string text)
    {
        try
        {
            SafeFile.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text), ownerOnly: true);
        }
        catch (Exception ex)
        {
            Logger.LogException(ex);
        }
    }

    private static string? AskAndroid(string method)
    {
        try
        {
            return Utils.ExecutionAndroidApi<string?>(AndroidClassNames.DeviceUtils, method);
        }
        catch (Exception ex)
        {
            // Callers fall back (a new id, "US"); a missing Android layer is no error of this code.
            Logger.LogWarning("[android] Android call DeviceUtils." + method + " failed: " + ex.Message);
            return null;
        }
    }
}
