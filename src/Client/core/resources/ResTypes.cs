using Engine.Bundles;

/// <summary>Makes the resource types known to the scene and data-asset loaders; idempotent, call before bundles load.</summary>
public static class ResTypes
{
    /// <summary>Registers the atlas component, the resource manager and the "ResInfo" data asset.</summary>
    public static void Register()
    {
        ComponentTypes.Register<UIAtlas>();
        ComponentTypes.Register<ResManager>();
        DataAssetTypes.Register<ResInfo>("ResInfo");
    }
}
