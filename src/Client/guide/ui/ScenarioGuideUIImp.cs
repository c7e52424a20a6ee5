using Engine;

namespace NBGuide;

/// <summary>The story screen: a panel of its own that shows the story and closes itself.</summary>
public sealed class ScenarioGuideUIImp : GuideUI
{
    /// <summary>Name of the story template.</summary>
    public const string StoryTemplate = "ScenarioGuideUI.prefab";

    /// <inheritdoc />
    public override GameObject? GenerateGuideUI(GuideItem item)
    {
        this.item = item;
        GameObject? panel = Make(StoryTemplate);
        if (panel == null)
        {
            return null;
        }
        panel.Transform.Find("effect")?.GameObject.SetActive(true);
        ApplyTip(panel, (item as ScenarioGuideItem)?.Story ?? string.Empty);
        GuideManager.Instance().KeepStoryPanel(panel);
        return panel;
    }
}
