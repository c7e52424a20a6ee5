using Engine;
using Engine.UI;

namespace Samples;

/// <summary>
/// One line in each language the client ships text for, down the left edge of the UI sample (<c>--scene UI</c>), so
/// the font chain can be seen at work: Latin and Vietnamese, Cyrillic, Arabic and Hebrew from DejaVu Sans, Chinese
/// and Japanese from Droid Sans Fallback, Korean from Nanum Gothic and Thai from Loma.
/// </summary>
public sealed class LanguageLines : Behaviour
{
    // Each line names its language in that language.
    private static readonly string[] lines =
    [
        "English",
        "简体中文",
        "繁體中文",
        "日本語",
        "한국어",
        "ภาษาไทย",
        "Tiếng Việt",
        "Русский",
        "العربية",
        "עברית",
    ];

    /// <summary>Builds the lines under a root of their own, drawn over the dim layer of the sample's dialogs (they take no pointer events).</summary>
    public static LanguageLines Create()
    {
        var go = new GameObject("LanguageLines") { Layer = UIRoot.UILayer };
        UIRoot root = go.AddComponent<UIRoot>();
        root.cameraDepth = 10000f;
        if (root.RootCamera != null)
        {
            root.RootCamera.Depth = 10000f;
        }
        var panelObject = new GameObject("Panel") { Layer = UIRoot.UILayer };
        panelObject.Transform.SetParent(go.Transform, false);
        panelObject.AddComponent<UIPanel>();
        for (int i = 0; i < lines.Length; i++)
        {
            var lineObject = new GameObject("Line " + i) { Layer = UIRoot.UILayer };
            lineObject.Transform.SetParent(panelObject.Transform, false);
            UILabel label = lineObject.AddComponent<UILabel>();
            label.fontSize = 20;
            label.overflowMethod = UITextOverflow.ResizeFreely;
            label.alignment = UITextAlignment.Left;
            label.pivot = new Vector2(0f, 1f);
            label.color = new Color(0.95f, 0.95f, 0.8f, 1f);
            label.Text = lines[i];
            // Down the left edge of a 720-unit-high screen, below the version line at its top.
            lineObject.Transform.LocalPosition = new Vector3(-620f, 300f - i * 28f, 0f);
        }
        return go.AddComponent<LanguageLines>();
    }
}
