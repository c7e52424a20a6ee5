using Engine;
using Engine.Lua;
using Engine.UI;

/// <summary>The script API's UI helpers: sprites by name from the registered atlases, and the labels' text-layout switches.</summary>
public static partial class Lua
{
    /// <summary>The sprite shown when a script names one that no atlas holds.</summary>
    public const string DefaultSpriteName = "back_bk";

    /// <summary>
    /// Shows the sprite <paramref name="spriteName"/> on the widget, with the atlas that holds it. A name no atlas
    /// holds logs one error and shows "back_bk" instead; when that has no atlas either, the widget stays as it was.
    /// </summary>
    [LuaExport]
    public static void SetUISprite(UISprite? sprite, string spriteName)
    {
        if (!EngineObject.IsAlive(sprite))
        {
            return;
        }
        UIAtlas? atlas = AtlasOf(spriteName);
        if (atlas == null)
        {
            Logger.LogError("No atlas for: " + spriteName + " Use default name instead: " + DefaultSpriteName);
            spriteName = DefaultSpriteName;
            atlas = AtlasOf(spriteName);
            if (atlas == null)
            {
                return;
            }
        }
        sprite!.atlas = atlas;
        sprite.SpriteName = spriteName;
    }

    /// <summary>Turns emoji support on for the label; nothing for a missing label.</summary>
    [LuaExport]
    public static void SupportEmoji(UILabel? label)
    {
        if (EngineObject.IsAlive(label))
        {
            label!.supportEmoji = true;
        }
    }

    /// <summary>Switches every label's layout to right-to-left (Arabic, Hebrew) or back to left-to-right.</summary>
    [LuaExport]
    public static void SetArabic(bool isArabic) => WendleText.IsRightToLeft = isArabic;

    /// <summary>Sets the right-to-left flag of one label; nothing for a missing label.</summary>
    [LuaExport]
    public static void SetArabic2(UILabel? label, bool isArabic)
    {
        if (EngineObject.IsAlive(label))
        {
            label!.isArabic = isArabic;
        }
    }

    // Only a registered image can have an atlas; asking the resource manager about any other name would log a
    // second error for the same missing sprite.
    private static UIAtlas? AtlasOf(string? spriteName)
    {
        ResManager? rm = ResManager.Instance;
        return rm != null && !string.IsNullOrEmpty(spriteName) && rm.HasImage(spriteName) ? rm.GetUIAtlas(spriteName) : null;
    }
}
