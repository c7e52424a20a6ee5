using Engine.Lua;

namespace Engine;

/// <summary>
/// The keyboard as the frame sees it: which keys are held, and which went down or up since the previous frame. The
/// host reports the held keys once per frame before the frame runs (<see cref="SetHeldKeys"/>); main thread.
/// </summary>
public static class Input
{
    private static HashSet<KeyCode> held = new();
    private static HashSet<KeyCode> pressed = new();
    private static HashSet<KeyCode> released = new();

    static Input()
    {
        ResetRegistry.Register("Input", Reset);
    }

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
        var now = new HashSet<KeyCode>(keys);
        now.Remove(KeyCode.None);
        pressed = new HashSet<KeyCode>(now.Except(held));
        released = new HashSet<KeyCode>(held.Except(now));
        held = now;
    }

    /// <summary>No key held, pressed or released.</summary>
    public static void Reset()
    {
        held = new HashSet<KeyCode>();
        pressed = new HashSet<KeyCode>();
        released = new HashSet<KeyCode>();
    }
}
