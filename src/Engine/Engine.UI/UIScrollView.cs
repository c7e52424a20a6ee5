using Engine.Lua;

namespace Engine.UI;

/// <summary>Which ways a scroll view moves.</summary>
public enum UIScrollMovement
{
    /// <summary>Left and right only.</summary>
    Horizontal = 0,
    /// <summary>Up and down only.</summary>
    Vertical,
    /// <summary>Both ways.</summary>
    Unrestricted,
}

/// <summary>
/// Scrolls the <see cref="content"/> of a clipping panel (on the same object) by drags that start on it or on
/// any widget inside it, and springs the content back when let go so it covers the clip region from its start.
/// </summary>
[Engine.Lua.LuaCamelCase]
public sealed class UIScrollView : Behaviour, IUIDragHandler
{
    /// <summary>The moved child holding the scrolled widgets.</summary>
    public Transform? content;

    /// <summary>Which ways it moves.</summary>
    public UIScrollMovement movement = UIScrollMovement.Vertical;

    /// <summary>How fast the spring pulls back (per second).</summary>
    public float springStrength = 13f;

    private bool held;
    private Vector3? springTarget;

    /// <summary>Whether the content is springing back.</summary>
    public bool IsSpringing => springTarget.HasValue;

    /// <inheritdoc />
    public void OnDragStart()
    {
        held = true;
        springTarget = null;
    }

    /// <inheritdoc />
    public void OnDrag(Vector2 delta) => MoveBy(delta);

    /// <inheritdoc />
    public void OnDragEnd()
    {
        held = false;
        springTarget = ConstrainedPosition();
    }

    /// <summary>Moves the content by a screen-pixel delta along the allowed axes.</summary>
    [LuaExport]
    public void MoveBy(Vector2 delta)
    {
        if (content == null)
        {
            return;
        }
        float k = GetComponentInParent<UIRoot>(true)?.PixelSize ?? 1f;
        Vector3 d = new(movement == UIScrollMovement.Vertical ? 0f : delta.x * k, movement == UIScrollMovement.Horizontal ? 0f : delta.y * k, 0f);
        content.LocalPosition += d;
    }

    /// <summary>
    /// The content position (panel-local) at which it covers the clip region: content smaller than the region sits
    /// at its top-left; larger content never shows empty space past its edges.
    /// </summary>
    public Vector3 ConstrainedPosition()
    {
        if (content == null || GetComponent<UIPanel>() is not { } panel)
        {
            return Vector3.Zero;
        }
        Vector3 pos = content.LocalPosition;
        Rect region = panel.clipRegion;
        bool any = false;
        Rect bounds = default;
        foreach (UIWidget w in content.GameObject.GetComponentsInChildren<UIWidget>())
        {
            Rect r = w.WorldRectIn(Transform);
            bounds = any ? Rect.MinMaxRect(MathF.Min(bounds.XMin, r.XMin), MathF.Min(bounds.YMin, r.YMin), MathF.Max(bounds.XMax, r.XMax), MathF.Max(bounds.YMax, r.YMax)) : r;
            any = true;
        }
        if (!any)
        {
            return pos;
        }
        float dx = 0f, dy = 0f;
        if (movement != UIScrollMovement.Vertical)
        {
            dx = bounds.width <= region.width || bounds.XMin > region.XMin ? region.XMin - bounds.XMin : bounds.XMax < region.XMax ? region.XMax - bounds.XMax : 0f;
        }
        if (movement != UIScrollMovement.Horizontal)
        {
            dy = bounds.height <= region.height || bounds.YMax < region.YMax ? region.YMax - bounds.YMax : bounds.YMin > region.YMin ? region.YMin - bounds.YMin : 0f;
        }
        return pos + new Vector3(dx, dy, 0f);
    }

    /// <summary>Moves the spring by <paramref name="dt"/> seconds.</summary>
    public void StepSpring(float dt)
    {
        if (held || springTarget is not { } target || content == null)
        {
            return;
        }
        Vector3 p = content.LocalPosition;
        float t = 1f - MathF.Exp(-springStrength * dt);
        p = Vector3.LerpUnclamped(p, target, t);
        if ((p - target).Magnitude < 0.5f)
        {
            p = target;
            springTarget = null;
        }
        content.LocalPosition = p;
    }

    /// <inheritdoc />
    protected override void Update() => StepSpring(Time.UnscaledDeltaTime);
}
