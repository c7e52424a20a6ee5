namespace Engine.UI;

/// <summary>Where a widget's anchor sits on the thing it follows (the screen of its root, or another widget).</summary>
public enum UIAnchorSide
{
    /// <summary>Not anchored: the widget keeps its own position.</summary>
    None = 0,
    /// <summary>Centre of the target.</summary>
    Center,
    /// <summary>Middle of the left edge.</summary>
    Left,
    /// <summary>Middle of the right edge.</summary>
    Right,
    /// <summary>Middle of the top edge.</summary>
    Top,
    /// <summary>Middle of the bottom edge.</summary>
    Bottom,
    /// <summary>Top-left corner.</summary>
    TopLeft,
    /// <summary>Top-right corner.</summary>
    TopRight,
    /// <summary>Bottom-left corner.</summary>
    BottomLeft,
    /// <summary>Bottom-right corner.</summary>
    BottomRight,
    /// <summary>The whole target: the widget is stretched over it, less the offsets as insets.</summary>
    Stretch,
}

/// <summary>
/// Base of everything laid out in the UI: an alpha that children multiply in, and an anchor that places the
/// object each frame relative to the screen of its <see cref="UIRoot"/> or to another widget.
/// </summary>
[Engine.Lua.LuaCamelCase]
public abstract class UIRect : Behaviour
{
    /// <summary>Opacity of this rectangle and everything under it (0..1).</summary>
    [Lua.LuaExport]
    public float alpha = 1f;

    /// <summary>The widget this one is anchored to; null anchors to the screen of the root.</summary>
    public UIWidget? anchorTarget;

    /// <summary>Where on the target the anchor sits; <see cref="UIAnchorSide.None"/> leaves the position alone.</summary>
    public UIAnchorSide anchorSide = UIAnchorSide.None;

    /// <summary>Offset from the anchor point in UI units; with <see cref="UIAnchorSide.Stretch"/>: x insets left and right, y bottom and top.</summary>
    public Vector2 anchorOffset;

    /// <summary>What <see cref="OnAnchorFinish"/> calls: no arguments.</summary>
    public delegate void AnchorFinishDelegate();

    /// <summary>Raised at the end of every anchor update, also when nothing is anchored.</summary>
    public event AnchorFinishDelegate? OnAnchorFinish;

    /// <summary>The alpha this rectangle draws with: its own times every parent rectangle's.</summary>
    [Lua.LuaExport]
    public float FinalAlpha
    {
        get
        {
            float a = alpha;
            Transform? t = Transform.Parent;
            while (t != null)
            {
                if (t.GameObject.GetComponent<UIRect>() is { } parent)
                {
                    return a * parent.FinalAlpha;
                }
                t = t.Parent;
            }
            return a;
        }
    }

    /// <summary>The root above this rectangle, or null outside any root.</summary>
    public UIRoot? Root => GetComponentInParent<UIRoot>(true);

    /// <summary>Places the object by its anchor; called by the panel before it builds its draws.</summary>
    public void UpdateAnchor()
    {
        ApplyAnchor();
        OnAnchorFinish?.Invoke();
    }

    private void ApplyAnchor()
    {
        if (anchorSide == UIAnchorSide.None)
        {
            return;
        }
        Rect target;
        Transform? space = Transform.Parent;
        if (anchorTarget != null && anchorTarget)
        {
            target = anchorTarget.WorldRectIn(space);
        }
        else if (Root is { } root)
        {
            target = UIWidget.RectIn(root.Transform, root.ScreenRect, space);
        }
        else
        {
            return;
        }
        if (anchorSide == UIAnchorSide.Stretch)
        {
            if (this is UIWidget w)
            {
                w.width = Math.Max(0f, target.width - 2f * anchorOffset.x);
                w.height = Math.Max(0f, target.height - 2f * anchorOffset.y);
                Vector2 pivotOffset = new((w.pivot.x - 0.5f) * w.width, (w.pivot.y - 0.5f) * w.height);
                Vector2 c = target.Center + pivotOffset;
                Transform.LocalPosition = new Vector3(c.x, c.y, Transform.LocalPosition.z);
                w.MarkAsChanged();
            }
            return;
        }
        Vector2 point = AnchorPoint(target, anchorSide) + anchorOffset;
        Transform.LocalPosition = new Vector3(point.x, point.y, Transform.LocalPosition.z);
    }

    /// <summary>The point of <paramref name="r"/> that <paramref name="side"/> names.</summary>
    public static Vector2 AnchorPoint(Rect r, UIAnchorSide side) => side switch
    {
        UIAnchorSide.Left => new Vector2(r.XMin, r.Center.y),
        UIAnchorSide.Right => new Vector2(r.XMax, r.Center.y),
        UIAnchorSide.Top => new Vector2(r.Center.x, r.YMax),
        UIAnchorSide.Bottom => new Vector2(r.Center.x, r.YMin),
        UIAnchorSide.TopLeft => new Vector2(r.XMin, r.YMax),
        UIAnchorSide.TopRight => new Vector2(r.XMax, r.YMax),
        UIAnchorSide.BottomLeft => new Vector2(r.XMin, r.YMin),
        UIAnchorSide.BottomRight => new Vector2(r.XMax, r.YMin),
        _ => r.Center,
    };
}
