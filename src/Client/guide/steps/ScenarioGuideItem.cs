using System.Collections;
using System.Text.Json.Nodes;

namespace NBGuide;

/// <summary>Type 2: a story panel; it waits for the next key step's target first, and the panel's own content closes it and advances.</summary>
public sealed class ScenarioGuideItem : GuideItem
{
    /// <summary>The story text ("story").</summary>
    public string Story = string.Empty;

    /// <inheritdoc />
    public override bool IsKeyNode() => false;

    /// <inheritdoc />
    public override void Parse(JsonObject json)
    {
        Type = GuideJson.Int(json, "type");
        Story = GuideJson.ShownText(json, "story");
    }

    /// <summary>Waits for the next key step's target (with the time-out), locks every collider and builds the story panel.</summary>
    public override IEnumerator DoGuide()
    {
        GuideManager engine = GuideManager.Instance();
        if (NextKeyItem != null)
        {
            NextKeyItem.TimeOutCall = engine.OnFindTargetTimeOut;
            yield return NextKeyItem.FindTarget(null);
        }
        else
        {
            yield return null;
        }
        engine.DisableOtherColliders(null);
        // The panel is not the engine's step screen: it stays until its own close button advances the guide.
        engine.GetGuideUI(Type)?.GenerateGuideUI(this);
    }

    /// <inheritdoc />
    public override string Description() => "Scenario";
}
