using Engine;
using Engine.Rendering;
using Engine.UI;

namespace NBGuide;

/// <summary>Base of the step screens: builds the object that shows a step, registered per step type in the engine.</summary>
public abstract class GuideUI
{
    /// <summary>Name of the arrow template.</summary>
    public const string ArrowTemplate = "GuideUI_Arrow.prefab";

    /// <summary>The step being shown.</summary>
    public GuideItem? item;

    /// <summary>Builds the object that shows <paramref name="item"/>, or null when its template is missing.</summary>
    public abstract GameObject? GenerateGuideUI(GuideItem item);

    /// <summary>
    /// Where the target shows in the guide's UI space, and how big it is: its box collider's size (truncated) plus 10
    /// around the collider's centre, else 0 x 0 at its pivot; zeros for a missing target or one no camera draws.
    /// </summary>
    public void CaculateTargetPosSize(GameObject? target, out Vector3 pos, out int width, out int height)
    {
        pos = Vector3.Zero;
        width = 0;
        height = 0;
        if (target == null || !target)
        {
            return;
        }
        Camera? targetCamera = GuideItem.LayerCamera(target);
        if (targetCamera == null)
        {
            Utils.LogWarning("targetCamera is null.");
            return;
        }
        Vector3 world = target.Transform.Position;
        if (target.GetComponent<BoxCollider>() is { } box)
        {
            width = (int)box.Size.x + 10;
            height = (int)box.Size.y + 10;
            world = target.Transform.TransformPoint(box.Center);
        }
        Vector3 screen = targetCamera.WorldToScreenPoint(world);
        Camera? ui = GuideManager.Instance().uiCamera;
        Vector3 back = ui != null && ui ? ui.ScreenToWorldPoint(screen) : world;
        pos = new Vector3(back.x, back.y, 0f);
    }

    /// <summary>A copy of a template, or null (logged) when it is missing.</summary>
    protected static GameObject? Make(string template)
    {
        if (GuideManager.TemplateLoader(template) is not { } t)
        {
            Utils.LogError("No template " + template + ": the step shows nothing.");
            return null;
        }
        return EngineObject.Instantiate(t);
    }

    /// <summary>The first label under the screen shows <paramref name="text"/>; an empty text hides it.</summary>
    protected static void ApplyTip(GameObject screen, string text)
    {
        if (screen.GetComponentInChildren<UILabel>(true) is not { } label)
        {
            return;
        }
        if (string.IsNullOrEmpty(text))
        {
            label.GameObject.SetActive(false);
            return;
        }
        label.GameObject.SetActive(true);
        label.Text = text;
    }

    /// <summary>Sizes the screen's root sprite to frame a target of the given size.</summary>
    protected static void FrameTarget(GameObject screen, int width, int height) =>
        screen.GetComponent<UISprite>()?.SetDimensions(width + 10, height + 10);
}
