namespace MorvaneHot.Platform;

/// <summary>
/// The Java names of the Android layer's classes that the client calls, in one place so a typo cannot hide in a call
/// site. With the core's Android-call helpers, since the core calls the layer too; the namespace is the platform
/// bridges' own, which name it most.
/// </summary>
public static class AndroidClassNames
{
    /// <summary>The package of every class of the layer.</summary>
    public const string Package = "com.varezudevedi";

    /// <summary>The app-package reader: "Open"(activity), "ReadToFile"(name, target path) → bool.</summary>
    public const string Reader = Package + ".Reader";

    /// <summary>Device facts: "GetDeviceID", "GetCountry", "GetCPU" → text; "GetMaxCpuFreq" → int.</summary>
    public const string DeviceUtils = Package + ".device.DeviceUtils";

    /// <summary>"JumpToNotificationSetting"(): the system's notification settings of the app.</summary>
    public const string PushJumpBridge = Package + ".device.PushJumpBridge";

    /// <summary>"getLocalImagePath"(object, method), "scanFile"(path), "ExitGame"().</summary>
    public const string ImageBridge = Package + ".image.ImageBridge";

    /// <summary>"setClipboardContent"(UTF-16BE bytes), "shareContent"(title bytes, content bytes).</summary>
    public const string Utility = Package + ".platform.Utility";

    /// <summary>The CN platform's pay bridge: "initSDK", "pay", "tryQuit", "submitChannelData".</summary>
    public const string CNOriloPayBridge = Package + ".CNOriloPayBridge";

    /// <summary>The CN platform's sign-in and statistics bridge: "initSDK", "setTeagentRegister", "setTeagentUserUniqueID", "setTeagentPurchase".</summary>
    public const string CNOriloBridge = Package + ".CNOriloBridge";

    /// <summary>VK sign-in: "initSDK", "login", "logout".</summary>
    public const string VKBridge = Package + ".vk.VKBridge";

    /// <summary>Google Play Games: sign-in, achievements and leader boards.</summary>
    public const string GooglePlusBridge = Package + ".GooglePlusBridge";

    /// <summary>Local notifications: "activeNotification"(JSON text, or null to clear).</summary>
    public const string DesktopNotifyBridge = Package + ".desktopnotify.NotifyBridge";

    /// <summary>The push service: an instance made without arguments; static "InitNotify"(listener).</summary>
    public const string SlgNotifyBridge = Package + ".slgnotify.NotifyBridge";

    /// <summary>The Java interface of the push service's listener, whose "onCallback"(token) delivers the device token.</summary>
    public const string SlgNotifyCallbackListener = Package + ".slgnotify.CallbackListener";
}
