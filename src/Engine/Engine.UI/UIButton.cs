using Engine.Lua;

namespace Engine.UI;

/// <summary>
/// Makes its object clickable: tints (and optionally swaps the sprite of) its target widget for the normal,
/// hover, pressed and disabled states, and on a click runs its template bindings and code callbacks (a Lua
/// function can be one), after <see cref="PreClick"/>.
/// </summary>
[Engine.Lua.LuaCamelCase]
public sealed class UIButton : Behaviour, IUIEventHandler
{
    /// <summary>The widget whose look follows the state; null takes the widget on this object.</summary>
    public UIWidget? tweenTarget;

    /// <summary>Tint in the normal state.</summary>
    public Color defaultColor = Color.White;

    /// <summary>Tint while the pointer is over the button.</summary>
    public Color hover = new(0.88f, 0.88f, 0.88f, 1f);

    /// <summary>Tint while pressed.</summary>
    public Color pressed = new(0.7f, 0.7f, 0.7f, 1f);

    /// <summary>Tint while not enabled.</summary>
    public Color disabledColor = Color.Gray;

    /// <summary>Sprite in the normal state (sprite targets only; empty keeps the sprite).</summary>
    public string normalSprite = string.Empty;

    /// <summary>Sprite while hovered.</summary>
    public string hoverSprite = string.Empty;

    /// <summary>Sprite while pressed.</summary>
    public string pressedSprite = string.Empty;

    /// <summary>Template bindings run on a click.</summary>
    public List<UIEventBinding> onClick = new();

    [NonSerialized]
    private List<Action> clickActions = new();

    private bool isHovered;
    private bool isPressed;

    static UIButton()
    {
        ResetRegistry.Register("UIButton", () => PreClick = null);
    }

    /// <summary>Runs before any button's click is handled (the client calls its script's "PreClickButton" here).</summary>
    public static Action<UIButton>? PreClick { get; set; }

    /// <summary>Whether the button takes clicks.</summary>
    [LuaExport]
    public bool IsEnabled
    {
        get => Enabled;
        set
        {
            Enabled = value;
            UpdateLook();
        }
    }

    /// <summary>Adds a click callback.</summary>
    [LuaExport]
    public void AddClick(Action callback) => clickActions.Add(callback);

    /// <summary>Removes every code callback (template bindings stay).</summary>
    [LuaExport]
    public void ClearClicks() => clickActions.Clear();

    /// <summary>Performs a click: the pre-click hook, then the bindings, then the callbacks.</summary>
    [LuaExport]
    public void Click()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        PreClick?.Invoke(this);
        UICallbacks.Run(onClick, clickActions, this);
    }

    /// <inheritdoc />
    public void OnHover(bool isOver)
    {
        isHovered = isOver;
        UpdateLook();
    }

    /// <inheritdoc />
    public void OnPress(bool isDown)
    {
        isPressed = isDown;
        UpdateLook();
    }

    /// <inheritdoc />
    public void OnClick() => Click();

    /// <inheritdoc />
    protected override void Awake()
    {
        clickActions ??= new List<Action>();
        tweenTarget ??= GetComponent<UIWidget>();
        if (tweenTarget != null)
        {
            tweenTarget.raycastTarget = true;
            if (tweenTarget is UISprite s && string.IsNullOrEmpty(normalSprite))
            {
                normalSprite = s.SpriteName;
            }
        }
        UpdateLook();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        isHovered = isPressed = false;
        UpdateLook();
    }

    private void UpdateLook()
    {
        if (tweenTarget == null || !tweenTarget)
        {
            return;
        }
        Color c = !Enabled ? disabledColor : isPressed ? pressed : isHovered ? hover : defaultColor;
        if (tweenTarget.color != c)
        {
            tweenTarget.color = c;
            tweenTarget.MarkAsChanged();
        }
        if (tweenTarget is UISprite sprite)
        {
            string name = isPressed && pressedSprite.Length > 0 ? pressedSprite : isHovered && hoverSprite.Length > 0 ? hoverSprite : normalSprite;
            if (name.Length > 0)
            {
                sprite.SpriteName = name;
            }
        }
    }
}
