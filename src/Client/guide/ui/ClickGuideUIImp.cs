using System.Collections;
using Engine;

namespace NBGuide;

/// <summary>The click screen: an arrow that frames its target and follows it every frame.</summary>
public sealed class ClickGuideUIImp : GuideUI
{
    /// <summary>Name of the arrow's highlight effect child.</summary>
    public const string EffectName = "fx_ui_xinshouyindao";

    /// <summary>Below this size (on either axis) the effect keeps its smallest size.</summary>
    private const int SmallTarget = 125;

    /// <summary>The size the effect takes around a small target.</summary>
    private const float SmallEffect = 200f;

    /// <inheritdoc />
    public override GameObject? GenerateGuideUI(GuideItem item)
    {
        this.item = item;
        GameObject? arrow = Make(ArrowTemplate);
        if (arrow == null)
        {
            return null;
        }
        arrow.AddComponent<GuideBehaviour>().StartTask(Follow(arrow, item));
        arrow.GetComponent<GuideUIArrow>()?.SetEffectState(item.isShowEffect, item.effectType);
        ApplyTip(arrow, item.TipString);
        return arrow;
    }

    /// <summary>The effect's scale for a framed target size (the size rule: both axes at least 125, else 200 x 200).</summary>
    public static float EffectScale(int width, int height)
    {
        float w = width >= SmallTarget && height > SmallTarget - 1 ? width : SmallEffect;
        return w / 160f * 667f;
    }

    private IEnumerator Follow(GameObject arrow, GuideItem step)
    {
        GuideManager engine = GuideManager.Instance();
        Transform? effect = arrow.Transform.Find(EffectName);
        while (arrow)
        {
            GameObject? target = step.TargetObject;
            if (target == null || !target)
            {
                Utils.LogError("Check target is NULL.");
                engine.DestroyGuideUI();
                // The step looks for its target anew, with its time-out.
                engine.behaviour?.StartTask(step.DoGuide());
                yield break;
            }
            CaculateTargetPosSize(target, out Vector3 pos, out int width, out int height);
            FrameTarget(arrow, width, height);
            if (effect != null && effect)
            {
                float s = EffectScale(width, height);
                effect.LocalScale = new Vector3(s, s, s);
            }
            arrow.Transform.Position = pos;
            yield return null;
        }
    }
}
