using System.Runtime.CompilerServices;
using Engine.Hosting;
using Engine.Lua;

namespace Engine.UI;

/// <summary>Receives the pointer events of the widget it sits on (or of a widget below it that has no handler of its own).</summary>
public interface IUIEventHandler
{
    /// <summary>The pointer came over (true) or left (false).</summary>
    void OnHover(bool isOver) { }

    /// <summary>The pointer went down (true) or up (false) on it.</summary>
    void OnPress(bool isDown) { }

    /// <summary>Pressed and let go on it without dragging.</summary>
    void OnClick() { }

    /// <summary>A second click on it within <see cref="UICamera.DoubleClickSeconds"/>.</summary>
    void OnDoubleClick() { }
}

/// <summary>Receives the drags that start on it (or on a widget below it without a drag handler of its own).</summary>
public interface IUIDragHandler
{
    /// <summary>The pointer moved past the drag threshold while held.</summary>
    void OnDragStart() { }

    /// <summary>The pointer moved by <paramref name="delta"/> screen pixels while dragging.</summary>
    void OnDrag(Vector2 delta) { }

    /// <summary>The drag ended (pointer let go).</summary>
    void OnDragEnd() { }

    /// <summary>Something dragged from <paramref name="dragged"/> was let go over this object.</summary>
    void OnDrop(GameObject dragged) { }
}

/// <summary>The pointer as a host reports it: where (screen pixels, origin bottom-left, y up) and whether it is held.</summary>
public readonly record struct UIPointer(Vector2 Position, bool IsDown);

/// <summary>
/// The toolkit's event system: once per frame (input phase) it reads the pointer, finds the widget under it
/// (roots by camera depth, then panels by depth, then widgets by depth, inside every clip) and sends hover,
/// press, click, double click, drag start, drag, drag end and drop to handlers on that object and as global
/// events that other subsystems listen to. Main thread.
/// </summary>
[Engine.Lua.LuaCamelCase]
public static class UICamera
{
    /// <summary>Pixels the pointer must move while held before a press becomes a drag.</summary>
    public const float DragThreshold = 6f;

    /// <summary>Seconds within which a second click counts as a double click.</summary>
    public const float DoubleClickSeconds = 0.3f;

    private const string SystemName = "ui pointer";
    private static readonly List<UIRoot> rootsByDepth = [];
    private static readonly List<UIWidget> raycastWidgets = [];
    private static GameObject? hovered;
    private static GameObject? pressed;
    private static GameObject? lastClicked;
    private static float lastClickTime = float.NegativeInfinity;
    private static Vector2 pressPosition;
    private static Vector2 lastPosition;
    private static bool dragging;
    private static bool wasDown;
    private static Func<UIPointer?>? pointerSource;

    static UICamera()
    {
        ResetRegistry.Register("UICamera", Reset);
    }

    /// <summary>A widget went under (true) or out from under (false) the pointer.</summary>
    public static event Action<GameObject, bool>? onHover;

    /// <summary>The pointer went down (true) or up (false) on a widget.</summary>
    public static event Action<GameObject, bool>? onPress;

    /// <summary>A widget was clicked.</summary>
    public static event Action<GameObject>? onClick;

    /// <summary>A widget was double-clicked.</summary>
    public static event Action<GameObject>? onDoubleClick;

    /// <summary>A drag started on a widget.</summary>
    public static event Action<GameObject>? onDragStart;

    /// <summary>A widget is being dragged by a delta in pixels.</summary>
    public static event Action<GameObject, Vector2>? onDrag;

    /// <summary>A drag ended.</summary>
    public static event Action<GameObject>? onDragEnd;

    /// <summary>Something dragged (second) was let go over a widget (first).</summary>
    public static event Action<GameObject, GameObject>? onDrop;

    /// <summary>The object under the pointer, or null.</summary>
    [LuaExport]
    public static GameObject? HoveredObject => hovered;

    /// <summary>The object pressed and not yet let go, or null.</summary>
    [LuaExport]
    public static GameObject? PressedObject => pressed;

    /// <summary>Whether the current press turned into a drag.</summary>
    [LuaExport]
    public static bool IsDragging => dragging;

    /// <summary>
    /// Where the pointer comes from each frame; null (the default) reads the window's mouse while a window is open.
    /// A source returning null means no pointer this frame.
    /// </summary>
    public static Func<UIPointer?>? PointerSource
    {
        get => pointerSource;
        set => pointerSource = value;
    }

    // The roots, deepest first and in creation order among equals, in a list kept for it: the pointer asks every
    // frame, and a sorted copy each time was the frame's only allocation on a screen without UI.
    private static List<UIRoot> RootsByDepth()
    {
        List<UIRoot> roots = rootsByDepth;
        roots.Clear();
        // By index: the list behind the read-only view would box its enumerator on every call.
        IReadOnlyList<UIRoot> all = UIRoot.All;
        for (int r = 0; r < all.Count; r++)
        {
            UIRoot root = all[r];
            int i = roots.Count;
            while (i > 0 && roots[i - 1].Depth < root.Depth)
            {
                i--;
            }
            roots.Insert(i, root);
        }
        return roots;
    }

    /// <summary>Whether a screen point (pixels, origin bottom-left) is over any widget that takes pointer events.</summary>
    [LuaExport]
    public static bool IsOverUI(Vector2 pixel) => Raycast(pixel) != null;

    /// <summary>The topmost widget taking pointer events at a screen point, or null.</summary>
    public static UIWidget? Raycast(Vector2 pixel)
    {
        foreach (UIRoot root in RootsByDepth())
        {
            if (!root || !root.IsActiveAndEnabled)
            {
                continue;
            }
            Vector3 world = root.ScreenToWorld(pixel);
            UIWidget? best = null;
            int bestPanel = int.MinValue;
            // The pointer is tested every frame: the widgets are gathered into one list kept between calls.
            List<UIWidget> widgets = raycastWidgets;
            widgets.Clear();
            UIPanel.CollectActive(root.Transform, widgets);
            foreach (UIWidget w in widgets)
            {
                if (!w.raycastTarget || !w.IsActiveAndEnabled || !w.ContainsWorldPoint(world) || IsSwitchedOff(w))
                {
                    continue;
                }
                UIPanel? panel = w.Panel;
                if (panel != null && !panel.IsVisible(world))
                {
                    continue;
                }
                int pd = panel?.depth ?? 0;
                if (best == null || pd > bestPanel || (pd == bestPanel && w.depth >= best.depth))
                {
                    best = w;
                    bestPanel = pd;
                }
            }
            if (best != null)
            {
                return best;
            }
        }
        return null;
    }

    /// <summary>Runs one frame of pointer handling with the pointer given (null: none), as the frame does with the pointer source.</summary>
    public static void Process(UIPointer? pointer)
    {
        if (pointer is not { } p)
        {
            SetHovered(null);
            if (wasDown)
            {
                Release(null);
            }
            return;
        }
        GameObject? hit = Raycast(p.Position)?.GameObject;
        if (!wasDown)
        {
            SetHovered(hit);
        }
        if (p.IsDown && !wasDown)
        {
            pressed = hit;
            pressPosition = lastPosition = p.Position;
            dragging = false;
            if (pressed != null)
            {
                Send<IUIEventHandler>(pressed, h => h.OnPress(true));
                onPress?.Invoke(pressed, true);
            }
        }
        else if (p.IsDown && wasDown && pressed != null)
        {
            if (!dragging && (p.Position - pressPosition).Magnitude >= DragThreshold)
            {
                dragging = true;
                Send<IUIDragHandler>(pressed, h => h.OnDragStart());
                onDragStart?.Invoke(pressed);
            }
            if (dragging)
            {
                Vector2 delta = p.Position - lastPosition;
                if (delta != Vector2.Zero)
                {
                    Send<IUIDragHandler>(pressed, h => h.OnDrag(delta));
                    onDrag?.Invoke(pressed, delta);
                }
            }
        }
        else if (!p.IsDown && wasDown)
        {
            Release(hit);
            SetHovered(hit);
        }
        lastPosition = p.Position;
        wasDown = p.IsDown;
    }

    /// <summary>
    /// Installs <paramref name="replacement"/> as the subscribers of the global click and drag events and returns the ones
    /// it replaced, so a tool that takes these events over for a while can hand them back afterwards.
    /// </summary>
    public static GlobalEvents SwapGlobalEvents(GlobalEvents replacement)
    {
        ArgumentNullException.ThrowIfNull(replacement);
        var old = new GlobalEvents { onClick = onClick, onDragStart = onDragStart, onDrag = onDrag, onDragEnd = onDragEnd, onDrop = onDrop };
        onClick = replacement.onClick;
        onDragStart = replacement.onDragStart;
        onDrag = replacement.onDrag;
        onDragEnd = replacement.onDragEnd;
        onDrop = replacement.onDrop;
        return old;
    }

    /// <summary>Forgets every pointer state and listener.</summary>
    public static void Reset()
    {
        hovered = pressed = lastClicked = null;
        lastClickTime = float.NegativeInfinity;
        dragging = wasDown = false;
        pointerSource = null;
        onHover = null;
        onPress = null;
        onClick = null;
        onDoubleClick = null;
        onDragStart = null;
        onDrag = null;
        onDragEnd = null;
        onDrop = null;
    }

    // A widget whose object carries a box collider takes pointer events only while the collider is on: switching
    // colliders off is how a screen (a tutorial, a modal step) leaves only some widgets touchable.
    private static bool IsSwitchedOff(UIWidget w) => w.GameObject.GetComponent<BoxCollider>() is { Enabled: false };

    private static void Release(GameObject? hit)
    {
        wasDown = false;
        GameObject? was = pressed;
        pressed = null;
        if (was == null || !was)
        {
            dragging = false;
            return;
        }
        Send<IUIEventHandler>(was, h => h.OnPress(false));
        onPress?.Invoke(was, false);
        if (dragging)
        {
            dragging = false;
            Send<IUIDragHandler>(was, h => h.OnDragEnd());
            onDragEnd?.Invoke(was);
            if (hit != null && was)
            {
                Send<IUIDragHandler>(hit, h => h.OnDrop(was));
                onDrop?.Invoke(hit, was);
            }
            return;
        }
        if (hit != was)
        {
            return;
        }
        float now = Time.UnscaledTime;
        bool isDouble = lastClicked == was && now - lastClickTime <= DoubleClickSeconds;
        Send<IUIEventHandler>(was, h => h.OnClick());
        onClick?.Invoke(was);
        if (isDouble && was)
        {
            Send<IUIEventHandler>(was, h => h.OnDoubleClick());
            onDoubleClick?.Invoke(was);
            lastClicked = null;
        }
        else
        {
            lastClicked = was;
            lastClickTime = now;
        }
    }

    private static void SetHovered(GameObject? hit)
    {
        if (hovered == hit)
        {
            return;
        }
        GameObject? old = hovered;
        hovered = hit;
        if (old != null && old)
        {
            Send<IUIEventHandler>(old, h => h.OnHover(false));
            onHover?.Invoke(old, false);
        }
        if (hit != null)
        {
            Send<IUIEventHandler>(hit, h => h.OnHover(true));
            onHover?.Invoke(hit, true);
        }
    }

    /// <summary>Sends to the handlers on the nearest object, from <paramref name="target"/> upwards, that has one.</summary>
    private static void Send<T>(GameObject target, Action<T> call)
        where T : class
    {
        Transform? t = target.Transform;
        while (t != null)
        {
            bool any = false;
            foreach (Component c in t.GameObject.GetAllComponents())
            {
                if (c is T handler && (c is not Behaviour b || b.IsActiveAndEnabled))
                {
                    any = true;
                    try
                    {
                        call(handler);
                    }
                    catch (Exception ex)
                    {
                        EngineLog.Exception(ex, c);
                    }
                }
            }
            if (any)
            {
                return;
            }
            t = t.Parent;
        }
    }

    private static UIPointer? ReadPointer()
    {
        if (pointerSource != null)
        {
            return pointerSource();
        }
        // The first finger (the mouse's emulated touch on the desktop) presses and drags.
        foreach (Touch touch in Input.touches)
        {
            if (touch.fingerId == 0)
            {
                return new UIPointer(touch.position, touch.phase is not (TouchPhase.Ended or TouchPhase.Canceled));
            }
        }
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            return null;
        }
        // No finger down: the window's mouse still hovers. The window counts y from the top, the UI from the bottom.
        System.Numerics.Vector2 m = Raylib_cs.Raylib.GetMousePosition();
        return new UIPointer(new Vector2(m.X, Screen.Height - m.Y), false);
    }

    /// <summary>Adds the pointer step to the input phase unless it is there (a root woke before this module's reset hook existed).</summary>
    internal static void EnsureRunning()
    {
        // Touches over a widget belong to the UI, not to the map under it.
        Input.PointerOverUiTest ??= static () => hovered != null || pressed != null;
        if (!FrameSystems.NamesIn(FramePhase.Input).Contains(SystemName))
        {
            FrameSystems.Add(FramePhase.Input, SystemName, () => Process(ReadPointer()));
        }
    }

    /// <summary>Adds the pointer step to the input phase whenever a host resets the engine.</summary>
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void HookReset()
    {
        ResetRegistry.RegisterReinstall("UICamera.Pointer", EnsureRunning);
    }

    /// <summary>The subscribers of the global click and drag events at one moment (see <see cref="SwapGlobalEvents"/>).</summary>
    public sealed class GlobalEvents
    {
        /// <summary>Subscribers of <see cref="UICamera.onClick"/>.</summary>
        public Action<GameObject>? onClick;

        /// <summary>Subscribers of <see cref="UICamera.onDragStart"/>.</summary>
        public Action<GameObject>? onDragStart;

        /// <summary>Subscribers of <see cref="UICamera.onDrag"/>.</summary>
        public Action<GameObject, Vector2>? onDrag;

        /// <summary>Subscribers of <see cref="UICamera.onDragEnd"/>.</summary>
        public Action<GameObject>? onDragEnd;

        /// <summary>Subscribers of <see cref="UICamera.onDrop"/>.</summary>
        public Action<GameObject, GameObject>? onDrop;

        /// <summary>The subscribers of both sets, <paramref name="a"/>'s first.</summary>
        public static GlobalEvents Combine(GlobalEvents a, GlobalEvents b) => new()
        {
            onClick = a.onClick + b.onClick,
            onDragStart = a.onDragStart + b.onDragStart,
            onDrag = a.onDrag + b.onDrag,
            onDragEnd = a.onDragEnd + b.onDragEnd,
            onDrop = a.onDrop + b.onDrop,
        };

        /// <summary>The subscribers of <paramref name="a"/> that are not in <paramref name="b"/>.</summary>
        public static GlobalEvents Without(GlobalEvents a, GlobalEvents b) => new()
        {
            onClick = a.onClick - b.onClick,
            onDragStart = a.onDragStart - b.onDragStart,
            onDrag = a.onDrag - b.onDrag,
            onDragEnd = a.onDragEnd - b.onDragEnd,
            onDrop = a.onDrop - b.onDrop,
        };
    }
}
