using Engine.Lua;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A drawn rectangle of the UI: size, pivot, depth and colour. Its panel (the nearest <see cref="UIPanel"/>
/// above it) gathers the quads of its widgets, ordered by depth, into its draws. A widget that wants pointer
/// events sets <see cref="raycastTarget"/>.
/// </summary>
[Engine.Lua.LuaCamelCase]
public abstract class UIWidget : UIRect
{
    /// <summary>Width in UI units.</summary>
    [LuaExport]
    public float width = 100f;

    /// <summary>Height in UI units.</summary>
    [LuaExport]
    public float height = 100f;

    /// <summary>The point of the rectangle that stands at the object's position: (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Draw order inside the panel: higher draws on top and is hit first.</summary>
    [LuaExport]
    public int depth;

    /// <summary>Tint of the widget; its alpha is multiplied by <see cref="UIRect.FinalAlpha"/>.</summary>
    [LuaExport]
    public Color color = Color.White;

    /// <summary>Whether pointer events stop at this widget (buttons, masks, scroll areas).</summary>
    [LuaExport]
    public bool raycastTarget;

    private bool changed = true;

    /// <summary>The texture this widget's quads sample; null draws nothing.</summary>
    public abstract Texture? MainTexture { get; }

    /// <summary>Whether the texture holds glyph coverage only (alpha), which draws with the text shader.</summary>
    public virtual bool IsText => false;

    /// <summary>The widget's own material, or null for the panel's material of the texture; the panel gives each texture run its own copy.</summary>
    public virtual Rendering.Material? DrawMaterial => null;

    /// <summary>The panel drawing this widget, or null outside any panel.</summary>
    public UIPanel? Panel => GetComponentInParent<UIPanel>(true);

    /// <summary>The rectangle in the widget's local space (pivot at the origin).</summary>
    public Rect LocalRect => new(-pivot.x * width, -pivot.y * height, width, height);

    /// <summary>Whether the widget changed since its panel last built it.</summary>
    public virtual bool HasChanged => changed;

    /// <summary>The colour the quads get: <see cref="color"/> with the final alpha multiplied in.</summary>
    public Color DrawColor
    {
        get
        {
            Color c = color;
            c.a *= FinalAlpha;
            return c;
        }
    }

    /// <summary>Asks the panel to build this widget again.</summary>
    [LuaExport]
    public void MarkAsChanged() => changed = true;

    /// <summary>Sets width and height at once.</summary>
    [LuaExport]
    public void SetDimensions(float w, float h)
    {
        width = w;
        height = h;
        MarkAsChanged();
    }

    /// <summary>Fills <paramref name="geometry"/> with this widget's quads (widget-local space).</summary>
    public abstract void Fill(UIGeometry geometry);

    internal void ClearChanged() => changed = false;

    /// <summary>The widget's rectangle expressed in the local space of <paramref name="space"/> (null: world).</summary>
    public Rect WorldRectIn(Transform? space) => RectIn(Transform, LocalRect, space);

    /// <summary>Whether a world point (its x and y) falls inside the widget's rectangle.</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        Vector3 local = Transform.InverseTransformPoint(world);
        return LocalRect.Contains(new Vector2(local.x, local.y));
    }

    /// <summary>Maps a rectangle from <paramref name="from"/>'s local space into <paramref name="space"/>'s (the bounding box of its corners).</summary>
    public static Rect RectIn(Transform from, Rect rect, Transform? space)
    {
        Matrix4x4 m = from.LocalToWorldMatrix;
        if (space != null)
        {
            m = space.WorldToLocalMatrix * m;
        }
        Vector3 a = m.MultiplyPoint3x4(new Vector3(rect.XMin, rect.YMin, 0f));
        Vector3 b = m.MultiplyPoint3x4(new Vector3(rect.XMax, rect.YMax, 0f));
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }

    /// <inheritdoc />
    protected override void OnEnable() => MarkAsChanged();
}
