using Engine;
using Engine.UI;

/// <summary>A short message (template "ToastUI.prefab"): its scale tween opens it, and at the tween's end it waits 1.5 s, scales away and is destroyed.</summary>
public sealed class ToastUI : Behaviour
{
    /// <summary>Seconds the toast stays open between its two tweens.</summary>
    public const float StaySeconds = 1.5f;

    /// <summary>The message label.</summary>
    public UILabel? label;

    /// <summary>The opening (and, reversed, closing) scale tween.</summary>
    public TweenScale? tweenScale;

    /// <summary>Bound to the end of the tween: the opening end plays it back after the stay, the closing end destroys the toast.</summary>
    [UICallback]
    public void TweenReverse()
    {
        if (tweenScale == null || tweenScale.IsReversed)
        {
            Destroy();
            return;
        }
        tweenScale.delay = StaySeconds;
        tweenScale.PlayReverse();
    }

    /// <summary>Destroys the toast.</summary>
    public void Destroy() => Destroy(GameObject);
}

/// <summary>Holds a tip label that is hidden when it starts.</summary>
public sealed class TipsUI : Behaviour
{
    /// <summary>The tip label.</summary>
    public UILabel? gameTips;

    /// <inheritdoc />
    protected override void Start() => gameTips?.GameObject.SetActive(false);
}
