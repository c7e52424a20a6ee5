/*
 * Feeds touch sequences to InputManager and checks which gestures come out, both as action ids at
 * the input handler and as functions called in a Lua script. SpawnHandler builds an object with an
 * InputManager and a SimpleInputHandler bound to HandlerScript. Most tests then pass made-up
 * touches straight to Step, one call per frame, while the mouse test goes through the host's input
 * instead. The manager keeps its drag state between steps, so the order of frames decides the
 * outcome.
 */
using Client.Tests.Lua;
using Engine;

namespace Client.Tests.Presentation;

public sealed class GestureTests : LuaHostFixture
{
    /// <summary>
    /// Each function traces just its own name, so Trace reads as the list of gestures. There is no
    /// entry for double clicks or three fingers, whose ids call nothing.
    /// </summary>
    private const string HandlerScript = """
        local T = {}
        for _, n in ipairs({ "Click", "Drag", "DragExit", "Press", "Click2", "Drag2", "DragExit2" }) do
          T[n] = function(self, ...) trace(n) end
        end
        return T
        """;

    /// <summary>
    /// Touches lie on the x axis with y at 0. Position and movement are given separately, so a row
    /// has to keep x and dx in step by itself.
    /// </summary>
    private static Touch T(int id, float x, TouchPhase phase, float dx = 0f, int taps = 1) =>
        new(id, new Vector2(x, 0f), new Vector2(dx, 0f), 0.016f, phase, taps);

    private static Touch Began(float x, int taps = 1) => T(0, x, TouchPhase.Began, 0f, taps);
    private static Touch Moved(float x, float dx) => T(0, x, TouchPhase.Moved, dx);
    private static Touch Ended(float x, int taps = 1) => T(0, x, TouchPhase.Ended, 0f, taps);

    // Each row: the touches of each frame, the script functions called, and the action ids the handler received.
    public static TheoryData<string, Touch[][], string[], int[]> Sequences => new()
    {
        { "tap", [[Began(100)], [Ended(100)]], ["Press", "Click"], [5, 1] },
        { "39 pixels is still a tap", [[Began(0)], [Moved(39, 39)], [Ended(39)]], ["Press", "Click"], [5, 1] },
        { "40 pixels drags", [[Began(0)], [Moved(40, 40)], [Moved(60, 20)], [Ended(60)]], ["Press", "Drag", "Drag", "DragExit"], [5, 3, 3, 4] },
        { "double tap drops the second click", [[Began(5)], [Ended(5)], [Began(5, 2)], [Ended(5, 2)]], ["Press", "Click", "Press"], [5, 1, 5, 2] },
        { "a cancel keeps the drag state", [[Began(0)], [Moved(50, 50)], [T(0, 50, TouchPhase.Canceled)], [Began(0)], [Moved(2, 2)], [Ended(2)]],
            ["Press", "Drag", "Press", "Drag", "DragExit"], [5, 3, 5, 3, 4] },
        { "two fingers at rest then moving", [
            [T(0, 0, TouchPhase.Began), T(1, 100, TouchPhase.Began)],
            [T(0, 0, TouchPhase.Stationary), T(1, 100, TouchPhase.Stationary)],
            [T(0, 0.5f, TouchPhase.Moved, 0.5f), T(1, 100, TouchPhase.Stationary)],
            [T(0, 5, TouchPhase.Moved, 4.5f), T(1, 100, TouchPhase.Stationary)],
            [T(0, 9, TouchPhase.Moved, 4f), T(1, 100, TouchPhase.Stationary)],
            [T(0, 9, TouchPhase.Ended), T(1, 100, TouchPhase.Stationary)],
            [T(1, 100, TouchPhase.Ended)]],
            ["Drag2", "Drag2", "DragExit2"], [12, 12, 13] },
        { "one finger to two without an exit", [[Began(0)], [Moved(50, 50)], [T(0, 60, TouchPhase.Moved, 10f), T(1, 200, TouchPhase.Began)]],
            ["Press", "Drag", "Drag2"], [5, 3, 12] },
        { "three fingers every frame", [[Began(0), T(1, 1, TouchPhase.Began), T(2, 2, TouchPhase.Began)], [Began(0), Began(1), Began(2)]], [], [14, 14] },
    };

    /// <summary>
    /// Traced for the 40-pixel row: Began gives Press (5), the move of 40 reaches the drag limit
    /// and gives Drag (3), the next move gives another, and Ended gives DragExit (4). At 39 pixels
    /// the end gives Click (1) instead. With two fingers, resting and a move of 0.5 send nothing,
    /// the moves of 4.5 and 4 send id 12, and lifting one finger sends 13. The last finger's end
    /// then sends nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void TouchSequences_CallTheScript(string name, Touch[][] frames, string[] expected, int[] ids)
    {
        InputManager manager = SpawnHandler();
        var recorder = new Recorder(manager.inputHandler!);
        // The recorder wraps the real handler and passes actions on, so one run yields both the
        // ids and the script calls.
        manager.inputHandler = recorder;
        foreach (Touch[] frame in frames)
        {
            manager.Step(frame);
        }
        // SequenceEqual with a message is used so that a failure names its row and shows what came
        // instead.
        Assert.True(expected.SequenceEqual(Trace), $"{name}: got {string.Join(", ", Trace)}");
        Assert.True(ids.SequenceEqual(recorder.Ids), $"{name}: ids {string.Join(", ", recorder.Ids)}");
    }

    // Ids 2, 11 and 14 reach the handler and call nothing; the others call their function.
    [Theory]
    [InlineData(InputActionID.IA_ONEPOINT_DOUBLECLICK, null)]
    [InlineData(InputActionID.IA_TWOPOINT_DOUBLECLICK, null)]
    [InlineData(InputActionID.IA_THREE_CLICK, null)]
    [InlineData(InputActionID.IA_TWOPOINT_CLICK, "Click2")]
    [InlineData(InputActionID.IA_ONEPOINT_PRESS, "Press")]
    public void Handler_CallsTheFunctionOfTheId_OrNothing(int id, string? function)
    {
        InputManager manager = SpawnHandler();
        // The last arm stands for the press row; a new id needs its own arm, or the id check below
        // fails.
        InputAction action = id switch
        {
            InputActionID.IA_ONEPOINT_DOUBLECLICK => new IA_OnePointDoubleClick(),
            InputActionID.IA_TWOPOINT_DOUBLECLICK => new IA_TwoPointDoubleClick(),
            InputActionID.IA_THREE_CLICK => new IA_ShowDebugTool(),
            InputActionID.IA_TWOPOINT_CLICK => new IA_TwoPointClick(),
            _ => new IA_OnePointPress(),
        };
        Assert.Equal(id, action.id);

        manager.inputHandler!.AddInputAction(action);

        Assert.Equal(function == null ? [] : [function], Trace);
    }

    [Fact]
    public void DragEndingOverUi_SendsNoExit_AndTheNextMoveDragsAtOnce()
    {
        InputManager manager = SpawnHandler();
        bool overUi = false;
        // The closure reads overUi at call time, so the test can change the answer between steps.
        Input.PointerOverUiTest = () => overUi;
        manager.Step([Began(0)]);
        manager.Step([Moved(50, 50)]);
        overUi = true;
        // Ending over the UI sends no DragExit and leaves the drag state set. That is why the
        // later move of 1 pixel, far below the 40-pixel limit, drags at once.
        manager.Step([Ended(50)]);
        overUi = false;
        manager.Step([Began(0)]);
        manager.Step([Moved(1, 1)]);
        manager.Step([Ended(1)]);
        Assert.Equal(["Press", "Drag", "Press", "Drag", "DragExit"], Trace);
    }

    [Fact]
    public void DetachedHandler_ParsesNothing_AndKeepsGestureState()
    {
        InputManager manager = SpawnHandler();
        manager.Step([Began(0)]);
        manager.Step([Moved(50, 50)]);
        // Detaching sets the manager's inputHandler to null; the Ended touch that follows is not
        // parsed, so isTouchMoved stays true and no DragExit is traced.
        manager.GetComponent<SimpleInputHandler>()!.AttachInput(false);
        manager.Step([Ended(50)]);
        Assert.Null(manager.inputHandler);
        Assert.True(manager.isTouchMoved);
        Assert.Equal(["Press", "Drag"], Trace);
    }

    [Fact]
    public void MouseThroughTheHost_ReachesTheScriptAsTouches()
    {
        InputManager manager = SpawnHandler();
        Host.RunFrame();
        Host.Input.SetPointer(new PointerState(new Vector2(10, 10), true, false, false, 0f));
        Host.RunFrame();
        // From 10 to 80 is a move of 70 pixels, above the 40-pixel limit, so the held button
        // becomes a drag and its release a DragExit.
        Host.Input.SetPointer(new PointerState(new Vector2(80, 10), true, false, false, 0f));
        Host.RunFrame();
        Host.Input.SetPointer(new PointerState(new Vector2(80, 10), false, false, false, 0f));
        Host.RunFrame();
        Assert.Equal(["Press", "Drag", "DragExit"], Trace);
        Assert.False(manager.isTouchMoved);
    }

    /// <summary>
    /// Notes the id before passing the action on, which makes ids visible that call no script
    /// function.
    /// </summary>
    private sealed class Recorder(InputHandler inner) : InputHandler
    {
        public List<int> Ids { get; } = new();

        public void AddInputAction(InputAction inputAction)
        {
            Ids.Add(inputAction.id);
            inner.AddInputAction(inputAction);
        }
    }

    private InputManager SpawnHandler()
    {
        Ready(("Test/Handler.lua", HandlerScript));
        SimpleInputHandler handler;
        InputManager manager;
        // Awake is held back until the block ends, so the handler already has its script path and
        // its sibling InputManager when it wakes. The check after the block confirms that it
        // attached itself to the manager.
        using (GameObject.DeferAwake())
        {
            var go = new GameObject("Input");
            manager = go.AddComponent<InputManager>();
            handler = go.AddComponent<SimpleInputHandler>();
            handler.lua = "Test/Handler";
        }
        Assert.Same(handler, manager.inputHandler);
        manager.msfocus = true;
        return manager;
    }
}
