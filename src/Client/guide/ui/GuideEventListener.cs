using System.Collections;
using Engine;
using Engine.UI;

namespace NBGuide;

/// <summary>
/// Added to a step target: a click on it (or, for a drop target, the drop of the step's source on it) advances the
/// guide once. It listens to the toolkit's global events, so the target's own handlers and its parents' keep theirs.
/// </summary>
public sealed class GuideEventListener : Behaviour
{
    /// <summary>1 marks a drop target.</summary>
    public int Type;

    /// <summary>The drag step of a drop target.</summary>
    [NonSerialized]
    public DragGuideItem? Guide;

    /// <summary>The player clicked the object: advances the guide (a drop target waits for its drop instead).</summary>
    public void OnClick()
    {
        if (!Enabled || Type == 1)
        {
            return;
        }
        Advance(GameObject);
    }

    /// <summary>Something was dropped on the object: advances when it is the drag step's source and this is its destination.</summary>
    public void OnDrop(GameObject? fromObj)
    {
        Utils.Log("guidelistener OnDrop");
        if (Type != 1 || Guide == null || !Enabled || fromObj == null || Guide.ToObj != GameObject || Guide.FromObj != fromObj)
        {
            return;
        }
        Advance(fromObj);
    }

    /// <summary>The click step confirmed this target; with the engine's automatic mode on, the target is clicked 0.5 s later.</summary>
    public void OnGuideTargetConfirm()
    {
        if (GuideManager.Instance().AutoGuide)
        {
            StartTask(AutoClick());
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        UICamera.onClick += OnGlobalClick;
        UICamera.onDrop += OnGlobalDrop;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        UICamera.onClick -= OnGlobalClick;
        UICamera.onDrop -= OnGlobalDrop;
    }

    private void OnGlobalClick(GameObject clicked)
    {
        if (clicked == GameObject)
        {
            OnClick();
        }
    }

    private void OnGlobalDrop(GameObject receiver, GameObject dragged)
    {
        if (receiver == GameObject)
        {
            OnDrop(dragged);
        }
    }

    // One event per listener: it switches off and goes before the guide moves on, so a second click does nothing.
    private void Advance(GameObject with)
    {
        Enabled = false;
        Utils.Log("GuideEventListener Onclick, call nextStep func here.");
        Destroy(this);
        GuideManager.Instance().NextStep(with);
    }

    private IEnumerator AutoClick()
    {
        yield return new WaitForSeconds(0.5f);
        foreach (Component c in GameObject.GetAllComponents())
        {
            if (c is IUIEventHandler handler && c != this)
            {
                handler.OnClick();
            }
        }
        OnClick();
    }
}
