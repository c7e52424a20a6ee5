using System.Text.Json.Nodes;
using Engine;
using Engine.Lua;

namespace NBGuide;

/// <summary>Base of the recorder's tools: each turns the clicks and drops it is handed into guide steps.</summary>
[LuaExport]
public class GuideRecordTool
{
    /// <summary>The text shown on the toolbar.</summary>
    public string ToolName = string.Empty;

    /// <summary>Receives each recorded step (a display name and the step object); set by the recorder.</summary>
    [LuaHide]
    public Action<string, JsonObject>? OnAddGuideData;

    /// <summary>Draws the tool's options; the client draws none.</summary>
    public virtual void BuildUI()
    {
    }

    /// <summary>A drag started on <paramref name="obj"/>.</summary>
    public virtual void DragStart(GameObject obj)
    {
    }

    /// <summary><paramref name="go"/> is dragged by <paramref name="delta"/> pixels.</summary>
    public virtual void Drag(GameObject go, Vector2 delta)
    {
    }

    /// <summary><paramref name="obj"/> was dropped on <paramref name="go"/>.</summary>
    public virtual void Drop(GameObject go, GameObject obj)
    {
    }

    /// <summary><paramref name="obj"/> is dragged over <paramref name="go"/>.</summary>
    public virtual void DragOver(GameObject go, GameObject obj)
    {
    }

    /// <summary><paramref name="obj"/> was dragged out of <paramref name="go"/>.</summary>
    public virtual void DragOut(GameObject go, GameObject obj)
    {
    }

    /// <summary>The drag of <paramref name="go"/> ended.</summary>
    public virtual void DragEnd(GameObject go)
    {
    }

    /// <summary><paramref name="obj"/> was clicked.</summary>
    public virtual void OnClick(GameObject obj)
    {
    }

    /// <summary>Hands a step to <see cref="OnAddGuideData"/> when it is set.</summary>
    [LuaHide]
    public void TriggerAddGuide(string name, JsonObject json) => OnAddGuideData?.Invoke(name, json);
}
