using Engine.Lua;

namespace Engine.UI;

/// <summary>
/// A bar showing a share from 0 to 1 over the widget on its own object (the background): a <see cref="foreground"/>
/// sprite set to <see cref="UISpriteType.Filled"/> is cut to the share, any other foreground widget is sized to that
/// share of the background's width (its left edge kept); a <see cref="thumb"/> rides on the fill's end.
/// </summary>
[Engine.Lua.LuaCamelCase]
public sealed class UIProgressBar : Behaviour
{
    /// <summary>The share shown, kept in 0..1.</summary>
    [SerializeField]
    private float value;

    /// <summary>The fill: a filled sprite (cut to the share) or any widget (sized to the share of the background).</summary>
    [LuaExport]
    public UIWidget? foreground;

    /// <summary>Optional object moved to the fill's end.</summary>
    [LuaExport]
    public Transform? thumb;

    private readonly List<Action<float>> changed = new();

    /// <summary>The share shown (0..1; anything else is cut to it, NaN counts as 0); setting it redraws the bar.</summary>
    [LuaExport]
    public float Value
    {
        get => value;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            bool differs = v != this.value;
            this.value = v;
            Apply();
            if (differs)
            {
                foreach (Action<float> callback in changed.ToArray())
                {
                    callback(v);
                }
            }
        }
    }

    /// <summary>Calls <paramref name="callback"/> with the new share whenever <see cref="Value"/> changes.</summary>
    public void AddOnChange(Action<float> callback) => changed.Add(callback ?? throw new ArgumentNullException(nameof(callback)));

    /// <inheritdoc />
    protected override void Start() => Value = value;

    private void Apply()
    {
        UIWidget? background = GetComponent<UIWidget>();
        if (foreground == null || !foreground || background == null || !background)
        {
            return;
        }
        Rect full = background.WorldRectIn(foreground.Transform.Parent);
        float end;
        if (foreground is UISprite { type: UISpriteType.Filled } filled)
        {
            filled.FillAmount = value;
            end = full.XMin + full.width * value;
        }
        else
        {
            foreground.pivot = new Vector2(0f, foreground.pivot.y);
            foreground.width = full.width * value;
            Vector3 at = foreground.Transform.LocalPosition;
            foreground.Transform.LocalPosition = new Vector3(full.XMin, at.y, at.z);
            foreground.MarkAsChanged();
            end = full.XMin + foreground.width;
        }
        if (thumb != null && thumb)
        {
            Vector3 t = thumb.LocalPosition;
            Vector3 world = foreground.Transform.Parent is { } p ? p.TransformPoint(new Vector3(end, 0f, 0f)) : new Vector3(end, 0f, 0f);
            Vector3 local = thumb.Parent is { } tp ? tp.InverseTransformPoint(world) : world;
            thumb.LocalPosition = new Vector3(local.x, t.y, t.z);
        }
    }
}
