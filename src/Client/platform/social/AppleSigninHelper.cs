using Engine;
using Engine.Lua;

/// <summary>
/// The scripts' Apple sign-in facade (script "AppleSignin/AppleSigninHandler"). This Android client carries no Apple
/// sign-in: the operations do nothing and the state reads false or none. Main thread.
/// </summary>
public sealed class AppleSigninHelper : LuaBehaviour
{
    /// <summary>The object the helper lives on.</summary>
    public const string ObjectName = "AppleSigninHelper";

    /// <summary>The helper's script.</summary>
    public const string ScriptName = "AppleSignin/AppleSigninHandler";

    private static GameObject? helperObject;
    private static AppleSigninHelper? current;

    private bool appleSigninAvailable;
    private bool appleSigninChecking;
    private bool appleSigninSucceed;
    private AppleSigninResult? appleSigninResult;

    static AppleSigninHelper()
    {
        ResetRegistry.Register("AppleSigninHelper", () =>
        {
            helperObject = null;
            current = null;
        });
    }

    /// <summary>Whether Apple sign-in can be used (false on Android).</summary>
    [LuaExport]
    public static bool Available => Read("Available", h => h.appleSigninAvailable);

    /// <summary>Whether a credential check runs (false on Android).</summary>
    [LuaExport]
    public static bool Checking => Read("Checking", h => h.appleSigninChecking);

    /// <summary>Whether the player signed in (false on Android).</summary>
    [LuaExport]
    public static bool Loggedin => Read("Loggedin", h => h.appleSigninSucceed);

    /// <summary>The last outcome (none on Android).</summary>
    [LuaExport]
    public static AppleSigninResult? Result
    {
        get
        {
            if (Live() is not { } h)
            {
                Logger.LogRed("[AppleSigninHelper] Result _instance is null");
                return null;
            }
            return h.appleSigninResult;
        }
    }

    /// <summary>Makes the helper's object (kept across scene loads) if absent and a fresh helper component on it.</summary>
    [LuaExport]
    public static void Setup()
    {
        Logger.LogRed("[AppleSigninHelper] Setup 1");
        if (helperObject == null || !IsAlive(helperObject))
        {
            helperObject = new GameObject(ObjectName);
            DontDestroyOnLoad(helperObject);
            Logger.LogRed("[AppleSigninHelper] Setup 2");
        }
        Logger.LogRed("[AppleSigninHelper] Setup 3");
        if (Live() is { } old)
        {
            Logger.LogRed("[AppleSigninHelper] Setup 4");
            Logger.LogRed("[AppleSigninHelper] Setup 6");
            Destroy(old);
        }
        Logger.LogRed("[AppleSigninHelper] Setup 7");
        using (GameObject.DeferAwake())
        {
            AppleSigninHelper helper = helperObject.AddComponent<AppleSigninHelper>();
            helper.lua = ScriptName;
            current = helper;
        }
        Logger.LogRed("[AppleSigninHelper] Setup 8");
    }

    /// <summary>Nothing on Android (logs when there is no helper).</summary>
    [LuaExport]
    public static void CheckCredential(string appleUserId) => Live("CheckCredential");

    /// <summary>Nothing on Android (logs when there is no helper).</summary>
    [LuaExport]
    public static void QuickLogin() => Live("QuickLogin");

    /// <summary>Nothing on Android (logs when there is no helper).</summary>
    [LuaExport]
    public static void NormalLogin(bool requireEmail, bool requireFullName) => Live("NormalLogin");

    /// <summary>Starts signed out: the Android client has no Apple sign-in that could change these.</summary>
    protected override void Awake()
    {
        appleSigninAvailable = appleSigninChecking = appleSigninSucceed = false;
        appleSigninResult = null;
        base.Awake();
    }

    /// <summary>Skips the script's "OnDisable"; the component still leaves the per-frame hub.</summary>
    protected override void OnDisable() => UnRegistUpdate();

    /// <summary>Skips the script's "OnDestroy"; the component still leaves the hub and releases its table.</summary>
    protected override void OnDestroy()
    {
        if (current == this)
        {
            current = null;
        }
        RecycleLuaTable();
    }

    private static AppleSigninHelper? Live() => current != null && IsAlive(current) ? current : null;

    private static AppleSigninHelper? Live(string member)
    {
        AppleSigninHelper? h = Live();
        if (h == null)
        {
            Logger.LogRed("[AppleSigninHelper] " + member + " _instance is null");
        }
        return h;
    }

    private static bool Read(string member, Func<AppleSigninHelper, bool> field) => Live(member) is { } h && field(h);
}
