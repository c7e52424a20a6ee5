namespace Engine;

/// <summary>
/// Turns a mouse into a touch screen, so the touch gestures of the game can be used on the desktop. The left button
/// is finger 0; while the right button is held (alone, or with Ctrl and the left button) a second finger mirrors the
/// pointer around the point where it went down, so dragging outward or inward pinches and a sideways drag turns;
/// the wheel plays a short two-finger pinch around the pointer; a held key (T) puts three fingers down.
/// </summary>
public sealed class TouchEmulator
{
    /// <summary>A press at most this long after the last lift counts as the next tap of a multi-tap.</summary>
    public const float DoubleTapSeconds = 0.3f;

    /// <summary>A press at most this many pixels from the last lift counts as the next tap of a multi-tap.</summary>
    public const float DoubleTapPixels = 40f;

    /// <summary>Half the distance between the fingers of a wheel pinch when it starts.</summary>
    public const float WheelPinchRadius = 100f;

    /// <summary>How far one wheel notch moves each finger of a wheel pinch.</summary>
    public const float WheelPinchStep = 20f;

    /// <summary>The key that puts three fingers down while held.</summary>
    public const KeyCode ThreeTouchKey = KeyCode.T;

    private readonly Finger[] fingers = { new(0), new(1), new(2) };
    private readonly List<Touch> touches = new();
    private readonly Queue<(Vector2 P0, Vector2 P1)> pinchFrames = new();
    private double now;
    private Vector2 mirrorAnchor;
    private double lastTapTime = double.NegativeInfinity;
    private Vector2 lastTapPosition;
    private int lastTapCount;
    private bool pinching;

    /// <summary>The touches of the last <see cref="Update"/>, finger 0 first.</summary>
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Reads one poll of the mouse and keyboard, <paramref name="deltaSeconds"/> after the previous one.</summary>
    public IReadOnlyList<Touch> Update(PointerState pointer, IReadOnlyCollection<KeyCode> keysHeld, double deltaSeconds)
    {
        now += Math.Max(0.0, deltaSeconds);
        touches.Clear();
        bool ctrl = keysHeld.Contains(KeyCode.LeftControl) || keysHeld.Contains(KeyCode.RightControl);
        Vector2 p = pointer.Position;

        if (keysHeld.Contains(ThreeTouchKey))
        {
            // Three fingers in a small triangle around the pointer; the game only counts them.
            Step(fingers[0], true, p);
            Step(fingers[1], true, p + new Vector2(30f, 0f));
            Step(fingers[2], true, p + new Vector2(15f, 26f));
            return touches;
        }
        Step(fingers[2], false, default);

        // A click that came and went between two polls still puts the finger down now; the next poll lifts it.
        bool primary = pointer.Left || pointer.Right || pointer.Clicked;
        if (!primary && (pinching || pointer.Wheel != 0f))
        {
            PlayWheelPinch(p, pointer.Wheel);
            return touches;
        }

        bool second = pointer.Right || (pointer.Left && ctrl);
        if (second && !fingers[1].Down)
        {
            mirrorAnchor = fingers[0].Down ? fingers[0].Position : p;
        }
        Step(fingers[0], primary, p);
        Step(fingers[1], primary && second, mirrorAnchor * 2f - p);
        return touches;
    }

    /// <summary>Forgets every finger and tap, as after a restart.</summary>
    public void Reset()
    {
        foreach (Finger f in fingers)
        {
            f.Down = false;
        }
        touches.Clear();
        pinchFrames.Clear();
        pinching = false;
        now = 0;
        lastTapTime = double.NegativeInfinity;
        lastTapCount = 0;
    }

    private void PlayWheelPinch(Vector2 center, float wheel)
    {
        if (wheel != 0f)
        {
            // Wheel up spreads the fingers (zoom in), wheel down brings them together; a second notch mid-pinch
            // goes on from where the fingers are.
            Vector2 half = pinching ? (fingers[1].Position - fingers[0].Position) * 0.5f : new Vector2(WheelPinchRadius, 0f);
            Vector2 mid = pinching ? (fingers[1].Position + fingers[0].Position) * 0.5f : center;
            float reach = Math.Max(1f, half.Magnitude + wheel * WheelPinchStep);
            Vector2 dir = half.Magnitude > 0f ? half * (1f / half.Magnitude) : new Vector2(1f, 0f);
            if (!pinching)
            {
                pinchFrames.Enqueue((mid - half, mid + half));
            }
            pinchFrames.Enqueue((mid - dir * reach, mid + dir * reach));
            pinching = true;
        }
        if (pinchFrames.Count > 0)
        {
            (Vector2 p0, Vector2 p1) = pinchFrames.Dequeue();
            Step(fingers[0], true, p0);
            Step(fingers[1], true, p1);
            return;
        }
        pinching = false;
        Step(fingers[0], false, default);
        Step(fingers[1], false, default);
    }

    private void Step(Finger f, bool down, Vector2 position)
    {
        if (down && !f.Down)
        {
            f.Down = true;
            f.Position = position;
            f.LastChange = now;
            f.TapCount = 1;
            if (f.Id == 0 && !pinching && now - lastTapTime <= DoubleTapSeconds
                && Vector2.Distance(position, lastTapPosition) <= DoubleTapPixels)
            {
                f.TapCount = lastTapCount + 1;
            }
            touches.Add(new Touch(f.Id, position, Vector2.Zero, 0f, TouchPhase.Began, f.TapCount));
        }
        else if (down)
        {
            Vector2 delta = position - f.Position;
            if (delta.SqrMagnitude > 0f)
            {
                float dt = (float)(now - f.LastChange);
                f.Position = position;
                f.LastChange = now;
                touches.Add(new Touch(f.Id, position, delta, dt, TouchPhase.Moved, f.TapCount));
            }
            else
            {
                touches.Add(new Touch(f.Id, position, Vector2.Zero, 0f, TouchPhase.Stationary, f.TapCount));
            }
        }
        else if (f.Down)
        {
            f.Down = false;
            if (f.Id == 0)
            {
                lastTapTime = now;
                lastTapPosition = f.Position;
                lastTapCount = f.TapCount;
            }
            touches.Add(new Touch(f.Id, f.Position, Vector2.Zero, (float)(now - f.LastChange), TouchPhase.Ended, f.TapCount));
        }
    }

    private sealed class Finger
    {
        public Finger(int id) => Id = id;

        public int Id { get; }
        public bool Down { get; set; }
        public Vector2 Position { get; set; }
        public double LastChange { get; set; }
        public int TapCount { get; set; }
    }
}
