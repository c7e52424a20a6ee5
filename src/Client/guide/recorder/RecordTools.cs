using System.Text.Json.Nodes;
using Engine;

// The recorder tools that are not click tools: only the Lua tool records anything; the others carry their options.
namespace NBGuide;

/// <summary>Records clicks as building clicks (type 3) for a Lua step's target; drops record nothing.</summary>
public sealed class LuaRecordTool : GuideRecordTool
{
    /// <summary>The tip text written into each step.</summary>
    public string TipString = string.Empty;

    /// <summary>Makes the tool ("Lua Guide").</summary>
    public LuaRecordTool() => ToolName = "Lua Guide";

    /// <inheritdoc />
    public override void OnClick(GameObject obj) =>
        TriggerAddGuide(obj.Name, new JsonObject { ["type"] = 3, ["path"] = GuideRecorder.GetTargetPath(obj), ["tipStr"] = TipString });
}

/// <summary>Options of a world-map move ("BigMap MoTo").</summary>
public sealed class BigMapMoToGuideRecorder : GuideRecordTool
{
    /// <summary>Map x.</summary>
    public int x;

    /// <summary>Map y.</summary>
    public int y;

    /// <summary>Makes the tool.</summary>
    public BigMapMoToGuideRecorder() => ToolName = "BigMap MoTo";
}

/// <summary>Options of a city camera ("City Camera").</summary>
public sealed class CityCameraGuideRecorder : GuideRecordTool
{
    /// <summary>Camera distance.</summary>
    public float distance;

    /// <summary>Camera angle.</summary>
    public float angle;

    /// <summary>Makes the tool.</summary>
    public CityCameraGuideRecorder() => ToolName = "City Camera";
}

/// <summary>"Instance finish".</summary>
public sealed class InstanceFinishGuideRecorder : GuideRecordTool
{
    /// <summary>Makes the tool.</summary>
    public InstanceFinishGuideRecorder() => ToolName = "Instance finish";
}

/// <summary>Options of a story ("Scenario").</summary>
public sealed class ScenarioRecordTool : GuideRecordTool
{
    /// <summary>The story text.</summary>
    public string Story = string.Empty;

    /// <summary>Makes the tool.</summary>
    public ScenarioRecordTool() => ToolName = "Scenario";
}

/// <summary>Options of a special wait ("Wait ").</summary>
public sealed class SpecialWaitGuideRecorder : GuideRecordTool
{
    /// <summary>The event waited for.</summary>
    public int eventType;

    /// <summary>Its parameter.</summary>
    public float param;

    /// <summary>Makes the tool.</summary>
    public SpecialWaitGuideRecorder() => ToolName = "Wait ";
}

/// <summary>Options of a speed-up ("SpeedUP").</summary>
public sealed class SpeedUPGuideRecorder : GuideRecordTool
{
    /// <summary>The chosen speed.</summary>
    public int RadioSelected;

    /// <summary>Makes the tool.</summary>
    public SpeedUPGuideRecorder() => ToolName = "SpeedUP";
}

/// <summary>"Switch Scene".</summary>
public sealed class SwitchSceneGuideRecorder : GuideRecordTool
{
    /// <summary>Makes the tool.</summary>
    public SwitchSceneGuideRecorder() => ToolName = "Switch Scene";
}

/// <summary>"battle finish".</summary>
public sealed class TutorialBattleFinishGuideRecorder : GuideRecordTool
{
    /// <summary>Makes the tool.</summary>
    public TutorialBattleFinishGuideRecorder() => ToolName = "battle finish";
}

/// <summary>"Waiting March".</summary>
public sealed class WaitingMarchGuideRecorder : GuideRecordTool
{
    /// <summary>Makes the tool.</summary>
    public WaitingMarchGuideRecorder() => ToolName = "Waiting March";
}
