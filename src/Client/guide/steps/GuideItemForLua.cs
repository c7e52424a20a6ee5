using System.Collections;
using System.Text.Json.Nodes;
using Engine;
using Engine.Lua;

namespace NBGuide;

/// <summary>
/// A step written in Lua: a module (script name) whose table answers "IsKeyNode", "FindTarget" and "DoGuide" (each
/// called as a method, polled every 0.1 s while it returns true), "Description" and "OnDestroy". The module advances
/// the guide itself through the facade. A table of a Lua state that has closed is never called: it counts as
/// returning false.
/// </summary>
[LuaExport]
public sealed class GuideItemForLua : GuideItem
{
    /// <summary>The module's table handle; released when the step has run.</summary>
    [LuaHide]
    public MyLuaTable? table;

    /// <summary>The step object the step was read from.</summary>
    [LuaHide]
    public JsonObject? param;

    private readonly string module;
    private string? lastDescription;
    private LuaFunction? isKeyNode;
    private LuaFunction? doGuide;
    private LuaFunction? findTarget;

    /// <summary>Makes the module's table (when the name is not empty) and looks up its three polled functions once.</summary>
    [LuaHide]
    public GuideItemForLua(string lua)
    {
        module = lua ?? string.Empty;
        if (module.Length == 0)
        {
            return;
        }
        table = new MyLuaTable(module);
        isKeyNode = table.GetFunction("IsKeyNode");
        doGuide = table.GetFunction("DoGuide");
        findTarget = table.GetFunction("FindTarget");
    }

    /// <summary>The module's script name.</summary>
    public string lua => module;

    /// <summary>Keeps the step object, reads "type" and hands the module the object as text ("GuideJson") and this step ("Item").</summary>
    public override void Parse(JsonObject json)
    {
        param = json;
        Type = GuideJson.Int(json, "type");
        if (Usable)
        {
            table!.SetValue("GuideJson", json.ToJsonString());
            table.SetValue("Item", this);
        }
    }

    /// <summary>The module's "IsKeyNode" answer; false when it has none or it fails.</summary>
    public override bool IsKeyNode() => CallBool(isKeyNode);

    /// <summary>
    /// Calls the module's "FindTarget" now and every 0.1 s while it answers true, then calls back. With a time-out set
    /// (the first key step of a queued guide, or the target of a story before it), a search longer than the engine's
    /// limit times out and ends without calling back.
    /// </summary>
    public override IEnumerator FindTarget(Action? call)
    {
        findTime = Engine.Time.RealtimeSinceStartup;
        while (CallBool(findTarget))
        {
            yield return new WaitForSeconds(RetrySeconds);
            if (TimedOut())
            {
                yield break;
            }
        }
        call?.Invoke();
    }

    /// <summary>Calls the module's "DoGuide" now and every 0.1 s while it answers true, then its "OnDestroy", and releases the table.</summary>
    public override IEnumerator DoGuide()
    {
        if (table != null && !Usable)
        {
            // Made before a restart closed its state: the script cannot run this step, so the guide goes on without it.
            Utils.LogWarning("Lua step of a closed state skipped: " + module);
            table = null;
            GuideManager.Instance().NextStep(null);
            yield break;
        }
        while (CallBool(doGuide))
        {
            yield return new WaitForSeconds(RetrySeconds);
        }
        if (Usable)
        {
            (table!.CallMethod("OnDestroy") as IDisposable)?.Dispose();
        }
        table?.Dispose();
        table = null;
        isKeyNode = doGuide = findTarget = null;
    }

    /// <summary>The module's "Description", asked once and kept; empty without a table, a Lua state or a text answer.</summary>
    public override string Description()
    {
        if (!Usable)
        {
            return lastDescription ?? string.Empty;
        }
        if (lastDescription == null)
        {
            object? answer = table!.CallMethod("Description");
            lastDescription = answer as string ?? string.Empty;
            (answer as IDisposable)?.Dispose();
        }
        return lastDescription;
    }

    /// <summary>Makes <paramref name="obj"/> the step's target and shows <paramref name="arrowObj"/> as its step screen.</summary>
    public void AddGuideUI(GameObject? obj, GameObject? arrowObj)
    {
        TargetObject = obj;
        GuideManager.Instance().ShowGuideUI(arrowObj);
    }

    // A soft restart closes the state the table lives in; the step then answers false rather than calling into it.
    private bool Usable => table?.table is { IsAlive: true };

    private bool CallBool(LuaFunction? fn)
    {
        if (fn == null || !Usable || !fn.IsAlive)
        {
            return false;
        }
        object? answer = table!.CallMethod(fn);
        (answer as IDisposable)?.Dispose();
        return answer is true;
    }
}
