using System.Text;
using Engine;
using Engine.Lua;
using Engine.Rendering;
using MorvaneHot;
using MorvaneHot.Platform;

/// <summary>
/// Device helpers for the scripts: a local image as a texture, the image picker, the clipboard, sharing, the media
/// scanner and the CN platform's quit and role data. Recording, broadcasting, wallet sharing, review, album and deep
/// links are not carried by this client: their members answer fixed values or do nothing. Main thread.
/// </summary>
public static class PlatformUtilies
{
    /// <summary>The replay receiver's object name.</summary>
    public const string GAME_REPLAY_OBJ = "game_replay_obj";

    /// <summary>The photo receiver's object name.</summary>
    public const string GAME_PHOTO_OBJ = "game_photo_obj";

    /// <summary>The wallet-share receiver's object name.</summary>
    public const string GAME_WX_OBJ = "game_wx_obj";

    /// <summary>Largest image file <see cref="LoadImageAsTexture"/> reads.</summary>
    public const long MaxImageBytes = 32L << 20;

    /// <summary>
    /// Most pixels of an image <see cref="LoadImageAsTexture"/> decodes (4096 x 4096), checked from the file's header
    /// before any pixel is allocated: the file is the user's pick and may declare any size.
    /// </summary>
    public const long MaxImagePixels = 4096L * 4096;

    /// <summary>Widest texture <see cref="LoadImageAsTexture"/> returns; wider images are scaled down to it.</summary>
    public const int MaxTextureWidth = 1024;

    /// <summary>The replay receiver, when one was made.</summary>
    public static GameObject? gameReplayObj;

    /// <summary>The photo receiver, when one was made.</summary>
    public static GameObject? gamePhotoObj;

    /// <summary>The wallet-share receiver, when one was made.</summary>
    public static GameObject? gameWxObj;

    /// <summary>The replay callback, when one was stored.</summary>
    public static Callback<string>? gameReplayCallback;

    /// <summary>The photo callback, when one was stored.</summary>
    public static Callback<string>? gamePhotoCallback;

    /// <summary>The wallet-share callback, when one was stored.</summary>
    public static Callback<string>? gameWXCallback;

    static PlatformUtilies()
    {
        ResetRegistry.Register("PlatformUtilies", () =>
        {
            gameReplayObj = gamePhotoObj = gameWxObj = null;
            gameReplayCallback = gamePhotoCallback = gameWXCallback = null;
        });
    }

    /// <summary>
    /// The image file as a texture, at most <see cref="MaxTextureWidth"/> wide (scaled down keeping its aspect); null
    /// for a missing, empty, oversized or undecodable file. The path is the scripts': it is confined to the writable
    /// folder (a relative path is taken inside it), where the picker leaves its copies. Its lines go to the engine log
    /// whatever the log switch says.
    /// </summary>
    [LuaExport]
    public static Texture2D? LoadImageAsTexture(string filePath)
    {
        try
        {
            EngineLog.Info("load image path " + filePath);
            filePath = IOUtils.Confine(filePath);
            if (!File.Exists(filePath))
            {
                return null;
            }
            EngineLog.Info("load image exist");
            if (new FileInfo(filePath).Length > MaxImageBytes)
            {
                EngineLog.Info("load image exception the file is larger than " + MaxImageBytes + " bytes");
                return null;
            }
            byte[] bytes = File.ReadAllBytes(filePath);
            if (bytes.Length == 0)
            {
                return null;
            }
            EngineLog.Info("load image exist 2");
            if (!TryImageSize(bytes, out int w, out int h) || (long)w * h > MaxImagePixels)
            {
                EngineLog.Info($"load image exception not an image of at most {MaxImagePixels} pixels");
                return null;
            }
            var texture = new Texture2D(1, 1) { Name = Path.GetFileName(filePath) };
            if (!texture.LoadImage(bytes))
            {
                EngineLog.Info("load image exception the image could not be decoded");
                return null;
            }
            if (texture.Width > MaxTextureWidth)
            {
                EngineLog.Info("load image exist 3");
                Lua.BilinearScaleTexture(texture, MaxTextureWidth, (int)(texture.Height * (float)MaxTextureWidth / texture.Width));
            }
            return texture;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or LuaException)
        {
            EngineLog.Info("load image exception " + ex.Message);
            return null;
        }
    }

    /// <summary>Opens the platform's image picker; it later sends the chosen path to the named object and method.</summary>
    [LuaExport]
    public static void LaunchImageChooser(string objectName, string methodName) =>
        Utils.ExecutionAndroidApi(AndroidClassNames.ImageBridge, "getLocalImagePath", objectName, methodName);

    /// <summary>Tells the device's media index about the file.</summary>
    [LuaExport]
    public static void ScanAndroidFile(string path) => Utils.ExecutionAndroidApi(AndroidClassNames.ImageBridge, "scanFile", path);

    /// <summary>Puts the text on the clipboard (as UTF-16 big-endian bytes for the platform); an empty text does nothing. Errors are swallowed.</summary>
    [LuaExport]
    public static void setClipboardContent(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        Swallow("setClipboardContent", () => Utils.ExecutionAndroidApi(AndroidClassNames.Utility, "setClipboardContent", ClipboardBytes(text)));
    }

    /// <summary>Opens the platform's share sheet with the title and content; an empty one is passed as null. Errors are swallowed.</summary>
    [LuaExport]
    public static void shareContent(string title, string content) =>
        Swallow("shareContent", () => Utils.ExecutionAndroidApi(AndroidClassNames.Utility, "shareContent", ClipboardBytes(title), ClipboardBytes(content)));

    /// <summary>Asks the CN platform for its quit box.</summary>
    [LuaExport]
    public static void NotifyOriloQuit() => Utils.ExecutionAndroidApi(AndroidClassNames.CNOriloPayBridge, "tryQuit");

    /// <summary>Hands the player's role data to the CN platform.</summary>
    [LuaExport]
    public static void SubmitGameDataForOrilo(string roleId, string roleName, int roleLevel, int vipLV, int balance, string zoneId, string zoneName, string alliname, string createTime, int stateTag) =>
        Utils.ExecutionAndroidApi(AndroidClassNames.CNOriloPayBridge, "submitChannelData", roleId, roleName, roleLevel, vipLV, balance, zoneId, zoneName, alliname, createTime, stateTag);

    /// <summary>Forgets the replay callback and destroys the replay receiver, if any.</summary>
    [LuaExport]
    public static void StopRecording() => DropReplay();

    /// <summary>Forgets the replay callback and destroys the replay receiver, if any; the restart calls it too.</summary>
    [LuaExport]
    public static void StopBroadcast() => DropReplay();

    /// <summary>False: no recording in this client.</summary>
    [LuaExport]
    public static bool IsSupportRecord() => false;

    /// <summary>False: no broadcasting in this client.</summary>
    [LuaExport]
    public static bool CanBroadcast() => false;

    /// <summary>False: no broadcasting in this client.</summary>
    [LuaExport]
    public static bool IsBroadcasting() => false;

    /// <summary>False.</summary>
    [LuaExport]
    public static bool GetMicphoneEnabled() => false;

    /// <summary>False.</summary>
    [LuaExport]
    public static bool GetCameraEnabled() => false;

    /// <summary>Empty: no deep links in this client.</summary>
    [LuaExport]
    public static string GetDeepLinkPath() => string.Empty;

    /// <summary>Nothing; the callback is not called.</summary>
    [LuaExport]
    public static void StartRecording(Callback<string>? callback)
    {
    }

    /// <summary>Nothing; the callback is not called.</summary>
    [LuaExport]
    public static void ShowBroadcastView(Callback<string>? callback)
    {
    }

    /// <summary>Nothing.</summary>
    [LuaExport]
    public static void SetMicphoneEnabled(bool enabled)
    {
    }

    /// <summary>Nothing.</summary>
    [LuaExport]
    public static void SetCameraEnabled(bool enabled)
    {
    }

    /// <summary>Nothing.</summary>
    [LuaExport]
    public static void ShowInAppReview(string url)
    {
    }

    /// <summary>Nothing; the callback is not called.</summary>
    [LuaExport]
    public static void SaveImageToAlbum(string path, Callback<string>? callback)
    {
    }

    /// <summary>Nothing.</summary>
    [LuaExport]
    public static void shareToWechat(string title, string desc, string link, bool timeline)
    {
    }

    /// <summary>Nothing; the callback is not called.</summary>
    [LuaExport]
    public static void sharePictureToWechat(string picturePath, string link, bool timeline, int maxQuality, Callback<string>? callback)
    {
    }

    /// <summary>Calls the replay callback with the state, if one is stored; the callback is kept.</summary>
    public static void NotifyReplayState(string state) => gameReplayCallback?.Invoke(state);

    /// <summary>Calls the photo callback once, then forgets it and destroys the photo receiver.</summary>
    public static void NotifPhotoState(string state)
    {
        Callback<string>? callback = gamePhotoCallback;
        gamePhotoCallback = null;
        callback?.Invoke(state);
        DestroyReceiver(ref gamePhotoObj);
    }

    /// <summary>Calls the wallet-share callback once, then forgets it and destroys the wallet receiver.</summary>
    public static void WechatShareCallback(string state)
    {
        Callback<string>? callback = gameWXCallback;
        gameWXCallback = null;
        callback?.Invoke(state);
        DestroyReceiver(ref gameWxObj);
    }

    /// <summary>The text as UTF-16 big-endian bytes without a byte-order mark; null for an empty text.</summary>
    internal static byte[]? ClipboardBytes(string? text) => string.IsNullOrEmpty(text) ? null : Encoding.BigEndianUnicode.GetBytes(text);

    /// <summary>The width and height an image file declares in its header, read without decoding any pixel.</summary>
    internal static bool TryImageSize(byte[] bytes, out int width, out int height) =>
        Engine.Rendering.ImageHeader.TryReadSize(bytes, out width, out height) && width > 0 && height > 0;

    private static void DropReplay()
    {
        gameReplayCallback = null;
        DestroyReceiver(ref gameReplayObj);
    }

    private static void DestroyReceiver(ref GameObject? receiver)
    {
        if (receiver != null && EngineObject.IsAlive(receiver))
        {
            EngineObject.Destroy(receiver);
        }
        receiver = null;
    }

    private static void Swallow(string call, Action body)
    {
        try
        {
            body();
        }
        catch (AndroidJavaException ex)
        {
            Logger.LogWarning("[device] " + call + " failed: " + ex.Message);
        }
    }
}
