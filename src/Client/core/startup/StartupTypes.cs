using Engine.Bundles;

/// <summary>The start-up's components, made known to the scene loader so scene files can carry them.</summary>
public static class StartupTypes
{
    /// <summary>Registers the bootstrap, start-up driver and opening-screen components (idempotent).</summary>
    public static void Register()
    {
        ComponentTypes.Register<Initial>();
        ComponentTypes.Register<GameStart>();
        ComponentTypes.Register<OpenCG>();
        ComponentTypes.Register<OpenLogo>();
        ComponentTypes.Register<SimpleBehavior>();
    }
}
