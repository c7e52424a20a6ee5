using Engine.Lua;

namespace Engine;

/// <summary>
/// The keyboard as the frame sees it: which keys are held, and which went down or up since the previous frame. The
/// host reports the held keys once per frame before the frame runs (<see cref="SetHeldKeys"/>); main thread.
/// </summary>
[Engine.Lua.LuaCamelCase]
public static class Input
{
    private static HashSet<KeyCode> held = new();
    private static HashSet<KeyCode> pressed = new();
    private static HashSet<KeyCode> released = new();
    private static HashSet<KeyCode> spare = new();
    private static readonly TouchEmulator emulator = new();
    private static IReadOnlyList<Touch> touchList = Array.Empty<Touch>();

    static Input()
    {
        ResetRegistry.Register("Input", Reset);
    }

    /// <summary>Fingers on the screen this frame (on the desktop, the mouse's emulated touches).</summary>
    [LuaExport]
    public static int touchCount => touchList.Count;

    /// <summary>This frame's touches, finger 0 first.</summary>
    public static IReadOnlyList<Touch> touches => touchList;

    /// <summary>The attitude sensor (the identity on a desktop unless its debug keys tilt it).</summary>
    [LuaExport]
    public static Gyroscope gyro { get; } = new();

    /// <summary>
    /// True when the pointer is over a widget of the UI, so the frame's touches belong to the UI and not to the game
    /// view. The UI toolkit answers through <see cref="PointerOverUiTest"/>; without one, nothing is UI.
    /// </summary>
    public static bool IsPointerOverUi => PointerOverUiTest?.Invoke() ?? false;

    /// <summary>The UI toolkit's hover test; host-side.</summary>
    public static Func<bool>? PointerOverUiTest { get; set; }

    /// <summary>Touch <paramref name="index"/> of this frame; index from 0 to <see cref="touchCount"/> - 1.</summary>
    [LuaExport]
    public static Touch GetTouch(int index) => touchList[index];

    /// <summary>
    /// Hosts report the pointer once per frame, after the held keys, with the frame's real time; the touches of the
    /// frame follow from it. Tests may instead set touches directly with <see cref="SetTouches"/>.
    /// </summary>
    public static void SetPointer(PointerState pointer, double deltaSeconds)
    {
        // The emulator reuses its list, so a steady frame allocates nothing.
        touchList = emulator.Update(pointer, held, deltaSeconds);
        gyro.Update(held, (float)deltaSeconds);
    }

    /// <summary>Replaces this frame's touches (tests and scripted input).</summary>
    public static void SetTouches(IEnumerable<Touch> frameTouches) => touchList = frameTouches.ToArray();

    /// <summary>True while the key is held.</summary>
    [LuaExport]
    public static bool GetKey(KeyCode key) => held.Contains(key);

    /// <summary>True in the frame the key went down.</summary>
    [LuaExport]
    public static bool GetKeyDown(KeyCode key) => pressed.Contains(key);

    /// <summary>True in the frame the key was let go.</summary>
    [LuaExport]
    public static bool GetKeyUp(KeyCode key) => released.Contains(key);

    /// <summary>Hosts report the keys held for the frame about to run; presses and releases are the difference to the last report.</summary>
    public static void SetHeldKeys(IEnumerable<KeyCode> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        // The sets are reused: this runs every frame, and a steady frame allocates nothing.
        HashSet<KeyCode> now = spare;
        now.Clear();
        if (keys is HashSet<KeyCode> set)
        {
            now.UnionWith(set);
        }
        else if (keys is KeyCode[] array)
        {
            foreach (KeyCode key in array)
            {
                now.Add(key);
            }
        }
        else
        {
            now.UnionWith(keys);
        }
        now.Remove(KeyCode.None);
        pressed.Clear();
        foreach (KeyCode key in now)
        {
            if (!held.Contains(key))
            {
                pressed.Add(key);
            }
        }
        released.Clear();
        foreach (KeyCode key in held)
        {
            if (!now.Contains(key))
            {
                released.Add(key);
            }
        }
        spare = held;
        held = now;
    }

    /// <summary>No key held, pressed or released.</summary>
    public static void Reset()
    {
        held = new HashSet<KeyCode>();
        pressed = new HashSet<KeyCode>();
        released = new HashSet<KeyCode>();
        emulator.Reset();
        touchList = Array.Empty<Touch>();
        gyro.Reset();
        PointerOverUiTest = null;
    }
}
