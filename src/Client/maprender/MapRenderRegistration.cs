using Engine.Bundles;

namespace MorvaneHot;

/// <summary>The map-rendering subsystem's components, made known to the scene loader so templates and scenes can carry them.</summary>
internal static class MapRenderRegistration
{
    /// <summary>Registers the world and zone terrain components, their meshes and the territory border, and the types scripts reach; called once per process by <see cref="ClientSubsystems.Register"/>.</summary>
    internal static void Register()
    {
        ComponentTypes.Register<Terrian>();
        ComponentTypes.Register<TerrianMesh>();
        ComponentTypes.Register<TerrainWater>();
        ComponentTypes.Register<GridMesh>();
        ComponentTypes.Register<TerrainBoundary>();
        ComponentTypes.Register<MyTerrian>();
        ComponentTypes.Register<MyTerrianMesh>();
        ComponentTypes.Register<MyGridMesh>();
        LuaManager.Expose(typeof(Terrian), typeof(TerrainBoundary), typeof(TerrainWater), typeof(MyTerrian));
        MapBatchTypes.Register();
        MapPathTypes.Register();
        MapEffectTypes.Register();
    }
}
