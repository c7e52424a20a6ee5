using Engine.Bundles;
using MorvaneHot.Platform;

namespace MorvaneHot;

/// <summary>
/// The platform folder's registration: the components, data assets and script-exposed types of the platform
/// classes, the CN platform's sign-in that the start-up waits on, and the teardown both restarts run. The desktop's
/// Android stand-in is installed with the run's settings (<see cref="Platform.Desktop.DesktopAndroidLayer.Install"/>),
/// not here, since each run may answer differently.
/// </summary>
internal static class PlatformRegistration
{
    /// <summary>Called once per process by <see cref="ClientSubsystems.Register"/>.</summary>
    internal static void Register()
    {
        ComponentTypes.Register<OfflineNotifier>();
        ComponentTypes.Register<ScreenShot>();
        ComponentTypes.Register<GameReplayBehavior>();
        ComponentTypes.Register<GamePhotoBehavior>();
        ComponentTypes.Register<GameWeChatBehavior>();
        LuaManager.Expose(
            typeof(PaymentManager), typeof(PlatformUtilies), typeof(ScreenShot), typeof(NotificationHelper), typeof(OfflineNotifier),
            typeof(Tracker), typeof(TranslateApi), typeof(SocialNetworkConnector), typeof(AppleSigninHelper), typeof(AppleSigninResult),
            // Scripts make the textures a screenshot is read into.
            typeof(Engine.Rendering.Texture2D));
        RestartHooks.Add("platform services", Teardown, Teardown);
        GameStart.SignIn = static timeout => new OriloLogin(timeout);
    }

    /// <summary>
    /// What both restarts tear down of the platform services before the Lua state goes: broadcasts stop, the payment
    /// receiver and the account receivers are destroyed, and every callback the scripts stored is dropped, so no late
    /// answer calls into the closed state.
    /// </summary>
    internal static void Teardown()
    {
        PlatformUtilies.StopBroadcast();
        PlatformUtilies.gamePhotoCallback = ScriptCallbacks.Release(PlatformUtilies.gamePhotoCallback);
        PlatformUtilies.gameWXCallback = ScriptCallbacks.Release(PlatformUtilies.gameWXCallback);
        PaymentManager.DestroyAll();
        SocialNetworkConnector.DestoryAll();
        SocialNetworkConnector.ForgetCallbacks();
    }
}
