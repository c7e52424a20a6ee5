using Engine;

/// <summary>A sprite's size rule: how the image's full frame (paddings included) maps to world units.</summary>
public sealed class SizeSetter
{
    /// <summary>0 none, 1 pixel rate from x, 2 pixel rate from y, 3 width constrained, 4 height constrained, 5 width and height.</summary>
    public int type;

    /// <summary>Size of the image's full frame in world units.</summary>
    public float width = 1f, height = 1f;

    /// <summary>World units per pixel in x and y; z is the flat quad's thickness.</summary>
    public Vector3 scale = new(1f, 1f, 1e-7f);

    /// <summary>True once a rule is set.</summary>
    public bool IsReady => type != 0;

    /// <summary>Applies the rule to <paramref name="res"/>; false when there is none.</summary>
    public bool Update(ImageRes res)
    {
        float ow = Math.Max(1, res.OriginWidth);
        float oh = Math.Max(1, res.OriginHeight);
        switch (type)
        {
            case 1:
                width = scale.x * ow;
                height = scale.x * oh;
                scale.y = scale.x;
                return true;
            case 2:
                width = scale.y * ow;
                height = scale.y * oh;
                scale.x = scale.y;
                return true;
            case 3:
                height = width * oh / ow;
                scale.x = width / ow;
                scale.y = height / oh;
                return true;
            case 4:
                width = height * ow / oh;
                scale.x = width / ow;
                scale.y = height / oh;
                return true;
            case 5:
                scale.x = width / ow;
                scale.y = height / oh;
                return true;
            default:
                return false;
        }
    }
}
