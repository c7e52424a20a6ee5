using Engine;
using Engine.Bundles;
using Engine.Rendering;

namespace MorvaneHot;

/// <summary>
/// The client core's registration: the start-up, resource, dialog and scripted components that scene files and
/// templates may carry, the "ResInfo" data asset, the engine and core types scripts reach, and the hooks a host start
/// clears (the bootstrap scene's source, the quit box and the scripts' click hook), put back after every reset.
/// </summary>
internal static class CoreRegistration
{
    /// <summary>Called once per process by <see cref="ClientSubsystems.Register"/>.</summary>
    internal static void Register()
    {
        ComponentTypes.Register<LuaBehaviourBase>();
        ComponentTypes.Register<LuaBehaviour>();
        ComponentTypes.Register<Initial>();
        ComponentTypes.Register<GameStart>();
        ComponentTypes.Register<OpenCG>();
        ComponentTypes.Register<OpenLogo>();
        ComponentTypes.Register<SimpleBehavior>();
        Engine.Video.VideoModule.Register();
        ComponentTypes.Register<ResManager>();
        ComponentTypes.Register<DownloadBehaviour>();
        ComponentTypes.Register<MessageBox>();
        ComponentTypes.Register<MessageBoxButton>();
        ComponentTypes.Register<ToastUI>();
        ComponentTypes.Register<TipsUI>();
        ComponentTypes.Register<GameUI>();
        ComponentTypes.Register<GameMessageBox>();
        ComponentTypes.Register<MyDownloadingUI>();
        ComponentTypes.Register<LoginProcess>();
        ComponentTypes.Register<LoadingDragonUI>();
        DataAssetTypes.Register<ResInfo>("ResInfo");
        LuaManager.Expose(
            typeof(EngineObject), typeof(GameObject), typeof(Component), typeof(Transform), typeof(Behaviour),
            typeof(Time), typeof(Mathf), typeof(LuaBehaviour), typeof(Application), typeof(PlayerPrefs),
            typeof(Renderer), typeof(MeshRenderer), typeof(MeshFilter), typeof(Material), typeof(Camera), typeof(Light),
            typeof(SkinnedMeshRenderer), typeof(LineRenderer), typeof(ParticleSystem), typeof(Collider), typeof(BoxCollider),
            typeof(StringBytes),
            typeof(Lua), typeof(Input), typeof(KeyCode), typeof(IOUtils), typeof(DateTimeUtility), typeof(GameObjectExtension), typeof(RectExtension),
            typeof(ResManager), typeof(ImageResGroup), typeof(MyHttpWebResponse), typeof(GameStart),
            typeof(Gyroscope),
            typeof(Engine.UI.UIRoot), typeof(Engine.UI.UIRect), typeof(Engine.UI.UIWidget), typeof(Engine.UI.UIPanel), typeof(Engine.UI.UISprite),
            typeof(Engine.UI.UITexture), typeof(Engine.UI.UILabel), typeof(Engine.UI.UIButton), typeof(Engine.UI.UIProgressBar), typeof(Engine.UI.UIScrollView), typeof(Engine.UI.UICamera),
            typeof(Engine.UI.UITweener), typeof(Engine.UI.TweenPosition), typeof(Engine.UI.TweenScale), typeof(Engine.UI.TweenAlpha), typeof(Engine.UI.TweenColor),
            typeof(Engine.Audio.AudioSource), typeof(AudioClip), typeof(QuadBatch));
        ResetRegistry.RegisterReinstall("BootstrapScene", BootstrapScene.EnsureRegistered);
        ResetRegistry.RegisterReinstall("UICommon", UICommon.Install);
        BootstrapScene.EnsureRegistered();
        UICommon.Install();
    }
}
