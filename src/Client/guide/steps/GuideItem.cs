using System.Collections;
using System.Text.Json.Nodes;
using Engine;
using Engine.Lua;
using Engine.Rendering;
using Engine.UI;

namespace NBGuide;

/// <summary>
/// One step of a guide: how it finds its target, what it does while it runs and how it stops. The engine makes a
/// step from its class with no arguments, then calls <see cref="Parse"/>. Main thread only; the search and run are
/// tasks on the guide root.
/// </summary>
public class GuideItem
{
    /// <summary>Seconds between two looks for a missing target.</summary>
    protected const float RetrySeconds = 0.1f;

    /// <summary>Set when the step is stopped; ends its searches.</summary>
    public bool StopSearch;

    /// <summary>The step's "type".</summary>
    public int Type;

    /// <summary>Find-path of the target ("path" of click kinds).</summary>
    public string TargetPath = string.Empty;

    /// <summary>The target found, or null.</summary>
    public GameObject? TargetObject;

    /// <summary>Tip text beside the arrow ("tipStr"); empty hides the tip.</summary>
    public string TipString = string.Empty;

    /// <summary>Whether the arrow's highlight effect shows ("showEffect").</summary>
    public bool isShowEffect = true;

    /// <summary>Which highlight effect the arrow shows ("effectType").</summary>
    public int effectType;

    /// <summary>For a step that is not a key step: the next key step of the same guide, or null.</summary>
    public GuideItem? NextKeyItem;

    /// <summary>Real time (seconds since start-up) at which the current search began.</summary>
    public float findTime;

    /// <summary>Run once when a search times out; null means the search has no time-out.</summary>
    public Action? TimeOutCall;

    /// <summary>Whether the step's target must be found before it can run; a guide waits for its first key step's target.</summary>
    public virtual bool IsKeyNode() => true;

    /// <summary>Searches the target and calls <paramref name="call"/> when found; the base waits a frame and calls nothing.</summary>
    public virtual IEnumerator FindTarget(Action? call)
    {
        yield return null;
    }

    /// <summary>Runs the step; it ends on its own, and the next advance comes from a listener, the script or the step.</summary>
    public virtual IEnumerator DoGuide()
    {
        yield return null;
    }

    /// <summary>Reads the step object; throws <see cref="GuideFormatException"/> for a missing or mistyped required key.</summary>
    public virtual void Parse(JsonObject json)
    {
    }

    /// <summary>Stops the step's searches.</summary>
    public virtual void StopGuide() => StopSearch = true;

    /// <summary>A one-line text naming the step for tools.</summary>
    public virtual string Description() => string.Empty;

    /// <summary>
    /// The camera nearest to the target: walking up from its parent, the first camera under an ancestor, else the
    /// first under the root; null without a target.
    /// </summary>
    public Camera? GetRootCamera(GameObject? target)
    {
        if (target == null || !target)
        {
            return null;
        }
        for (Transform? t = target.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponentInChildren<Camera>(true) is { } found)
            {
                return found;
            }
        }
        return target.Transform.Root.GameObject.GetComponentInChildren<Camera>(true);
    }

    /// <summary>
    /// The UI camera that draws the target: its UI root's camera, else an enabled camera that sees its layer; null
    /// when none does.
    /// </summary>
    internal static Camera? LayerCamera(GameObject target)
    {
        if (target.GetComponentInParent<UIRoot>(true) is { RootCamera: { } own } && own)
        {
            return own;
        }
        int bit = 1 << target.Layer;
        return Camera.AllCameras.FirstOrDefault(c => (c.CullingMask & bit) != 0);
    }

    /// <summary>Whether a found target counts: active, and drawn by an enabled camera when any camera draws its layer.</summary>
    protected static bool IsShown(GameObject target) =>
        target.ActiveInHierarchy && (LayerCamera(target) is not { } cam || cam.IsActiveAndEnabled);

    /// <summary>The scene object of a find-path, or null.</summary>
    protected static GameObject? FindPath(string path) => string.IsNullOrEmpty(path) ? null : GameObject.Find(path);

    /// <summary>
    /// The search's time-out: once more than the engine's limit has passed since <see cref="findTime"/>, runs and clears
    /// <see cref="TimeOutCall"/>, stops the step and answers true.
    /// </summary>
    protected bool TimedOut()
    {
        Action? call = TimeOutCall;
        if (call == null || Time.RealtimeSinceStartup - findTime <= GuideManager.Instance().TimeOutLimit)
        {
            return false;
        }
        Utils.LogWarning("find target timed out: " + Description());
        TimeOutCall = null;
        StopSearch = true;
        call();
        return true;
    }

    /// <summary>Calls a function of the scripts' global table "GuideLocalManager" with one argument; false when the table or function is missing.</summary>
    protected static bool CallGuideLocalManager(string function, object? arg)
    {
        if (!LuaManager.HasInstance || LuaManager.Instance.GetMainState() is not { IsClosed: false } state)
        {
            return false;
        }
        if (state.GetGlobal("GuideLocalManager") is not LuaTable table)
        {
            return false;
        }
        using (table)
        {
            using LuaFunction? fn = table.GetFunction(function);
            if (fn == null)
            {
                return false;
            }
            fn.DebugName = "GuideLocalManager." + function;
            object?[]? results = fn.Call(arg);
            foreach (object? r in results ?? Array.Empty<object?>())
            {
                (r as IDisposable)?.Dispose();
            }
            return true;
        }
    }
}
