using Engine;
using Engine.Lua;
using MorvaneHot.Platform;

/// <summary>
/// The scripts' analytics front. This client carries only the CN platform's purchase statistics ("Teagent", through
/// the Android layer); the other services keep their members, which log or do nothing. Every post also goes to
/// <see cref="EventSink"/>, the local analytics record when one is installed. Main thread.
/// </summary>
public static class Tracker
{
    /// <summary>The Android class of the CN platform's statistics calls.</summary>
    public const string CNOriloBridge = AndroidClassNames.CNOriloBridge;

    /// <summary>The ad-words tracker's Java class; nothing uses it in this client.</summary>
    public const string GoogleAdWordsTracker = "com.varezudevedi.googleplatform.GoogleAdWordsTracker";

    static Tracker()
    {
        ResetRegistry.Register("Tracker", () =>
        {
            AppsFlyerTrackingTime = 0f;
            SSOConnectStarted = false;
            EventSink = null;
        });
    }

    /// <summary>A time the scripts may set; nothing reads it.</summary>
    [LuaExport]
    public static float AppsFlyerTrackingTime { get; set; }

    /// <summary>Kept for the start-up; nothing reads it.</summary>
    public static bool SSOConnectStarted { get; set; }

    /// <summary>
    /// Where each posted event goes besides the log (event name, text), or null. The desktop installs its local
    /// analytics record here; texts never carry credentials.
    /// </summary>
    public static Action<string, string>? EventSink { get; set; }

    /// <summary>Logs "AppFlyer " + name + ":" + value.</summary>
    [LuaExport]
    public static void PostAppsFlyerData(string name, string value) => Post(name, value);

    /// <summary>The same line as <see cref="PostAppsFlyerData"/>; the key is not used.</summary>
    [LuaExport]
    public static void PostAppsFlyerData2(string name, string key, string value) => Post(name, value);

    /// <summary>Logs "AppFlyer " + name + ":" + messages (the connectivity probe reports through it).</summary>
    [LuaExport]
    public static void PostAppsFlyerData3(string name, string messages) => Post(name, messages);

    /// <summary>Nothing.</summary>
    [LuaExport]
    public static void PostAppsFlyerDataTime(string eventName, string extData)
    {
    }

    /// <summary>Nothing.</summary>
    public static void SetAppsFlyerUserID(string id)
    {
    }

    /// <summary>Hands one purchase to the CN platform's statistics; Android errors reach the caller.</summary>
    [LuaExport]
    public static void SetTeagentPurchase(string type, string name, string id, int num, string channel, string currency, bool isSuccess, int price) =>
        MorvaneHot.Utils.ExecutionAndroidApi(CNOriloBridge, "setTeagentPurchase", type, name, id, num, channel, currency, isSuccess, price);

    /// <summary>Reports a registration to the CN platform's statistics; no caller in the client.</summary>
    public static void TeagentRegister(string method, bool isSuccess) =>
        MorvaneHot.Utils.ExecutionAndroidApi(CNOriloBridge, "setTeagentRegister", method, isSuccess);

    /// <summary>Names the player to the CN platform's statistics; no caller in the client.</summary>
    public static void SetTeagentUserUniqueID(string userId) =>
        MorvaneHot.Utils.ExecutionAndroidApi(CNOriloBridge, "setTeagentUserUniqueID", userId);

    /// <summary>Hands a registration to the TalkingData hook (empty in this client).</summary>
    [LuaExport]
    public static void TalkingDataRegister(string userId) => TalkingDataHelper.OnRegister(userId);

    /// <summary>Hands a sign-in to the TalkingData hook (empty in this client).</summary>
    [LuaExport]
    public static void TalkingDataLogin(string userId) => TalkingDataHelper.OnLogin(userId);

    /// <summary>Hands a payment to the TalkingData hook (empty in this client).</summary>
    [LuaExport]
    public static void TalkingDataPay(string userId, string orderId, int amount, string currency, string payType) =>
        TalkingDataHelper.OnPlay(userId, orderId, amount, currency, payType);

    /// <summary>Ids 1 to 10 call the matching TalkingData event hook (empty in this client); other ids nothing.</summary>
    [LuaExport]
    public static void TalkingDataCustEvent(int eventId)
    {
        Action? hook = eventId switch
        {
            1 => TalkingDataHelper.TalkingData_OnCustEvent1,
            2 => TalkingDataHelper.TalkingData_OnCustEvent2,
            3 => TalkingDataHelper.TalkingData_OnCustEvent3,
            4 => TalkingDataHelper.TalkingData_OnCustEvent4,
            5 => TalkingDataHelper.TalkingData_OnCustEvent5,
            6 => TalkingDataHelper.TalkingData_OnCustEvent6,
            7 => TalkingDataHelper.TalkingData_OnCustEvent7,
            8 => TalkingDataHelper.TalkingData_OnCustEvent8,
            9 => TalkingDataHelper.TalkingData_OnCustEvent9,
            10 => TalkingDataHelper.TalkingData_OnCustEvent10,
            _ => null,
        };
        hook?.Invoke();
    }

    /// <summary>Nothing.</summary>
    public static void initializeGA()
    {
    }

    /// <summary>Nothing.</summary>
    public static void PostGASSOEvent(string eventAction, string eventTag, long eventVal)
    {
    }

    /// <summary>Nothing.</summary>
    public static void PostGABundleEvent(string bundlename, string tag)
    {
    }

    /// <summary>Nothing.</summary>
    [LuaExport]
    public static void PostGAEvent(string eventCategory, string eventAction, string eventLabel, long value)
    {
    }

    /// <summary>Nothing.</summary>
    [LuaExport]
    public static void PostGAScreen(string name)
    {
    }

    /// <summary>Nothing.</summary>
    [LuaExport]
    public static void PostGAPayment(string transID, string sku, double price)
    {
    }

    /// <summary>Nothing.</summary>
    [LuaExport]
    public static void PostGAPaymentEx(string transID, string category, string sku, double price)
    {
    }

    /// <summary>Nothing.</summary>
    [LuaExport]
    public static void PostGATiming(string timingCategory, long timingInterval, string timingName)
    {
    }

    /// <summary>Nothing.</summary>
    [LuaExport]
    public static void PostGASocial(string socialNetwork, string socialAction, string socialTarget)
    {
    }

    /// <summary>Nothing.</summary>
    [LuaExport]
    public static void PostAdwroksEventConversion(string convId, string eventlable, long eventVal, bool repeat)
    {
    }

    /// <summary>Nothing.</summary>
    [LuaExport]
    public static void PostAdworkdsRemarketConversion(string convId, string extData)
    {
    }

    /// <summary>Nothing.</summary>
    public static void TrakingInit(string appKey, string channelId)
    {
    }

    /// <summary>Nothing.</summary>
    [LuaExport]
    public static void TrakingIORegister(string userId)
    {
    }

    /// <summary>Nothing.</summary>
    [LuaExport]
    public static void TrakingIOLogin(string userId)
    {
    }

    /// <summary>Nothing.</summary>
    [LuaExport]
    public static void TrakingIOPayEnd(string orderId, double amount, string currency, string payType)
    {
    }

    /// <summary>Nothing.</summary>
    [LuaExport]
    public static void TrakingIOSetDD(string ryTID, string hbType, float hbAmount)
    {
    }

    /// <summary>Nothing.</summary>
    [LuaExport]
    public static void TrakingIOSetEvent(string eventName)
    {
    }

    /// <summary>Nothing.</summary>
    [LuaExport]
    public static void TrakingIOSetTrackViewDuration(string pageID, long duration)
    {
    }

    /// <summary>Nothing.</summary>
    [LuaExport]
    public static void TrakingIOSetTrackAdShow(string adPlatform, string adId)
    {
    }

    /// <summary>Nothing.</summary>
    [LuaExport]
    public static void TrakingIOSetTrackAdClick(string adPlatform, string adId)
    {
    }

    /// <summary>Nothing.</summary>
    [LuaExport]
    public static void TrakingIOSetTrackAppDuration(long duration)
    {
    }

    private static void Post(string? name, string? text)
    {
        Logger.Log("AppFlyer " + name + ":" + text);
        EventSink?.Invoke(name ?? string.Empty, text ?? string.Empty);
    }
}
