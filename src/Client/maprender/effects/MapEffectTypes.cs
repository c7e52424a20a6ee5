/*
 * Enters the effect components in the component registry and the one data asset in the asset
 * registry, then exposes those same components to Lua, so a new effect needs an entry in both
 * lists.
 */
using Engine.Bundles;

namespace MorvaneHot;

/// <summary>The map camera's screen effects, as object templates and scripts reach them.</summary>
internal static class MapEffectTypes
{
    /// <summary>Called by <see cref="MapRenderRegistration.Register"/>.</summary>
    internal static void Register()
    {
        // The first three share the base ScreenDepthEffect, which is not registered itself.
        ComponentTypes.Register<TerrainScreen_Fog>();
        ComponentTypes.Register<TerrainScreen_Scanner>();
        ComponentTypes.Register<TDScreenEffect_TowerRange>();
        ComponentTypes.Register<SetDepthCamera>();
        ComponentTypes.Register<CameraRenderSensor>();
        ComponentTypes.Register<PreBlurOnce>();
        ComponentTypes.Register<DistortionMobileCamera>();
        // A DataAsset, not a Behaviour: it is registered under an explicit name and left out of
        // the Lua list below.
        DataAssetTypes.Register<LightbeamSettings>("LightbeamSettings");
        LuaManager.Expose(typeof(TerrainScreen_Fog), typeof(TerrainScreen_Scanner), typeof(TDScreenEffect_TowerRange), typeof(SetDepthCamera), typeof(CameraRenderSensor), typeof(PreBlurOnce),
            typeof(DistortionMobileCamera));
    }
}
