using Engine.Lua;

/// <summary>
/// The scripted input handler: attaches itself to the <see cref="InputManager"/> on its object when created and calls
/// same-named functions of its script ("Click", "Drag", "DragExit", "Press", "Click2", "Drag2", "DragExit2") with the
/// positions as numbers.
/// </summary>
public class SimpleInputHandler : LuaBehaviour, InputHandler
{
    /// <summary>Gives the manager on this object this handler (true) or none (false).</summary>
    [LuaExport]
    public void AttachInput(bool attach)
    {
        InputManager? manager = GetComponent<InputManager>();
        if (manager != null)
        {
            manager.inputHandler = attach ? this : null;
        }
    }

    /// <summary>Calls the script function of the action's id; other ids are dropped.</summary>
    public void AddInputAction(InputAction inputAction)
    {
        switch (inputAction)
        {
            case IA_OnePointClick a:
                CallMethod("Click", a.pos.x, a.pos.y);
                break;
            case IA_OnePointDrag a:
                CallMethod("Drag", a.pos.x, a.pos.y);
                break;
            case IA_OnePointDragExit:
                CallMethod("DragExit");
                break;
            case IA_OnePointPress a:
                CallMethod("Press", a.pos.x, a.pos.y);
                break;
            case IA_TwoPointClick:
                CallMethod("Click2");
                break;
            case IA_TwoPointDrag a:
                CallMethod("Drag2", a.pos0.x, a.pos0.y, a.pos1.x, a.pos1.y);
                break;
            case IA_TwoPointDragExit:
                CallMethod("DragExit2");
                break;
        }
    }

    /// <summary>Runs the scripted component's own start-up, then attaches to the manager.</summary>
    protected override void Awake()
    {
        base.Awake();
        AttachInput(true);
    }
}
