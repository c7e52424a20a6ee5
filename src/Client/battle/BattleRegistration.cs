using Engine;
using Engine.Bundles;

namespace MorvaneHot;

/// <summary>The battle maps' components, data assets, script types and teardown.</summary>
internal static class BattleRegistration
{
    /// <summary>Registers the tower-defence map, the EW field, the battle hub and our navigation; called once per process by <see cref="ClientSubsystems.Register"/>.</summary>
    internal static void Register()
    {
        ComponentTypes.Register<TDResManager>();
        ComponentTypes.Register<TDTerrain>();
        ComponentTypes.Register<TDGroundMesh>();
        ComponentTypes.Register<TDGridMesh>();
        ComponentTypes.Register<TDTerrainManager>();
        ComponentTypes.Register<TDDeco>();
        ComponentTypes.Register<TDMapArea>();
        ComponentTypes.Register<TDPathLine>();
        ComponentTypes.Register<TDMonsterMoveAgent>();
        ComponentTypes.Register<TDCacheManager>();
        ComponentTypes.Register<ZevavIdurezezo.UpdateManager>();
        ComponentTypes.Register<EWTerrain>();
        ComponentTypes.Register<EWGridMesh>();
        ComponentTypes.Register<EWTerrainManager>();
        ComponentTypes.Register<NavSurface>();
        ComponentTypes.Register<NavAgent>();
        DataAssetTypes.Register<TDDecorateFullMap>("TDDecorateFullMap");
        DataAssetTypes.Register<TDDecorateMap>("TDDecorateMap");
        DataAssetTypes.Register<TDSpawnDatas>("TDSpawnDatas");
        DataAssetTypes.Register<EBRoadData>("EBRoadData");
        DataAssetTypes.Register<NavData>("NavData");
        LuaManager.Expose(typeof(TDResManager), typeof(TDTerrain), typeof(TDTerrainManager), typeof(TDTerrainUtils), typeof(TDPathLine), typeof(TDMapArea),
            typeof(TDSpawnDatas), typeof(TDLevelSpawnData), typeof(TDSpawnData), typeof(TDMonsterSpawner), typeof(TDMonsterMoveAgent),
            typeof(TDCacheManager), typeof(EWTerrain), typeof(EWTerrainManager), typeof(EWTerrainUtils), typeof(EBRoadData), typeof(EBPathData));
        ResetRegistry.Register("battle maps", Reset);
        // Records are read again after a restart: the update that ran meanwhile may have changed them.
        RestartHooks.Add("battle maps", TDDecorateFullMap.Drop, TDDecorateFullMap.Drop);
    }

    // A new host starts with no battle: no records, catalogue, pools, hub or navigation of the last one.
    private static void Reset()
    {
        TDDecorateFullMap.Drop();
        TDResManager.Drop();
        TDCacheManager.Drop();
        TDMonsterSpawner.Drop();
        ZevavIdurezezo.UpdateManager.Drop();
        Navigation.Reset();
        TDTerrainUtils.MapWidth = TDTerrainUtils.MapHeight = 0;
        EWTerrainUtils.MapWidth = EWTerrainUtils.MapHeight = 0;
    }
}
