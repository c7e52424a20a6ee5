using Engine.Bundles;

namespace MorvaneHot;

/// <summary>The map's spatial index and soldier movement, as scene files and scripts reach them.</summary>
internal static class MapPathTypes
{
    /// <summary>Called by <see cref="MapRenderRegistration.Register"/>.</summary>
    internal static void Register()
    {
        ComponentTypes.Register<PathSearch>();
        ComponentTypes.Register<SoldierPath>();
        LuaManager.Expose(typeof(QTree), typeof(SoldierPath), typeof(PathSearch), typeof(WalkableGrid));
    }
}
