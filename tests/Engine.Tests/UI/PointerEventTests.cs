/*
 * Feeds made-up pointer states to the UI and checks which widget is hit and which handlers hear of
 * it. The tests place sprites in a UIScene, then call UICamera.Raycast for a plain hit test or
 * UICamera.Process once per pointer state. Process derives presses, drags and clicks from the
 * change since the state before, so the order of the calls matters. Recorder and BindingTarget are
 * components that note what reached them, and the tests compare those notes in order.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class PointerEventTests
{
    /// <summary>
    /// Puts the events of both handler interfaces into one list, so their order relative to each
    /// other can be checked.
    /// </summary>
    private sealed class Recorder : Behaviour, IUIEventHandler, IUIDragHandler
    {
        public List<string> Seen { get; } = new();

        public void OnHover(bool isOver) => Seen.Add(isOver ? "hover" : "out");

        public void OnPress(bool isDown) => Seen.Add(isDown ? "down" : "up");

        public void OnClick() => Seen.Add("click");

        public void OnDoubleClick() => Seen.Add("double");

        public void OnDragStart() => Seen.Add("dragstart");

        public void OnDrag(Vector2 delta) => Seen.Add($"drag {delta.x}");

        public void OnDragEnd() => Seen.Add("dragend");

        public void OnDrop(GameObject dragged) => Seen.Add("drop " + dragged.Name);
    }

    [Fact]
    public void Raycast_TakesTopRoot_ThenPanelDepth_ThenWidgetDepth_InsideClips()
    {
        var ui = new UIScene();
        UIAtlas atlas = UIScene.Atlas();
        UISprite low = ui.Sprite(ui.Panel.GameObject, "low", atlas, 1);
        UISprite high = ui.Sprite(ui.Panel.GameObject, "high", atlas, 2);
        UISprite ignored = ui.Sprite(ui.Panel.GameObject, "ignored", atlas, 9);
        // The sprite "ignored" is left out on purpose: it has the greatest depth, 9, but is no
        // raycast target, so the hit goes to "high".
        low.raycastTarget = high.raycastTarget = true;
        Vector2 centre = new(640f, 360f);
        Assert.Same(high, UICamera.Raycast(centre));

        var upperPanel = UIScene.Add<UIPanel>(ui.Root.GameObject, "upper");
        // Panel depth outranks widget depth: onUpper at depth 0 now beats "high" at depth 2 in the
        // lower panel.
        upperPanel.depth = 1;
        UISprite onUpper = ui.Sprite(upperPanel.GameObject, "onUpper", atlas, 0);
        onUpper.raycastTarget = true;
        Assert.Same(onUpper, UICamera.Raycast(centre));

        UIRoot top = ui.NewRoot("Top", 50f);
        var topPanel = UIScene.Add<UIPanel>(top.GameObject, "panel");
        // At x 300 the sprite's centre is at 640 + 300 = 940 on screen, clear of the middle, so
        // the centre still hits onUpper.
        UISprite dialog = ui.Sprite(topPanel.GameObject, "dialog", atlas, 0, x: 300f);
        dialog.raycastTarget = true;
        Assert.Same(dialog, UICamera.Raycast(new Vector2(940f, 360f)));
        Assert.Same(onUpper, UICamera.Raycast(centre));

        upperPanel.clipping = true;
        // This small region leaves the screen centre out, so onUpper can no longer be hit there
        // and the lower panel gets the pointer.
        upperPanel.clipRegion = new Rect(200f, 200f, 10f, 10f);
        Assert.Same(high, UICamera.Raycast(centre));
        Assert.Null(UICamera.Raycast(new Vector2(5f, 5f)));
        Assert.False(UICamera.IsOverUI(new Vector2(5f, 5f)));
        Assert.NotNull(ignored);
    }

    [Fact]
    public void Pointer_Hover_Press_Click_DoubleClick_Drag_AndDrop_ReachHandlersAndGlobalListeners()
    {
        var ui = new UIScene();
        UIAtlas atlas = UIScene.Atlas();
        UISprite a = ui.Sprite(ui.Panel.GameObject, "a", atlas, 0, x: -200f);
        UISprite b = ui.Sprite(ui.Panel.GameObject, "b", atlas, 0, x: 200f);
        a.raycastTarget = b.raycastTarget = true;
        var ra = a.GameObject.AddComponent<Recorder>();
        var rb = b.GameObject.AddComponent<Recorder>();
        var global = new List<string>();
        UICamera.onClick += go => global.Add("click " + go.Name);
        UICamera.onDrop += (target, dragged) => global.Add($"drop {dragged.Name}>{target.Name}");
        // Screen positions of the two sprites: 640 - 200 and 640 + 200.
        Vector2 pa = new(440f, 360f), pb = new(840f, 360f);

        UICamera.Process(new UIPointer(new Vector2(5f, 5f), false));
        Assert.False(Input.IsPointerOverUi);
        // Hovers, then presses and releases twice on the same spot. The second release gives a
        // click and a double click, in that order.
        foreach ((Vector2 pos, bool down) in new[] { (pa, false), (pa, true), (pa, false), (pa, true), (pa, false) })
        {
            UICamera.Process(new UIPointer(pos, down));
        }
        Assert.True(Input.IsPointerOverUi);
        Assert.Equal(new[] { "hover", "down", "up", "click", "down", "up", "click", "double" }, ra.Seen);

        ra.Seen.Clear();
        // The move by 10 starts the drag and is reported as its first step; the jump to b adds 840
        // - 450 = 390. On release b gets the drop before its hover, and a gets no click, because
        // the press became a drag.
        foreach ((Vector2 pos, bool down) in new[] { (pa, true), (pa + new Vector2(10f, 0f), true), (pb, true), (pb, false) })
        {
            UICamera.Process(new UIPointer(pos, down));
        }
        Assert.Equal(new[] { "down", "dragstart", "drag 10", "drag 390", "up", "dragend", "out" }, ra.Seen);
        Assert.Equal(new[] { "drop a", "hover" }, rb.Seen);
        // The list was not cleared between the sequences, so both clicks come from the first one.
        Assert.Equal(new[] { "click a", "click a", "drop a>b" }, global);
    }

    [Fact]
    public void Button_ChangesLook_AndRunsBindingsAndCallbacksOnClick_WithThePreClickHookFirst()
    {
        var ui = new UIScene();
        UISprite sprite = ui.Sprite(ui.Panel.GameObject, "button", UIScene.Atlas(), 0);
        var button = sprite.GameObject.AddComponent<UIButton>();
        var target = sprite.GameObject.AddComponent<BindingTarget>();
        button.onClick.Add(new UIEventBinding { target = target, method = nameof(BindingTarget.Pressed) });
        // This method has no UICallback attribute, so the click must skip it; Called shows whether
        // it ran.
        button.onClick.Add(new UIEventBinding { target = target, method = nameof(BindingTarget.NotACallback) });
        var order = new List<string>();
        target.Order = order;
        UIButton.PreClick = _ => order.Add("pre");
        button.AddClick(() => order.Add("callback"));
        // Nothing here set this flag on the sprite: adding the UIButton did, and without it the
        // pointer would not find the button.
        Assert.True(sprite.raycastTarget);

        Vector2 centre = new(640f, 360f);
        UICamera.Process(new UIPointer(centre, false));
        Assert.Equal(button.hover, sprite.color);
        UICamera.Process(new UIPointer(centre, true));
        Assert.Equal(button.pressed, sprite.color);
        UICamera.Process(new UIPointer(centre, false));

        Assert.Equal(new[] { "pre", "bound", "callback" }, order);
        Assert.False(target.Called);
    }

    private sealed class BindingTarget : Behaviour
    {
        public List<string> Order { get; set; } = new();

        public bool Called { get; private set; }

        [UICallback]
        public void Pressed() => Order.Add("bound");

        public void NotACallback() => Called = true;
    }
}
