using Engine.Lua;

namespace Engine.UI;

/// <summary>How a tween repeats.</summary>
public enum UITweenStyle
{
    /// <summary>Plays once and stops.</summary>
    Once = 0,
    /// <summary>Starts again from the beginning.</summary>
    Loop,
    /// <summary>Plays forward, then back, and again.</summary>
    PingPong,
}

/// <summary>
/// Base of the tweens: moves a value from <c>from</c> to <c>to</c> over <see cref="duration"/> seconds after
/// <see cref="delay"/>, forward or reversed, on unscaled time (so they go on while the game is paused), and
/// runs its finished bindings and callbacks when a one-shot play ends.
/// </summary>
[Engine.Lua.LuaCamelCase]
public abstract class UITweener : Behaviour
{
    /// <summary>Seconds before the value starts moving.</summary>
    [LuaExport]
    public float delay;

    /// <summary>Seconds from one end to the other.</summary>
    [LuaExport]
    public float duration = 1f;

    /// <summary>How the tween repeats.</summary>
    public UITweenStyle style = UITweenStyle.Once;

    /// <summary>Eases in and out instead of moving linearly.</summary>
    public bool easeInOut;

    /// <summary>Template bindings run when a one-shot play ends.</summary>
    public List<UIEventBinding> onFinished = new();

    [NonSerialized]
    private List<Action> finishedActions = new();

    private float factor;
    private float direction = 1f;
    private float waited;

    /// <summary>Progress from the start (0) to the end (1).</summary>
    [LuaExport]
    public float TweenFactor => factor;

    /// <summary>Whether the tween runs backwards.</summary>
    public bool IsReversed => direction < 0f;

    /// <summary>Adds a finished callback.</summary>
    [LuaExport]
    public void AddOnFinished(Action callback) => finishedActions.Add(callback);

    /// <summary>Plays from where it stands towards the end.</summary>
    [LuaExport]
    public void PlayForward() => Play(true);

    /// <summary>Plays from where it stands back towards the start.</summary>
    [LuaExport]
    public void PlayReverse() => Play(false);

    /// <summary>Plays forward or backward; the delay counts again.</summary>
    [LuaExport]
    public void Play(bool forward)
    {
        direction = forward ? 1f : -1f;
        waited = 0f;
        Enabled = true;
    }

    /// <summary>Puts the value at the start (forward) without playing.</summary>
    [LuaExport]
    public void ResetToBeginning()
    {
        factor = direction > 0f ? 0f : 1f;
        Apply(Eased(factor));
    }

    /// <summary>Moves the tween by <paramref name="dt"/> seconds (the frame's unscaled time when run by the frame).</summary>
    public void Step(float dt)
    {
        if (waited < delay)
        {
            waited += dt;
            if (waited < delay)
            {
                return;
            }
            dt = waited - delay;
        }
        float speed = duration > 0f ? 1f / duration : 1000f;
        factor += direction * speed * dt;
        bool finished = false;
        if (style == UITweenStyle.Loop)
        {
            factor -= MathF.Floor(factor);
        }
        else if (style == UITweenStyle.PingPong)
        {
            if (factor > 1f)
            {
                factor = 2f - factor;
                direction = -direction;
            }
            else if (factor < 0f)
            {
                factor = -factor;
                direction = -direction;
            }
        }
        else if ((direction > 0f && factor >= 1f) || (direction < 0f && factor <= 0f))
        {
            factor = Mathf.Clamp01(factor);
            finished = true;
        }
        Apply(Eased(factor));
        if (finished)
        {
            Enabled = false;
            UICallbacks.Run(onFinished, finishedActions, this);
        }
    }

    /// <summary>Sets the tweened value for eased progress <paramref name="t"/> (0..1).</summary>
    protected abstract void Apply(float t);

    /// <inheritdoc />
    protected override void Update() => Step(Time.UnscaledDeltaTime);

    private float Eased(float t) => easeInOut ? t * t * (3f - 2f * t) : t;
}

/// <summary>Moves the object's local position.</summary>
[Engine.Lua.LuaCamelCase]
public sealed class TweenPosition : UITweener
{
    /// <summary>Local position at the start.</summary>
    public Vector3 from;

    /// <summary>Local position at the end.</summary>
    public Vector3 to;

    /// <inheritdoc />
    protected override void Apply(float t) => Transform.LocalPosition = Vector3.LerpUnclamped(from, to, t);
}

/// <summary>Scales the object.</summary>
[Engine.Lua.LuaCamelCase]
public sealed class TweenScale : UITweener
{
    /// <summary>Local scale at the start.</summary>
    public Vector3 from = Vector3.One;

    /// <summary>Local scale at the end.</summary>
    public Vector3 to = Vector3.One;

    /// <inheritdoc />
    protected override void Apply(float t) => Transform.LocalScale = Vector3.LerpUnclamped(from, to, t);
}

/// <summary>Fades the rectangle (widget or panel) on this object.</summary>
[Engine.Lua.LuaCamelCase]
public sealed class TweenAlpha : UITweener
{
    /// <summary>Alpha at the start.</summary>
    public float from = 1f;

    /// <summary>Alpha at the end.</summary>
    public float to = 1f;

    /// <inheritdoc />
    protected override void Apply(float t)
    {
        if (GetComponent<UIRect>() is { } rect)
        {
            rect.alpha = Mathf.LerpUnclamped(from, to, t);
            // Children multiply this alpha in, so they draw anew too.
            foreach (UIWidget w in GetComponentsInChildren<UIWidget>(true))
            {
                w.MarkAsChanged();
            }
        }
    }
}

/// <summary>Tints the widget on this object.</summary>
[Engine.Lua.LuaCamelCase]
public sealed class TweenColor : UITweener
{
    /// <summary>Colour at the start.</summary>
    public Color from = Color.White;

    /// <summary>Colour at the end.</summary>
    public Color to = Color.White;

    /// <inheritdoc />
    protected override void Apply(float t)
    {
        if (GetComponent<UIWidget>() is { } w)
        {
            w.color = Color.LerpUnclamped(from, to, t);
            w.MarkAsChanged();
        }
    }
}
