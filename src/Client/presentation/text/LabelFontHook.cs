using Engine.Bundles;
using Engine.UI;

namespace MorvaneHot.Emoji;

/// <summary>The labels' font step: each new label takes the resource manager's preferred font.</summary>
internal static class LabelFontHook
{
    /// <summary>Labels of the app package ("InPack") keep their own font in this language: it is the one they were made for.</summary>
    public const int PackLanguage = 40;

    /// <summary>The tag of labels made for the app package's own font.</summary>
    public const string InPackTag = "InPack";

    /// <summary>
    /// A label tagged "InPack" keeps its font while the language is 40; every other label takes the preferred font
    /// when there is a resource manager with one.
    /// </summary>
    public static void OnLabelAwake(UILabel label, Font? trueTypeFont)
    {
        if (label.CompareTag(InPackTag) && LocalizationManager.GetLanguage() == PackLanguage)
        {
            return;
        }
        if (ResManager.Instance is { } rm && rm.PreferredFont is { } preferred && preferred)
        {
            label.trueTypeFont = preferred;
        }
    }
}
