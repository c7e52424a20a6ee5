using Engine;
using Engine.Lua;
using MorvaneHot;
using MorvaneHot.Platform;

/// <summary>
/// The scripts' bridge to the VK and Google Play Games accounts (sign-in, achievements, leader boards) through the
/// Android layer, with fixed empty answers for the account services this client does not carry. The answers arrive as
/// messages to the receiver objects "vkobj" and "googleplusobj" on the main thread. The stored callbacks belong to
/// the scripts' state: they are dropped when that state goes, so a late answer never calls into a closed state.
/// </summary>
public sealed partial class SocialNetworkConnector : Behaviour
{
    /// <summary>The Google receiver's object name.</summary>
    public const string GooglePlusObjName = "googleplusobj";

    /// <summary>The VK receiver's object name.</summary>
    public const string VKObjName = "vkobj";

    /// <summary>The Google receiver's method.</summary>
    public const string GooglePlusCallbackMethod = "GooglePlusCallback";

    /// <summary>The VK receiver's method.</summary>
    public const string VKCallbackMethod = "VKCallback";

    /// <summary>The answer's "act" of the SDK start.</summary>
    public const int Action_init = 1;

    /// <summary>The answer's "act" of a sign-in.</summary>
    public const int Action_login = 2;

    /// <summary>The answer's "act" of the games permission.</summary>
    public const int Action_Permission = 103;

    /// <summary>The answer's "err" of success.</summary>
    public const int ERROR_SUCCESS = 1;

    /// <summary>The answer's "err" of a feature the platform lacks.</summary>
    public const int ERROR_NOT_SUPPORT = -100;

    /// <summary>The answer's "err" of any other failure.</summary>
    public const int ERROR_UNKNOWN = -200;

    /// <summary>The answer's key of the operation.</summary>
    public const string KeyAct = "act";

    /// <summary>The answer's key of the result code.</summary>
    public const string KeyErr = "err";

    /// <summary>The answer's key of the sign-in data (a credential: never logged).</summary>
    public const string KeyExt = "ext";

    /// <summary>The VK bridge's Android class.</summary>
    public const string VKBridgeClass = AndroidClassNames.VKBridge;

    /// <summary>The Google bridge's Android class.</summary>
    public const string GooglePlusBridgeClass = AndroidClassNames.GooglePlusBridge;

    private static Callback<string>? loginResultCallback;
    private static Callback<string>? googleResultCallback;
    private static Callback<string>? vkResultCallback;
    private static bool isSupportGooglePlus;
    private static GameObject? googlePlusObj;
    private static GameObject? vkObj;

    static SocialNetworkConnector()
    {
        ResetRegistry.Register("SocialNetworkConnector", () =>
        {
            ForgetCallbacks();
            isSupportGooglePlus = false;
            googlePlusObj = vkObj = null;
        });
    }

    /// <summary>Whether the last Google start said the service is there.</summary>
    public static bool IsSupportGooglePlus => isSupportGooglePlus;

    /// <summary>Stores the VK callback, makes the VK receiver if absent and starts the VK SDK.</summary>
    [LuaExport]
    public static void LoginVK(Callback<string>? callback)
    {
        vkResultCallback = Replace(vkResultCallback, callback);
        vkObj = EnsureReceiver(vkObj, VKObjName);
        MorvaneHot.Utils.ExecutionAndroidApi(VKBridgeClass, "initSDK", VKObjName, VKCallbackMethod);
    }

    /// <summary>Signs out of VK when the receiver exists.</summary>
    [LuaExport]
    public static void LogoutVK()
    {
        if (Exists(vkObj))
        {
            MorvaneHot.Utils.ExecutionAndroidApi(VKBridgeClass, "logout");
        }
    }

    /// <summary>Stores the Google callback, makes the Google receiver if absent and starts the Google SDK.</summary>
    [LuaExport]
    public static void LoginGooglePlus(Callback<string>? callback)
    {
        googleResultCallback = Replace(googleResultCallback, callback);
        googlePlusObj = EnsureReceiver(googlePlusObj, GooglePlusObjName);
        MorvaneHot.Utils.ExecutionAndroidApi(GooglePlusBridgeClass, "initSDK", GooglePlusObjName, GooglePlusCallbackMethod);
    }

    /// <summary>Stores the Google callback, makes the Google receiver if absent and asks for the games permission.</summary>
    [LuaExport]
    public static void CheckGooglePlusGames(Callback<string>? callback)
    {
        googleResultCallback = Replace(googleResultCallback, callback);
        googlePlusObj = EnsureReceiver(googlePlusObj, GooglePlusObjName);
        MorvaneHot.Utils.ExecutionAndroidApi(GooglePlusBridgeClass, "checkGooglePlusGames");
    }

    /// <summary>Signs out of Google when the receiver exists.</summary>
    [LuaExport]
    public static void LogoutGooglePlus() => GoogleCall("logout");

    /// <summary>Forgets the default Google account when the receiver exists.</summary>
    [LuaExport]
    public static void CleanGooglePlusAccount() => GoogleCall("cleanDefaultAccount");

    /// <summary>Shows the Google leader board when the receiver exists.</summary>
    [LuaExport]
    public static void showGoogleLeaderBoard() => GoogleCall("showGoogleLeaderBoard");

    /// <summary>Shows the Google achievements when the receiver exists.</summary>
    [LuaExport]
    public static void showGoogleAchievement() => GoogleCall("showGoogleAchievement");

    /// <summary>Unlocks a Google achievement when the receiver exists.</summary>
    [LuaExport]
    public static void unlockGoogleAchievement(string id) => GoogleCall("unlockGoogleAchievement", id);

    /// <summary>Sends a score to a Google leader board when the receiver exists.</summary>
    [LuaExport]
    public static void sendGoogleLeaderBoardScore(string id, int value) => GoogleCall("sendGoogleLeaderBoardScore", id, value);

    /// <summary>Logs "facebook login", stores the callback and calls it at once with an empty text (no Facebook here).</summary>
    [LuaExport]
    public static void LoginFacebook(Callback<string>? callback)
    {
        Logger.LogYellow("facebook login");
        loginResultCallback = Replace(loginResultCallback, callback);
        Call(loginResultCallback, string.Empty, swallow: false);
    }

    /// <summary>Calls the callback at once with an empty text.</summary>
    [LuaExport]
    public static void GetFacebookAppLinkData(Callback<string>? callback) => Call(callback, string.Empty, swallow: false);

    /// <summary>Calls the callback at once with an empty text.</summary>
    [LuaExport]
    public static void InviteFacebookFriends(string url, string imgUrl, Callback<string>? callback) => Call(callback, string.Empty, swallow: false);

    /// <summary>Calls the callback, when one is given, at once with an empty text.</summary>
    [LuaExport]
    public static void LoginGameCenter(Callback<string>? callback) => Call(callback, string.Empty, swallow: false);

    /// <summary>Nothing.</summary>
    [LuaExport]
    public static void LogoutFacebook()
    {
    }

    /// <summary>Nothing.</summary>
    [LuaExport]
    public static void ShareToFacebook(string contentUrl, string title, string des, string imgUrl, Callback<string>? callback)
    {
    }

    /// <summary>False.</summary>
    [LuaExport]
    public static bool IsLoggin() => false;

    /// <summary>Empty.</summary>
    [LuaExport]
    public static string GetiOSDeviceToken() => string.Empty;

    /// <summary>Destroys both receivers and forgets them; the restart calls it.</summary>
    public static void DestoryAll()
    {
        foreach (GameObject? receiver in new[] { vkObj, googlePlusObj })
        {
            if (Exists(receiver))
            {
                Destroy(receiver!);
            }
        }
        vkObj = googlePlusObj = null;
    }

    /// <summary>Drops every stored callback (the scripts' state is going); their Lua functions are given back.</summary>
    public static void ForgetCallbacks()
    {
        loginResultCallback = ScriptCallbacks.Release(loginResultCallback);
        googleResultCallback = ScriptCallbacks.Release(googleResultCallback);
        vkResultCallback = ScriptCallbacks.Release(vkResultCallback);
    }

    /// <summary>An answer of the VK bridge: init leads to sign-in; a sign-in result reaches the VK callback.</summary>
    public void VKCallback(string json)
    {
        Logger.Log("[platform] VK answer: " + ForLog(json));
        if (!TryParse(json, out JsonObject? answer))
        {
            return;
        }
        if (answer.act == Action_init)
        {
            if (vkResultCallback != null)
            {
                MorvaneHot.Utils.ExecutionAndroidApi(VKBridgeClass, "login");
            }
            return;
        }
        if (VKAnswer(answer) is { } text)
        {
            Call(vkResultCallback, text, swallow: true);
        }
    }

    /// <summary>An answer of the Google bridge: init leads to sign-in when supported; results reach the Google callback.</summary>
    public void GooglePlusCallback(string json)
    {
        Logger.Log("GooglePlusCallBack: " + ForLog(json));
        if (!TryParse(json, out JsonObject? answer))
        {
            return;
        }
        if (answer.act == Action_init)
        {
            isSupportGooglePlus = answer.supportGP;
            if (googleResultCallback == null)
            {
                return;
            }
            if (isSupportGooglePlus)
            {
                MorvaneHot.Utils.ExecutionAndroidApi(GooglePlusBridgeClass, "login");
                return;
            }
        }
        if (GoogleAnswer(answer) is { } text)
        {
            Call(googleResultCallback, text, swallow: true);
        }
    }

    private static Callback<string>? Replace(Callback<string>? old, Callback<string>? fresh)
    {
        if (old != null && !ReferenceEquals(old, fresh))
        {
            ScriptCallbacks.Release(old);
        }
        return fresh;
    }

    private static void GoogleCall(string method, params object?[] args)
    {
        if (Exists(googlePlusObj))
        {
            MorvaneHot.Utils.ExecutionAndroidApi(GooglePlusBridgeClass, method, args);
        }
    }

    private static bool Exists(GameObject? go) => go != null && IsAlive(go);

    private static GameObject EnsureReceiver(GameObject? existing, string name)
    {
        if (Exists(existing))
        {
            return existing!;
        }
        var go = new GameObject(name);
        go.AddComponent<SocialNetworkConnector>();
        DontDestroyOnLoad(go);
        return go;
    }

    private static void Call(Callback<string>? callback, string text, bool swallow)
    {
        if (!ScriptCallbacks.IsLive(callback))
        {
            return;
        }
        if (!swallow)
        {
            callback!(text);
            return;
        }
        try
        {
            callback!(text);
        }
        catch (Exception ex)
        {
            Logger.LogWarning("[social] The sign-in callback failed: " + ex.Message);
        }
    }
}
