using Engine;
using Widget = Engine.UI.UIWidget;

namespace WendleTimeline;

/// <summary>Values a widget clip may set; each value is written only when its flag is on.</summary>
[Serializable]
public struct WidgetChangeableData
{
    /// <summary>Every flag off, sizes and alpha 0, black, zero vectors.</summary>
    public static readonly WidgetChangeableData ZERO = new() { Color = new Color(0f, 0f, 0f, 1f) };

    /// <summary>Apply <see cref="Width"/>.</summary>
    public bool ChangeWidth;

    /// <summary>Widget width.</summary>
    public float Width;

    /// <summary>Apply <see cref="Height"/>.</summary>
    public bool ChangeHeight;

    /// <summary>Widget height.</summary>
    public float Height;

    /// <summary>Apply <see cref="Color"/>.</summary>
    public bool ChangeColor;

    /// <summary>Widget colour.</summary>
    public Color Color;

    /// <summary>Apply <see cref="Alpha"/>.</summary>
    public bool ChangeAlpha;

    /// <summary>Widget alpha.</summary>
    public float Alpha;

    /// <summary>Apply <see cref="LocalPosition"/>.</summary>
    public bool ChangeLocalPos;

    /// <summary>Local position.</summary>
    public Vector3 LocalPosition;

    /// <summary>Apply <see cref="LocalEulerAngles"/>.</summary>
    public bool ChangeLocalRot;

    /// <summary>Local rotation in Euler degrees.</summary>
    public Vector3 LocalEulerAngles;

    /// <summary>Apply <see cref="LocalScale"/>.</summary>
    public bool ChangeLocalScale;

    /// <summary>Local scale.</summary>
    public Vector3 LocalScale;

    /// <summary>Flags or-ed, values added.</summary>
    public static WidgetChangeableData operator +(WidgetChangeableData a, WidgetChangeableData b) => new()
    {
        ChangeWidth = a.ChangeWidth | b.ChangeWidth,
        Width = a.Width + b.Width,
        ChangeHeight = a.ChangeHeight | b.ChangeHeight,
        Height = a.Height + b.Height,
        ChangeColor = a.ChangeColor | b.ChangeColor,
        Color = new Color(a.Color.r + b.Color.r, a.Color.g + b.Color.g, a.Color.b + b.Color.b, a.Color.a + b.Color.a),
        ChangeAlpha = a.ChangeAlpha | b.ChangeAlpha,
        Alpha = a.Alpha + b.Alpha,
        ChangeLocalPos = a.ChangeLocalPos | b.ChangeLocalPos,
        LocalPosition = a.LocalPosition + b.LocalPosition,
        ChangeLocalRot = a.ChangeLocalRot | b.ChangeLocalRot,
        LocalEulerAngles = a.LocalEulerAngles + b.LocalEulerAngles,
        ChangeLocalScale = a.ChangeLocalScale | b.ChangeLocalScale,
        LocalScale = a.LocalScale + b.LocalScale,
    };

    /// <summary>Flags kept, values multiplied.</summary>
    public static WidgetChangeableData operator *(WidgetChangeableData a, float f)
    {
        WidgetChangeableData r = a;
        r.Width *= f;
        r.Height *= f;
        r.Color = new Color(a.Color.r * f, a.Color.g * f, a.Color.b * f, a.Color.a * f);
        r.Alpha *= f;
        r.LocalPosition = a.LocalPosition * f;
        r.LocalEulerAngles = a.LocalEulerAngles * f;
        r.LocalScale = a.LocalScale * f;
        return r;
    }

    /// <summary>The widget's whole current state, every flag on.</summary>
    public static WidgetChangeableData Capture(Widget widget)
    {
        Transform t = widget.Transform;
        return new WidgetChangeableData
        {
            ChangeWidth = true,
            Width = widget.width,
            ChangeHeight = true,
            Height = widget.height,
            ChangeColor = true,
            Color = widget.color,
            ChangeAlpha = true,
            Alpha = widget.alpha,
            ChangeLocalPos = true,
            LocalPosition = t.LocalPosition,
            ChangeLocalRot = true,
            LocalEulerAngles = t.LocalEulerAngles,
            ChangeLocalScale = true,
            LocalScale = t.LocalScale,
        };
    }

    /// <summary>Writes the flagged values to <paramref name="widget"/>; the others are left alone.</summary>
    public readonly void ApplyTo(Widget widget)
    {
        if (ChangeWidth || ChangeHeight)
        {
            widget.SetDimensions(ChangeWidth ? Width : widget.width, ChangeHeight ? Height : widget.height);
        }
        if (ChangeColor)
        {
            widget.color = Color;
        }
        if (ChangeAlpha)
        {
            widget.alpha = Alpha;
        }
        if (ChangeColor || ChangeAlpha)
        {
            widget.MarkAsChanged();
        }
        Transform t = widget.Transform;
        if (ChangeLocalPos)
        {
            t.LocalPosition = LocalPosition;
        }
        if (ChangeLocalRot)
        {
            t.LocalEulerAngles = LocalEulerAngles;
        }
        if (ChangeLocalScale)
        {
            t.LocalScale = LocalScale;
        }
    }
}
