using System.Text.Json.Nodes;
using Engine;
using Engine.Lua;

namespace NBGuide;

/// <summary>Records a click as a click step (type 0) and a drop as a drag step (type 1).</summary>
[LuaExport]
public class ClickRecordTool : GuideRecordTool
{
    /// <summary>The tip text written into each step.</summary>
    public string TipString = string.Empty;

    /// <summary>Off writes "showEffect": false.</summary>
    public bool isShowEffect = true;

    /// <summary>Above 0 it is written as "effectType".</summary>
    public int effectType;

    /// <summary>Makes the tool under its toolbar name "Click".</summary>
    public ClickRecordTool()
        : this("Click")
    {
    }

    /// <summary>Makes the tool under another toolbar name.</summary>
    protected ClickRecordTool(string name) => ToolName = name;

    /// <inheritdoc />
    public override void OnClick(GameObject obj)
    {
        var step = new JsonObject { ["type"] = 0, ["path"] = GuideRecorder.GetTargetPath(obj) };
        if (!isShowEffect)
        {
            step["showEffect"] = false;
        }
        if (effectType > 0)
        {
            step["effectType"] = effectType;
        }
        step["tipStr"] = TipString;
        TriggerAddGuide(obj.Name, step);
    }

    /// <inheritdoc />
    public override void Drop(GameObject go, GameObject obj)
    {
        var step = new JsonObject
        {
            ["type"] = 1,
            ["from"] = GuideRecorder.GetTargetPath(obj),
            ["to"] = GuideRecorder.GetTargetPath(go),
            ["tipStr"] = TipString,
        };
        TriggerAddGuide(obj.Name + " -> " + go.Name, step);
    }

    /// <summary>Records a building click: type 3 with the path and tip only.</summary>
    protected void RecordBuildingClick(GameObject obj) =>
        TriggerAddGuide(obj.Name, new JsonObject { ["type"] = 3, ["path"] = GuideRecorder.GetTargetPath(obj), ["tipStr"] = TipString });
}
