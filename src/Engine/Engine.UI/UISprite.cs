using Engine.Lua;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>How a sprite fills its widget.</summary>
public enum UISpriteType
{
    /// <summary>The sprite stretched over the widget (its paddings kept as empty margins).</summary>
    Simple = 0,
    /// <summary>Nine-sliced: corners keep their size, edges and centre stretch (borders from the sprite data).</summary>
    Sliced = 1,
    /// <summary>Cut to <see cref="UISprite.fillAmount"/> along <see cref="UISprite.fillDirection"/>.</summary>
    Filled = 2,
}

/// <summary>Direction a filled sprite grows in.</summary>
public enum UIFillDirection
{
    /// <summary>From the left edge to the right.</summary>
    Horizontal = 0,
    /// <summary>From the bottom edge up.</summary>
    Vertical = 1,
}

/// <summary>A widget drawing one sprite of a <see cref="UIAtlas"/>: simple, nine-sliced or filled.</summary>
[Engine.Lua.LuaCamelCase]
public sealed class UISprite : UIWidget
{
    /// <summary>The atlas the sprite comes from.</summary>
    public UIAtlas? atlas;

    /// <summary>The sprite's name in the atlas.</summary>
    [SerializeField]
    private string spriteName = string.Empty;

    /// <summary>How the sprite fills the widget.</summary>
    public UISpriteType type = UISpriteType.Simple;

    /// <summary>Share of the sprite shown when filled (0..1).</summary>
    public float fillAmount = 1f;

    /// <summary>Direction of the fill.</summary>
    public UIFillDirection fillDirection = UIFillDirection.Horizontal;

    /// <summary>Fill from the other end (right or top) instead.</summary>
    public bool invertFill;

    /// <summary>The sprite's name; setting it redraws the widget.</summary>
    [LuaExport]
    public string SpriteName
    {
        get => spriteName;
        set
        {
            if (spriteName != value)
            {
                spriteName = value ?? string.Empty;
                MarkAsChanged();
            }
        }
    }

    /// <summary>Share shown when filled; setting it redraws the widget.</summary>
    [LuaExport]
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            fillAmount = Mathf.Clamp01(value);
            MarkAsChanged();
        }
    }

    /// <summary>The sprite record, or null when the atlas has no sprite of that name.</summary>
    public UISpriteData? SpriteData => atlas != null && atlas ? atlas.GetSprite(spriteName) : null;

    /// <inheritdoc />
    public override Texture? MainTexture => atlas != null && atlas ? atlas.texture : null;

    /// <summary>Sizes the widget to the sprite's full size, paddings included.</summary>
    [LuaExport]
    public void MakePixelPerfect()
    {
        if (SpriteData is { } s)
        {
            SetDimensions(s.width + s.paddingLeft + s.paddingRight, s.height + s.paddingTop + s.paddingBottom);
        }
    }

    /// <inheritdoc />
    public override void Fill(UIGeometry geometry)
    {
        Texture? tex = MainTexture;
        UISpriteData? s = SpriteData;
        if (tex == null || s == null || tex.Width <= 0 || tex.Height <= 0)
        {
            return;
        }
        Rect r = LocalRect;
        Color c = DrawColor;
        float tw = tex.Width;
        float th = tex.Height;
        // Sprite records count y from the texture's top; texture coordinates count v from the bottom. The outer
        // edges sit half a texel inside the record, so a scaled, filtered draw never blends in the neighbour's texels.
        float u0 = (s.x + EdgeInset(s.width)) / tw;
        float u1 = (s.x + s.width - EdgeInset(s.width)) / tw;
        float v1 = 1f - (s.y + EdgeInset(s.height)) / th;
        float v0 = 1f - (s.y + s.height - EdgeInset(s.height)) / th;
        switch (type)
        {
            case UISpriteType.Sliced:
                FillSliced(geometry, r, s, tw, th, c);
                break;
            case UISpriteType.Filled:
                FillFilled(geometry, Inset(r, s), u0, v0, u1, v1, c);
                break;
            default:
                Rect d = Inset(r, s);
                geometry.AddQuad(d.XMin, d.YMin, d.XMax, d.YMax, u0, v0, u1, v1, c);
                break;
        }
    }

    // Half a texel, or the middle of a sprite one texel across.
    private static float EdgeInset(float size) => size >= 1f ? 0.5f : size * 0.5f;

    private static Rect Inset(Rect r, UISpriteData s)
    {
        float fullW = s.width + s.paddingLeft + s.paddingRight;
        float fullH = s.height + s.paddingTop + s.paddingBottom;
        if (fullW <= 0 || fullH <= 0)
        {
            return r;
        }
        float kx = r.width / fullW;
        float ky = r.height / fullH;
        return Rect.MinMaxRect(r.XMin + s.paddingLeft * kx, r.YMin + s.paddingBottom * ky, r.XMax - s.paddingRight * kx, r.YMax - s.paddingTop * ky);
    }

    private void FillFilled(UIGeometry g, Rect d, float u0, float v0, float u1, float v1, Color c)
    {
        float f = Mathf.Clamp01(fillAmount);
        if (f <= 0f)
        {
            return;
        }
        if (fillDirection == UIFillDirection.Horizontal)
        {
            (float x0, float x1, float a0, float a1) = Cut(d.XMin, d.XMax, d.width, u0, u1, f, invertFill);
            g.AddQuad(x0, d.YMin, x1, d.YMax, a0, v0, a1, v1, c);
        }
        else
        {
            (float y0, float y1, float b0, float b1) = Cut(d.YMin, d.YMax, d.height, v0, v1, f, invertFill);
            g.AddQuad(d.XMin, y0, d.XMax, y1, u0, b0, u1, b1, c);
        }
    }

    // One axis of a fill: the kept share f of the span [min, max] and of its texture span [t0, t1], from the far end when inverted.
    private static (float Min, float Max, float T0, float T1) Cut(float min, float max, float size, float t0, float t1, float f, bool invert) =>
        invert ? (max - size * f, max, t1 - (t1 - t0) * f, t1) : (min, min + size * f, t0, t0 + (t1 - t0) * f);

    private static void FillSliced(UIGeometry g, Rect r, UISpriteData s, float tw, float th, Color c)
    {
        // Borders never overlap: a widget smaller than both borders squeezes them in proportion.
        float bl = s.borderLeft, br = s.borderRight, bb = s.borderBottom, bt = s.borderTop;
        float sx = bl + br > r.width && bl + br > 0 ? r.width / (bl + br) : 1f;
        float sy = bb + bt > r.height && bb + bt > 0 ? r.height / (bb + bt) : 1f;
        float[] xs = [r.XMin, r.XMin + bl * sx, r.XMax - br * sx, r.XMax];
        float[] ys = [r.YMin, r.YMin + bb * sy, r.YMax - bt * sy, r.YMax];
        float[] us = [(s.x + EdgeInset(s.width)) / tw, (s.x + s.borderLeft) / tw, (s.x + s.width - s.borderRight) / tw, (s.x + s.width - EdgeInset(s.width)) / tw];
        float top = 1f - s.y / th;
        float bottom = 1f - (s.y + s.height) / th;
        float[] vs = [bottom + EdgeInset(s.height) / th, bottom + s.borderBottom / th, top - s.borderTop / th, top - EdgeInset(s.height) / th];
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f)
                {
                    continue;
                }
                g.AddQuad(xs[x], ys[y], xs[x + 1], ys[y + 1], us[x], vs[y], us[x + 1], vs[y + 1], c);
            }
        }
    }
}

/// <summary>A widget drawing a whole texture (or the part <see cref="uvRect"/> names); without a texture, a solid rectangle.</summary>
[Engine.Lua.LuaCamelCase]
public sealed class UITexture : UIWidget
{
    /// <summary>The texture drawn.</summary>
    [SerializeField]
    private Texture2D? texture;

    /// <summary>The part of the texture drawn, in texture coordinates.</summary>
    public Rect uvRect = new(0f, 0f, 1f, 1f);

    /// <summary>The texture drawn; setting it redraws the widget.</summary>
    [LuaExport]
    public Texture2D? MainTexture2D
    {
        get => texture;
        set
        {
            texture = value;
            MarkAsChanged();
        }
    }

    /// <summary>The texture drawn: the one set, else plain white (a solid rectangle in the widget's colour).</summary>
    public override Texture? MainTexture => texture != null && texture ? texture : Texture2D.WhiteTexture;

    /// <inheritdoc />
    public override void Fill(UIGeometry geometry)
    {
        Rect r = LocalRect;
        geometry.AddQuad(r.XMin, r.YMin, r.XMax, r.YMax, uvRect.XMin, uvRect.YMin, uvRect.XMax, uvRect.YMax, DrawColor);
    }
}
