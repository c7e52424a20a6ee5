using Engine.Hosting;
using Rl = Raylib_cs.Raylib;

namespace Engine.Rendering;

/// <summary>The input source of a Raylib window: its close button, size, minimized state and focus, read once per frame. Host-side only.</summary>
public sealed class WindowInput : IInputSource
{
    private static readonly KeyCode[] allKeys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();

    // One reader for the process: the window library's button states lose a click that fits between two polls.
    private static RawButtonEvents? rawButtons;
    private static bool rawButtonsOpened;

    private readonly WindowDisplay display;
    private readonly List<KeyCode> held = new();
    private bool leftWasDown;

    /// <summary>Reads the window of <paramref name="display"/> (nothing while it is closed).</summary>
    public WindowInput(WindowDisplay display)
    {
        this.display = display ?? throw new ArgumentNullException(nameof(display));
    }

    /// <inheritdoc/>
    public bool CloseRequested { get; private set; }

    /// <inheritdoc/>
    public bool Minimized { get; private set; }

    /// <inheritdoc/>
    public bool Focused { get; private set; } = true;

    /// <inheritdoc/>
    public int Width { get; private set; }

    /// <inheritdoc/>
    public int Height { get; private set; }

    /// <inheritdoc/>
    public IReadOnlyCollection<KeyCode> KeysHeld => held;

    /// <inheritdoc/>
    public PointerState Pointer { get; private set; }

    /// <inheritdoc/>
    public void Poll()
    {
        if (!display.IsOpen)
        {
            return;
        }
        CloseRequested = Rl.WindowShouldClose();
        // Read every frame rather than only on the resize event, which some window systems send late or never.
        Width = Rl.GetRenderWidth();
        Height = Rl.GetRenderHeight();
        Minimized = Rl.IsWindowMinimized();
        Focused = Rl.IsWindowFocused();
        System.Numerics.Vector2 mouse = Rl.GetMousePosition();
        // The window counts rows from the top; the engine's screen points count from the bottom.
        bool left = Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        if (!rawButtonsOpened)
        {
            rawButtonsOpened = true;
            rawButtons = RawButtonEvents.TryOpen();
        }
        // Read every frame so that only the clicks since the last poll count; one the window's state saw is no news.
        bool rawClick = rawButtons?.DrainLeftClick() == true;
        bool clicked = rawClick && !left && !leftWasDown && Rl.IsCursorOnScreen();
        leftWasDown = left;
        Pointer = new PointerState(new Vector2(mouse.X, Rl.GetScreenHeight() - mouse.Y),
            left, Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Right),
            Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Middle), Rl.GetMouseWheelMove())
        { Clicked = clicked };
        held.Clear();
        foreach (KeyCode key in allKeys)
        {
            // KeyCode values are the window library's key numbers.
            if (Rl.IsKeyDown((Raylib_cs.KeyboardKey)(int)key))
            {
                held.Add(key);
            }
        }
        if (Rl.IsFileDropped())
        {
            FileDrop.Raise(TakeDroppedFiles());
        }
    }

    private static unsafe string[] TakeDroppedFiles()
    {
        Raylib_cs.FilePathList list = Rl.LoadDroppedFiles();
        try
        {
            var paths = new string[list.Count];
            for (int i = 0; i < paths.Length; i++)
            {
                paths[i] = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) ?? string.Empty;
            }
            return paths;
        }
        finally
        {
            Rl.UnloadDroppedFiles(list);
        }
    }
}
