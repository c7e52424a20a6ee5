using Engine;
using Engine.Lua;
using Engine.UI;

namespace NBGuide;

/// <summary>
/// On the arrow template: places the tip text inside the screen when the arrow is shown, and passes the effect choice
/// to the arrow's script ("SetEffectState").
/// </summary>
public sealed class GuideUIArrow : Behaviour
{
    /// <summary>Width of the arrow sprite art.</summary>
    public readonly float spriteWidth = 66.0f;

    /// <summary>Height of the arrow sprite art.</summary>
    public readonly float spriteHeigth = 64.0f;

    /// <summary>The tip label's transform.</summary>
    public Transform? TipText;

    /// <summary>The tip's background, whose size frames the tip.</summary>
    public UIWidget? Bound;

    /// <summary>The arrow sprite's width when shown.</summary>
    [NonSerialized]
    public float curWidth;

    /// <summary>The arrow sprite's height when shown.</summary>
    [NonSerialized]
    public float curHeight;

    /// <summary>Margin kept between the tip and the right screen edge.</summary>
    public float offsetX = 10f;

    /// <summary>The arrow's local position when it was shown.</summary>
    [NonSerialized]
    public Vector3 curPos;

    /// <summary>The table of the scripted component on the same object, or null.</summary>
    [NonSerialized]
    public LuaTable? lua;

    /// <summary>Calls the arrow script's "SetEffectState" as a method with the switch and the effect type.</summary>
    public void SetEffectState(bool state, int effectType)
    {
        lua ??= GetComponent<LuaBehaviour>()?.LuaTable;
        if (lua is not { IsAlive: true } table)
        {
            return;
        }
        using LuaFunction? fn = table.GetFunction("SetEffectState");
        if (fn == null)
        {
            return;
        }
        fn.DebugName = "GuideUIArrow.SetEffectState";
        foreach (object? r in fn.Call(table, state, effectType) ?? Array.Empty<object?>())
        {
            (r as IDisposable)?.Dispose();
        }
    }

    /// <summary>
    /// Keeps the tip inside the screen: <paramref name="corners"/> are the UI camera's corners in the guide root's space
    /// (the third is the top-right one).
    /// </summary>
    public void OnShowGuideUI(List<Vector3>? corners)
    {
        if (corners == null || corners.Count < 3)
        {
            return;
        }
        Vector3 b = corners[2];
        curPos = Transform.LocalPosition;
        if (TipText == null || !TipText || !TipText.GameObject.ActiveSelf)
        {
            EngineLog.Info("not in active state.");
            return;
        }
        UISprite? own = GetComponent<UISprite>();
        curWidth = own?.width ?? 0f;
        curHeight = own?.height ?? 0f;
        Vector3 tip = TipText.LocalPosition;
        tip.x += (curWidth - spriteWidth) * 0.5f;
        tip.z = 0f;
        float w = Bound?.width ?? 0f;
        float h = Bound?.height ?? 0f;
        if (curPos.x + curWidth < b.x)
        {
            float k = MathF.Abs(tip.y) - 0.5f * b.y > 0f ? -1f : 1f;
            tip = new Vector3(b.x - w - offsetX, tip.y + k * (h + 64f) * 0.5f, 0f);
        }
        else
        {
            tip = new Vector3(-0.5f * curWidth - curPos.x, tip.y, 0f);
        }
        TipText.LocalPosition = tip;
        KeepTipOnScreen(b.x);
        if (curPos.y + curHeight > b.y)
        {
            if (TipText.GetComponent<UIWidget>() is { } label)
            {
                label.pivot = new Vector2(0f, 1f);
                label.MarkAsChanged();
            }
            TipText.LocalPosition = new Vector3(0f, -(h + 32f), TipText.LocalPosition.z);
        }
    }

    // The placement above counts the screen edge in the arrow's own space, which holds only for an arrow at the
    // centre: an arrow right of it would push its tip off the screen. Whatever it gives is moved back inside.
    private void KeepTipOnScreen(float halfWidth)
    {
        if (Bound == null || !Bound || TipText == null || Transform.Parent is not { } space)
        {
            return;
        }
        Rect r = UIWidget.RectIn(Bound.Transform, Bound.LocalRect, space);
        float shift = r.XMax > halfWidth - offsetX ? halfWidth - offsetX - r.XMax : r.XMin < offsetX - halfWidth ? offsetX - halfWidth - r.XMin : 0f;
        if (shift != 0f)
        {
            TipText.LocalPosition += new Vector3(shift / Math.Max(Transform.LossyScale.x, 1e-6f), 0f, 0f);
        }
    }
}
