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
    private static HashSet<KeyCode> spare = new();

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
    }
}
