using Engine;
using Engine.Bundles;

namespace MorvaneHot;

/// <summary>The map's batches, lines, sprites and baked animations, made known by the map-rendering registration.</summary>
internal static class MapBatchTypes
{
    /// <summary>Component and script types, and the sprite materials' clean-up after every scene load.</summary>
    internal static void Register()
    {
        ComponentTypes.Register<RectsGroup>();
        ComponentTypes.Register<MySprite>();
        ComponentTypes.Register<SequentialSprite>();
        ComponentTypes.Register<SequentialSpriteGroup>();
        ComponentTypes.Register<FakeSprite3d>();
        ComponentTypes.Register<MeshFramePlayer>();
        ComponentTypes.Register<MeshFramePlayerManager>();
        ComponentTypes.Register<ColorSetter>();
        DataAssetTypes.Register<MeshAnimationFrameResource>("MeshAnimationFrameResource");
        LuaManager.Expose(
            typeof(RectsGroup), typeof(RectsMesh), typeof(PathLine), typeof(Road),
            typeof(SpriteManager), typeof(MySprite), typeof(SequentialSprite), typeof(SequentialSpriteGroup), typeof(FakeSprite3d),
            typeof(MeshFramePlayer), typeof(MeshFramePlayerManager), typeof(ColorSetter));
        HookSceneLoads();
        ResetRegistry.RegisterReinstall("SpriteManager.SceneLoaded", HookSceneLoads);
        // Fitting a collider to an object takes its map sprite's bounds when it has one.
        global::Lua.SpriteBounds = static go => go.GetComponent<MySprite>() is { } sprite ? sprite.GetBounds() : null;
    }

    private static void HookSceneLoads()
    {
        SceneManager.SceneLoaded -= ClearSprites;
        SceneManager.SceneLoaded += ClearSprites;
    }

    private static void ClearSprites(Scene scene, LoadSceneMode mode) => SpriteManager.Instance.Clear();
}
