/*
 * Copies the arrow template, fits it to the drag source with the base class's helpers and returns
 * it for the caller to show.
 */
using Engine;

namespace NBGuide;

/// <summary>The drag screen: an arrow placed once on the drag source.</summary>
public sealed class DragGuideUIImp : GuideUI
{
    /// <inheritdoc />
    public override GameObject? GenerateGuideUI(GuideItem item)
    {
        this.item = item;
        GameObject? arrow = Make(ArrowTemplate);
        if (arrow == null)
        {
            return null;
        }
        // A step that isn't a DragGuideItem yields a null source, so the arrow sits at zero,
        // framed 10 x 10; a 100-wide collider gives 110, then 120 framed.
        CaculateTargetPosSize((item as DragGuideItem)?.FromObj, out Vector3 pos, out int width, out int height);
        FrameTarget(arrow, width, height);
        arrow.Transform.Position = pos;
        ApplyTip(arrow, item.TipString);
        return arrow;
    }
}
