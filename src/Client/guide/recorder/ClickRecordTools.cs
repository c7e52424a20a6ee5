using System.Text.Json.Nodes;
using Engine;

// The click-based recorder tools: each differs from the click tool only in its name, its option fields or one kind of step.
namespace NBGuide;

/// <summary>Records clicks as building clicks (type 3).</summary>
public sealed class BuildingClickGuideRecorder : ClickRecordTool
{
    /// <summary>Makes the tool ("Building click").</summary>
    public BuildingClickGuideRecorder()
        : base("Building click")
    {
    }

    /// <inheritdoc />
    public override void OnClick(GameObject obj) => RecordBuildingClick(obj);
}

/// <summary>Records clicks as building clicks and drops as skill casts (type 4 with a position).</summary>
public sealed class SpellSkillGuideRecorder : ClickRecordTool
{
    /// <summary>The position text written into a cast.</summary>
    public string position = string.Empty;

    /// <summary>Makes the tool ("Skill click").</summary>
    public SpellSkillGuideRecorder()
        : base("Skill click")
    {
    }

    /// <inheritdoc />
    public override void OnClick(GameObject obj) => RecordBuildingClick(obj);

    /// <inheritdoc />
    public override void Drop(GameObject go, GameObject obj)
    {
        var step = new JsonObject
        {
            ["type"] = 4,
            ["path"] = GuideRecorder.GetTargetPath(obj),
            ["tipStr"] = TipString,
            ["position"] = position,
        };
        TriggerAddGuide(obj.Name + " -> " + position, step);
    }
}

/// <summary>The click tool under the name "Find Farm".</summary>
public sealed class FindFarmGuideRecorder : ClickRecordTool
{
    /// <summary>Makes the tool.</summary>
    public FindFarmGuideRecorder()
        : base("Find Farm")
    {
    }
}

/// <summary>The click tool under the name "Find Res Node", with a position option.</summary>
public sealed class FindResNodeRecorder : ClickRecordTool
{
    /// <summary>The node position option.</summary>
    public string curPosition = string.Empty;

    /// <summary>Makes the tool.</summary>
    public FindResNodeRecorder()
        : base("Find Res Node")
    {
    }
}

/// <summary>The click tool under the name "Move Camera", with position and speed options.</summary>
public sealed class MoveCameraGuideRecorder : ClickRecordTool
{
    /// <summary>The camera position option.</summary>
    public string curPosition = string.Empty;

    /// <summary>The camera speed option.</summary>
    public float moveSpeed;

    /// <summary>Makes the tool.</summary>
    public MoveCameraGuideRecorder()
        : base("Move Camera")
    {
    }
}

/// <summary>The click tool under the name "Waiting...", with a win option.</summary>
public sealed class WaitingFinishRecorder : ClickRecordTool
{
    /// <summary>The win option.</summary>
    public bool isWin = true;

    /// <summary>Makes the tool.</summary>
    public WaitingFinishRecorder()
        : base("Waiting...")
    {
    }
}

/// <summary>The click tool under the name "WaitingNext", with wait options.</summary>
public sealed class WaitingNextGuideRecorder : ClickRecordTool
{
    /// <summary>Seconds to wait.</summary>
    public float waitingTime;

    /// <summary>Wait for the end of a tower-defence battle.</summary>
    public bool tdEnd;

    /// <summary>Wait for a stage to open.</summary>
    public bool openStage;

    /// <summary>Wait for the power-up screen.</summary>
    public bool showPowerUp;

    /// <summary>Makes the tool.</summary>
    public WaitingNextGuideRecorder()
        : base("WaitingNext")
    {
    }
}
