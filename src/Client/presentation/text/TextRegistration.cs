using Engine.Rendering;
using Engine.UI;

namespace MorvaneHot.Emoji;

/// <summary>The labels' text features: the right-to-left shaper, the font step, and where the emoji material finds its shader and atlas.</summary>
internal static class TextRegistration
{
    /// <summary>Called once per process by the presentation's registration.</summary>
    internal static void Register()
    {
        LuaManager.Expose(typeof(UnicodeText));
        Install();
        // The host start clears static hooks back to the engine's defaults; put the client's back.
        Engine.ResetRegistry.RegisterReinstall("TextRegistration", Install);
    }

    private static void Install()
    {
        UnicodeText.Shaper = new IcuShaper();
        UILabelHook.LabelAwakeHandler = LabelFontHook.OnLabelAwake;
        UILabel.ShaderSource = static name => ResManager.GetShader(name, UILabel.EmojiShader);
        UILabel.EmojiAtlasSource = static () => ResManager.Instance?.GetAsset(ResManager.EmojiAtlas, typeof(Texture)) as Texture;
    }
}
