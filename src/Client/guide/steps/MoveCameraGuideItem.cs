using System.Collections;
using System.Text.Json.Nodes;
using Engine;

namespace NBGuide;

/// <summary>A camera move handed to the scripts' "GuideLocalManager.MoveCamera"; not registered unless a script binds it.</summary>
public sealed class MoveCameraGuideItem : GuideItem
{
    /// <summary>The camera position text ("position").</summary>
    public string str_position = string.Empty;

    /// <inheritdoc />
    public override bool IsKeyNode() => false;

    /// <inheritdoc />
    public override void Parse(JsonObject json)
    {
        Type = GuideJson.Int(json, "type");
        str_position = GuideJson.String(json, "position");
    }

    /// <summary>Asks the scripts to move the camera and advances; without "GuideLocalManager" the guide stays on this step.</summary>
    public override IEnumerator DoGuide()
    {
        if (CallGuideLocalManager("MoveCamera", str_position))
        {
            GuideManager.Instance().NextStep(null);
        }
        else
        {
            EngineLog.Error("table is null");
        }
        yield return null;
    }
}
