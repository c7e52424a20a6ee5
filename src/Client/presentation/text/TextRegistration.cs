using Engine.Rendering;
using Engine.UI;

namespace MorvaneHot.Emoji;

/// <summary>The labels' text features: the right-to-left shaper, the font step, and where the emoji material finds its shader and atlas.</summary>
internal static class TextRegistration
{
    /// <summary>The built-in emoji atlas template.</summary>
    public const string AtlasTemplate = "EmojiAtlas.prefab";

    /// <summary>Called once per process by the presentation's registration.</summary>
    internal static void Register()
    {
        LuaManager.Expose(typeof(UnicodeText));
        Install();
        ResManager.BeforeEntryScript += static _ => EnsureSymbols();
        // The host start clears static hooks back to the engine's defaults; put the client's back.
        Engine.ResetRegistry.RegisterReinstall("TextRegistration", Install);
    }

    private static void Install()
    {
        UnicodeText.Shaper = new IcuShaper();
        UILabelHook.LabelAwakeHandler = LabelFontHook.OnLabelAwake;
        UILabel.ShaderSource = static name => ResManager.GetShader(name, UILabel.EmojiShader);
        UILabel.EmojiAtlasSource = static () => ResManager.Instance?.GetAsset(ResManager.EmojiAtlas, typeof(Texture)) as Texture
            ?? LoadBuiltInAtlas()?.texture;
        builtIn = null;
    }

    /// <summary>
    /// The emoji table from the built-in atlas template "EmojiAtlas.prefab" when no image record of "EmojiAtlas.png"
    /// has given one yet; the record's atlas, once processed, replaces it.
    /// </summary>
    internal static void EnsureSymbols()
    {
        if (UnicodeParser.symbols == null && LoadBuiltInAtlas() is { } atlas)
        {
            UnicodeParser.Initiate(atlas);
        }
    }

    private static UIAtlas? builtIn;

    private static UIAtlas? LoadBuiltInAtlas()
    {
        if (builtIn == null || !builtIn)
        {
            builtIn = BundleManager.Instance.GetAsset(AtlasTemplate, typeof(Engine.GameObject)) is Engine.GameObject go
                ? go.GetComponent<UIAtlas>()
                : null;
        }
        return builtIn;
    }
}
