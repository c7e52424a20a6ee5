using System.Globalization;
using Assets.Plugins;
using Engine;

public static partial class BaseDefine
{
    /// <summary>The head-icon upload address (reply "up_icon"), or null.</summary>
    public static string? UploadHeaderImageURL { get; set; }

    /// <summary>The CN platform's sign-in extra data, set by its bridge; null before.</summary>
    public static string? OriloExtData { get; set; }

    /// <summary>The CN platform's user id (reply "qx_uid"), or null.</summary>
    public static string? OriloUserID { get; set; }

    /// <summary>The head-icon download base, ending in "/" (reply "down_icon"), or null.</summary>
    public static string? DownloadHeaderImageURL { get; set; }

    /// <summary>The offline-notice server (reply "s_h_url"), or null.</summary>
    public static string? OfflineNotifyUrl { get; set; }

    /// <summary>The account's user id (reply "uid"); 0 until known.</summary>
    public static long UserId { get; set; }

    /// <summary>Reply "c_bundle"; kept, nothing reads it.</summary>
    public static int CheckBundle { get; set; }

    /// <summary>The server id (reply "sid").</summary>
    public static int ServerId { get; set; }

    /// <summary>The feedback address of the reply ("feed_url"), or null.</summary>
    public static string? FeedUrl { get; set; }

    /// <summary>Reply "crn": the account was just created.</summary>
    public static bool FirstLoadGame { get; set; }

    /// <summary>Reply "use_n_res".</summary>
    public static bool UseNewRes { get; set; }

    /// <summary>The compact bundle manifest of the reply, or null.</summary>
    public static byte[]? ManifestFromSSO { get; set; }

    /// <summary>Required bundles whose update moves to the background (reply "m_bs"), or null.</summary>
    public static List<string>? ModifyBundles { get; set; }

    /// <summary>True when <see cref="ModifyBundles"/> is non-empty.</summary>
    public static bool NeedModifyBundle { get; set; }

    /// <summary>Whether the installed app version's bundles are current (see <see cref="CheckAppVersion"/>).</summary>
    public static bool AppVersionMatching { get; set; }

    /// <summary>
    /// The device id, cached after the first success: the text of "dvid.bin", else the preference "DeviceId", else the
    /// Android layer's answer, else a new GUID; an id from the last two is written to the file and the preference.
    /// </summary>
    public static string GetDeviceId()
    {
        EnsureInitialised();
        if (deviceId.Length > 0)
        {
            return deviceId;
        }
        string file = WritablePath(DeviceFile);
        if (File.Exists(file))
        {
            string text = ReadText(file);
            Logger.Log("Read DID " + text);
            if (text.Length > 0)
            {
                return deviceId = text;
            }
        }
        string stored = PlayerPrefs.GetString(DeviceId, string.Empty);
        if (stored.Length > 0)
        {
            return deviceId = stored;
        }
        string? id = AskAndroid("GetDeviceID");
        if (string.IsNullOrEmpty(id))
        {
            id = Guid.NewGuid().ToString("D");
            Logger.Log("Create DID " + id);
        }
        WriteIdentityText(file, id);
        PlayerPrefs.SetString(DeviceId, id);
        PlayerPrefs.Save();
        return deviceId = id;
    }

    /// <summary>The auth key: the part of the preference "AuthKey" before its first ";", else the same part of "uvid.bin", else empty.</summary>
    public static string GetAuthKey()
    {
        string key = BeforeFirstSeparator(PlayerPrefs.GetString(AuthKey, string.Empty));
        if (key.Length == 0)
        {
            string file = WritablePath(UserFile);
            if (File.Exists(file))
            {
                key = BeforeFirstSeparator(ReadText(file));
            }
        }
        return key;
    }

    /// <summary>The user id in decimal; while it is 0, the part of "uvid.bin" after its first ";" (empty when there is none).</summary>
    public static string GetUserId()
    {
        string uid = UserId.ToString(CultureInfo.InvariantCulture);
        string file = WritablePath(UserFile);
        if (uid == "0" && File.Exists(file))
        {
            string text = ReadText(file);
            int sep = text.IndexOf(';');
            return sep < 0 ? string.Empty : text[(sep + 1)..];
        }
        return uid;
    }

    /// <summary>Stores the account: sets <see cref="UserId"/>, writes "key;uid" to "uvid.bin" and the preference "AuthKey"; nothing for an empty key.</summary>
    public static void SaveAuthKey(string? authKey, long uid)
    {
        if (string.IsNullOrEmpty(authKey))
        {
            return;
        }
        UserId = uid;
        string text = string.Format(CultureInfo.InvariantCulture, "{0};{1}", authKey, uid);
        WriteIdentityText(WritablePath(UserFile), text);
        PlayerPrefs.SetString(AuthKey, text);
        PlayerPrefs.Save();
    }

    /// <summary>The first part of the text split at ";" (empty parts dropped); empty when absent.</summary>
    public static string ExtractAuthKey(string? text) => Part(text, 0);

    /// <summary>The second part of the text split at ";" (empty parts dropped); empty when absent.</summary>
    public static string ExtractUID(string? text) => Part(text, 1);

    /// <summary>The device's country from the Android layer; "US" when the call fails or answers nothing.</summary>
    public static string GetCountry()
    {
        string? country = AskAndroid("GetCountry");
        return string.IsNullOrEmpty(country) ? "US" : country;
    }

    /// <summary>Stores a feedback address from the reply as <see cref="FeedUrl"/> and the preference "FeedUrl"; nothing when empty.</summary>
    public static void SaveFeedUrl(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        FeedUrl = text;
        PlayerPrefs.SetString(FeedUrlKey, text);
        PlayerPrefs.Save();
    }

    /// <summary>The stored feedback address, defaulting to the built-in one.</summary>
    public static string GetFeedUrl()
    {
        EnsureInitialised();
        return PlayerPrefs.GetString(FeedUrlKey, feedUrlDefault);
    }

    /// <summary>The offline-notice address "{server}/getNoticeMsg?uid={uid}", or empty without a server or a user id above 0.</summary>
    public static string GetOfflineUrl() =>
        !string.IsNullOrEmpty(OfflineNotifyUrl) && UserId > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}/getNoticeMsg?uid={1}", OfflineNotifyUrl, UserId)
            : string.Empty;

    /// <summary>Sets <see cref="AppVersionMatching"/>: true without new resources, else whether "AppVersion" equals the app version.</summary>
    public static void CheckAppVersion() =>
        AppVersionMatching = !UseNewRes || PlayerPrefs.GetString(AppVersionKey, string.Empty) == GameConfig.Version;

    /// <summary>After a finished bundle update with new resources, stores the app version as "AppVersion" and marks it matching.</summary>
    public static void UpdateAppVersion()
    {
        if (!UseNewRes || AppVersionMatching)
        {
            return;
        }
        PlayerPrefs.SetString(AppVersionKey, GameConfig.Version);
        PlayerPrefs.Save();
        AppVersionMatching = true;
    }

    /// <summary>Creates the head-icon folder in the writable folder when missing; a failure is ignored.</summary>
    public static void CreateIconFolder()
    {
        try
        {
            Directory.CreateDirectory(WritablePath(CustomIconFolder));
        }
        catch (Exception)
        {
            // The head-icon download reports its own failure when the folder is missing.
        }
    }

    private static string BeforeFirstSeparator(string text)
    {
        int sep = text.IndexOf(';');
        return sep < 0 ? text : text[..sep];
    }

    private static string Part(string? text, int index)
    {
        string[] parts = (text ?? string.Empty).Split(';', StringSplitOptions.RemoveEmptyEntries);
        return index < parts.Length ? parts[index] : string.Empty;
    }

    private static void ResetReplyValues()
    {
        UploadHeaderImageURL = null;
        DownloadHeaderImageURL = null;
        OriloExtData = null;
        OriloUserID = null;
        OfflineNotifyUrl = null;
        UserId = 0;
        CheckBundle = 0;
        ServerId = 0;
        FeedUrl = null;
        FirstLoadGame = false;
        UseNewRes = false;
        ManifestFromSSO = null;
        ModifyBundles = null;
        NeedModifyBundle = false;
        AppVersionMatching = false;
    }
}
