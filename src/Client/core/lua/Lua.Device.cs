using Engine.Lua;
using MorvaneHot;
using MorvaneHot.Platform;

/// <summary>
/// The static operations scripts call for work awkward to do through the exposed classes; this part holds the
/// device queries and quitting, which go through the Android layer. Main thread; a failing Android call reaches
/// the calling script as an error.
/// </summary>
public static partial class Lua
{
    /// <summary>The processor's description from the Android layer; empty when it answers nothing.</summary>
    [LuaExport]
    public static string GetCPU() => Utils.ExecutionAndroidApi<string?>(AndroidClassNames.DeviceUtils, "GetCPU") ?? string.Empty;

    /// <summary>The processor's highest frequency as the Android layer reports it.</summary>
    [LuaExport]
    public static int GetMaxCpuFreq() => Utils.ExecutionAndroidApi<int>(AndroidClassNames.DeviceUtils, "GetMaxCpuFreq");

    /// <summary>Opens the system's notification settings of the app.</summary>
    [LuaExport]
    public static void JumpToNotificationSetting() => Utils.ExecutionAndroidApi(AndroidClassNames.PushJumpBridge, "JumpToNotificationSetting");

    /// <summary>Logs "Quit Game" and asks the Android layer to end the application; the quit hooks run before it ends.</summary>
    [LuaExport]
    public static void QuitGame()
    {
        Logger.Log("Quit Game");
        Utils.ExecutionAndroidApi(AndroidClassNames.ImageBridge, "ExitGame");
    }
}
