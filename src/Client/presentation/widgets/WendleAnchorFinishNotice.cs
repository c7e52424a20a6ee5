using Engine;
using Engine.Lua;
using Engine.UI;

/// <summary>Tells a script the size of a widget once, when its anchors are first laid out.</summary>
public sealed class WendleAnchorFinishNotice : Behaviour
{
    /// <summary>The widget whose size is reported.</summary>
    public UIWidget? baseWidget;

    /// <summary>The scripted component called.</summary>
    public LuaBehaviourBase? luaBehaviourBase;

    /// <summary>The script function called with the width and height.</summary>
    public string methName = "OnWendleAnchorFinish";

    /// <summary>The rectangle of the base widget's object.</summary>
    public UIRect? rect;

    /// <summary>Stops listening.</summary>
    [LuaExport]
    public void Destroy()
    {
        if (rect != null)
        {
            rect.OnAnchorFinish -= OnAnchorFinish;
        }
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
    protected override void OnDestroy() => Destroy();

    private void OnAnchorFinish()
    {
        Destroy();
        if (luaBehaviourBase == null || !luaBehaviourBase || baseWidget == null || !baseWidget)
        {
            return;
        }
        (luaBehaviourBase.CallMethod(methName, (int)baseWidget.width, (int)baseWidget.height) as IDisposable)?.Dispose();
    }
}
