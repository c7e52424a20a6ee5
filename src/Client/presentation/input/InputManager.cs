using Engine;

/// <summary>
/// Reads the touch screen once per frame and turns one, two or three fingers into input actions for the one attached
/// <see cref="InputHandler"/>. Frames whose pointer is over the UI, with no handler or without pointer focus are
/// skipped whole, so a gesture's state carries over them unchanged.
/// </summary>
public class InputManager : Behaviour
{
    /// <summary>Squared pixels (40 pixels) a finger must move from its press before a drag starts; within it a lift is a tap.</summary>
    public const float TouchDragThreshold = 1600.0f;

    static InputManager()
    {
        ResetRegistry.Register("InputManager", () => Instance = null);
    }

    /// <summary>The manager that started last.</summary>
    public static InputManager? Instance { get; private set; }

    /// <summary>The attached handler; none means no parsing.</summary>
    public InputHandler? inputHandler;

    /// <summary>Where the current one-finger touch began.</summary>
    public Vector2 PressPos;

    /// <summary>The current one-finger touch has become a drag.</summary>
    public bool isTouchMoved;

    /// <summary>A two-finger drag is under way.</summary>
    public bool isTwoTouchMoved;

    /// <summary>Keyboard focus; true once started.</summary>
    public bool kbfocus;

    /// <summary>Pointer focus; true once started. False stops all parsing.</summary>
    public bool msfocus;

    /// <summary>A game-key map for keyboard queries.</summary>
    public Dictionary<int, KeyCode> keyMap = new();

    /// <summary>Sets <see cref="Instance"/> and both focuses.</summary>
    protected override void Start()
    {
        Instance = this;
        kbfocus = true;
        msfocus = true;
    }

    /// <summary>Parses this frame's touches.</summary>
    protected override void Update() => Step(Input.touches);

    /// <summary>Forgets <see cref="Instance"/> when it is this manager.</summary>
    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>One frame: parses <paramref name="touches"/> unless the frame is skipped (over the UI, no handler, no pointer focus).</summary>
    internal void Step(IReadOnlyList<Touch> touches)
    {
        InputHandler? handler = inputHandler;
        if (Input.IsPointerOverUi || handler == null || !msfocus)
        {
            return;
        }
        switch (touches.Count)
        {
            case 3:
                handler.AddInputAction(new IA_ShowDebugTool());
                break;
            case 2:
                ParseTwo(handler, touches[0], touches[1]);
                break;
            case 1:
                ParseOne(handler, touches[0]);
                break;
        }
    }

    private static bool Over(Touch t) => t.phase is TouchPhase.Ended or TouchPhase.Canceled;

    private void ParseTwo(InputHandler handler, Touch t0, Touch t1)
    {
        bool moving = (t0.phase == TouchPhase.Moved && !Over(t1)) || (t1.phase == TouchPhase.Moved && !Over(t0));
        if (moving)
        {
            if (t0.deltaPosition.Magnitude > 1.0f || t1.deltaPosition.Magnitude > 1.0f)
            {
                handler.AddInputAction(new IA_TwoPointDrag
                {
                    pos0 = t0.position, pos1 = t1.position,
                    deltaPos0 = t0.deltaPosition, deltaPos1 = t1.deltaPosition,
                    deltaTime0 = t0.deltaTime, deltaTime1 = t1.deltaTime,
                });
                isTwoTouchMoved = true;
            }
        }
        else if ((Over(t0) || Over(t1)) && isTwoTouchMoved)
        {
            handler.AddInputAction(new IA_TwoPointDragExit { pos0 = t0.position, pos1 = t1.position });
            isTwoTouchMoved = false;
        }
    }

    private void ParseOne(InputHandler handler, Touch t)
    {
        switch (t.phase)
        {
            case TouchPhase.Began:
                handler.AddInputAction(new IA_OnePointPress { pos = t.position });
                PressPos = t.position;
                break;
            case TouchPhase.Moved:
                if (isTouchMoved || (PressPos - t.position).SqrMagnitude >= TouchDragThreshold)
                {
                    handler.AddInputAction(new IA_OnePointDrag { pos = t.position, deltaPos = t.deltaPosition, deltaTime = t.deltaTime });
                    isTouchMoved = true;
                }
                break;
            case TouchPhase.Ended:
                if (isTouchMoved)
                {
                    handler.AddInputAction(new IA_OnePointDragExit { pos = t.position });
                    isTouchMoved = false;
                }
                else if (t.tapCount == 1)
                {
                    if ((PressPos - t.position).SqrMagnitude < TouchDragThreshold)
                    {
                        handler.AddInputAction(new IA_OnePointClick { pos = t.position });
                    }
                }
                else if (t.tapCount == 2)
                {
                    handler.AddInputAction(new IA_OnePointDoubleClick { pos = t.position });
                }
                break;
        }
    }
}
