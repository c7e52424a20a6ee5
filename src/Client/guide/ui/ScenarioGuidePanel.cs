using Engine;
using Engine.UI;

namespace NBGuide;

/// <summary>On the story template: its close button destroys the panel and advances the guide, once.</summary>
public sealed class ScenarioGuidePanel : Behaviour
{
    private bool closed;

    /// <summary>Closes the story and moves the guide on (bound to the template's button).</summary>
    [UICallback]
    public void Close()
    {
        if (closed)
        {
            return;
        }
        closed = true;
        Destroy(GameObject);
        GuideManager.Instance().NextStep(null);
    }
}
