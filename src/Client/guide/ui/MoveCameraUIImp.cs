using Engine;

namespace NBGuide;

/// <summary>The camera-move screen: nothing of its own, the step's target stands for it.</summary>
public sealed class MoveCameraUIImp : GuideUI
{
    /// <inheritdoc />
    public override GameObject? GenerateGuideUI(GuideItem item)
    {
        this.item = item;
        return item.TargetObject;
    }
}
