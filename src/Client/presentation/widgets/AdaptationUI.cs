using Engine;
using Engine.UI;

/// <summary>Makes a picture cover a widget, keeping the picture's design aspect ratio, once the anchors are laid out.</summary>
public sealed class AdaptationUI : Behaviour
{
    /// <summary>The area to cover.</summary>
    public UIWidget? baseWidget;

    /// <summary>The picture that covers it.</summary>
    public UITexture? texture;

    /// <summary>The picture's design width.</summary>
    public float bwidth;

    /// <summary>The picture's design height.</summary>
    public float bheight;

    /// <summary>The rectangle of the base widget's object.</summary>
    public UIRect? rect;

    /// <summary>The size that covers a <paramref name="w"/> × <paramref name="h"/> area with a picture of the design size, overflowing in one direction.</summary>
    public static (float Width, float Height) Cover(float w, float h, float bwidth, float bheight)
    {
        if (!(h > 0f) || !(bwidth > 0f) || !(bheight > 0f))
        {
            return (w, h);
        }
        return w / h > bwidth / bheight ? (w, w * bheight / bwidth) : (h * bwidth / bheight, h);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        rect = baseWidget != null && baseWidget ? baseWidget.GameObject.GetComponent<UIRect>() : null;
        if (rect != null)
        {
            rect.OnAnchorFinish -= OnAnchorFinish;
            rect.OnAnchorFinish += OnAnchorFinish;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (rect != null)
        {
            rect.OnAnchorFinish -= OnAnchorFinish;
        }
    }

    private void OnAnchorFinish()
    {
        rect!.OnAnchorFinish -= OnAnchorFinish;
        if (baseWidget == null || !baseWidget || texture == null || !texture)
        {
            return;
        }
        (float width, float height) = Cover(baseWidget.width, baseWidget.height, bwidth, bheight);
        texture.SetDimensions(width, height);
    }
}
