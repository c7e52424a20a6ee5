using System.Collections;
using System.Text.Json.Nodes;
using Engine;
using Engine.Lua;
using Engine.UI;
using MorvaneHot;

namespace NBGuide;

/// <summary>
/// A development tool: attached under the UI and given its tools, it takes over the toolkit's global click and drag
/// events, flashes a highlight over each widget used and has the selected tool turn each click or drop into a guide
/// step. The subscribers it displaced get their events back when it is destroyed. Main thread only.
/// </summary>
[LuaExport]
public sealed class GuideRecorder : Behaviour
{
    /// <summary>The guide's own atlas, which holds the highlight sprite; used when no atlas was set.</summary>
    [LuaHide]
    public const string DefaultAtlas = "GuideAtlas.prefab";

    /// <summary>The highlight sprite's name in <see cref="Atlas"/>.</summary>
    public const string HighlightSprite = "panel_battle_2";

    private const float FadeSeconds = 0.4f;

    /// <summary>Index of the selected tool in <see cref="Tools"/>.</summary>
    public static int ToolbarInt;

    /// <summary>The atlas holding the highlight sprite.</summary>
    public UIAtlas? Atlas;

    /// <summary>One display name per recorded step, parallel to <see cref="GuideJson"/>.</summary>
    [NonSerialized]
    public List<string> Operations = new();

    /// <summary>The recorder's tools.</summary>
    [NonSerialized]
    public List<GuideRecordTool> Tools = new();

    /// <summary>Cleared at each click and drag start.</summary>
    public string dragStart = string.Empty;

    /// <summary>Called with the number of recorded steps after each one is added.</summary>
    [NonSerialized]
    public Callback<int>? onRecord;

    [NonSerialized]
    private JsonArray? guideJson;

    [NonSerialized]
    private UICamera.GlobalEvents? displaced;

    [NonSerialized]
    private UICamera.GlobalEvents? own;

    static GuideRecorder()
    {
        ResetRegistry.Register("GuideRecorder", () => ToolbarInt = 0);
    }

    /// <summary>The recorded guide, made empty on first use.</summary>
    [LuaHide]
    public JsonArray GuideJson => guideJson ??= new JsonArray();

    /// <summary>The recorded guide as a guide text, as the engine reads it.</summary>
    public string GuideJsonText => GuideJson.ToJsonString();

    /// <summary>Keeps the tools and routes each one's steps to <see cref="AddGuideData"/>.</summary>
    public void SetTools(params GuideRecordTool[] tools)
    {
        Tools = tools.Where(t => t != null).ToList();
        foreach (GuideRecordTool tool in Tools)
        {
            tool.OnAddGuideData = AddGuideData;
        }
    }

    /// <summary>The selected tool, or null when <see cref="ToolbarInt"/> is out of range.</summary>
    public GuideRecordTool? CurrentTool() => ToolbarInt >= 0 && ToolbarInt < Tools.Count ? Tools[ToolbarInt] : null;

    /// <summary>Appends a step and its display name.</summary>
    [LuaHide]
    public void AddGuideData(string name, JsonObject data)
    {
        GuideJson.Add(data);
        Operations.Add(name);
        Utils.Log("AddGuideData " + name);
        onRecord?.Invoke(Operations.Count);
    }

    /// <summary>Removes the step at <paramref name="idx"/> and its name.</summary>
    public void RemoveGuideData(int idx)
    {
        if (idx < 0 || idx >= Operations.Count)
        {
            return;
        }
        GuideJson.RemoveAt(idx);
        Operations.RemoveAt(idx);
    }

    /// <summary>The object's name after the names of its ancestors, root first, joined by "/"; null for no object.</summary>
    public static string? GetTargetPath(GameObject? obj)
    {
        if (obj == null)
        {
            return null;
        }
        var names = new List<string>();
        for (Transform? t = obj.Transform; t != null; t = t.Parent)
        {
            names.Add(t.Name);
        }
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>Forgets the drag start.</summary>
    public void ClearTemp() => dragStart = string.Empty;

    /// <inheritdoc />
    protected override void Start()
    {
        if (Atlas == null)
        {
            Atlas = GuideManager.TemplateLoader(DefaultAtlas)?.GetComponent<UIAtlas>();
        }
        // Taken over at the first frame, not inside the click that may have made the recorder: that click is not recorded.
        own = new UICamera.GlobalEvents
        {
            onClick = OnClick,
            onDragStart = OnDragStart,
            onDrag = OnDrag,
            onDragEnd = OnDragEnd,
            onDrop = OnDrop,
        };
        displaced = UICamera.SwapGlobalEvents(own);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (displaced == null || own == null)
        {
            return;
        }
        // Hands the displaced subscribers back, with any that joined while recording.
        UICamera.GlobalEvents during = UICamera.SwapGlobalEvents(displaced);
        UICamera.SwapGlobalEvents(UICamera.GlobalEvents.Combine(displaced, UICamera.GlobalEvents.Without(during, own)));
        displaced = null;
    }

    private void OnClick(GameObject obj)
    {
        if (obj == null)
        {
            return;
        }
        ClearTemp();
        Highlight(obj);
        CurrentTool()?.OnClick(obj);
    }

    private void OnDragStart(GameObject obj)
    {
        ClearTemp();
        Highlight(obj);
        CurrentTool()?.DragStart(obj);
    }

    private void OnDrag(GameObject go, Vector2 delta) => CurrentTool()?.Drag(go, delta);

    private void OnDragEnd(GameObject go) => CurrentTool()?.DragEnd(go);

    private void OnDrop(GameObject go, GameObject obj)
    {
        Highlight(go);
        CurrentTool()?.Drop(go, obj);
    }

    private void Highlight(GameObject obj)
    {
        if (obj.GetComponent<BoxCollider>() is not { } box)
        {
            return;
        }
        var flash = new GameObject("Highlight") { Layer = GameObject.Layer };
        flash.Transform.SetParent(Transform, false);
        Vector3 at = obj.Transform.Position;
        flash.Transform.Position = new Vector3(at.x, at.y, 0f);
        UISprite sprite = flash.AddComponent<UISprite>();
        sprite.atlas = Atlas;
        sprite.SpriteName = HighlightSprite;
        sprite.type = UISpriteType.Sliced;
        sprite.depth = int.MaxValue;
        sprite.SetDimensions((int)box.Size.x + 40, (int)box.Size.y + 40);
        StartTask(Fade(sprite));
    }

    private static IEnumerator Fade(UISprite sprite)
    {
        float t = 0f;
        while (t < FadeSeconds && sprite)
        {
            yield return null;
            t += Time.UnscaledDeltaTime;
            float k = Mathf.Clamp01(t / FadeSeconds);
            // Ease-out: fast at first, slow at the end.
            sprite.alpha = 1f - (1f - (1f - k) * (1f - k));
            sprite.MarkAsChanged();
        }
        if (sprite)
        {
            Destroy(sprite.GameObject);
        }
    }
}
