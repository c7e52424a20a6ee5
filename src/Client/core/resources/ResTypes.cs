using Engine.Bundles;

/// <summary>Makes the resource types known to the scene and data-asset loaders; idempotent, call before bundles load.</summary>
public static class ResTypes
{
    /// <summary>Registers the UI toolkit's components (the atlas among them), the dialogs, the resource manager, the download scheduler and the "ResInfo" data asset.</summary>
    public static void Register()
    {
        Engine.UI.UIToolkit.Register();
        UICommon.RegisterTypes();
        ComponentTypes.Register<ResManager>();
        ComponentTypes.Register<DownloadBehaviour>();
        DataAssetTypes.Register<ResInfo>("ResInfo");
    }
}
