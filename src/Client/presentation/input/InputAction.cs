using Engine;

/// <summary>One gesture handed to the input handler: an action id of <see cref="InputActionID"/> and its data.</summary>
public class InputAction
{
    /// <summary>The action id, one of <see cref="InputActionID"/>.</summary>
    public int id;

    /// <summary>Kept for the handlers' own use; nothing reads it.</summary>
    public bool used;
}

/// <summary>A one-finger tap.</summary>
public sealed class IA_OnePointClick : InputAction
{
    /// <summary>Where the finger was lifted.</summary>
    public Vector2 pos;

    /// <summary>Makes the action with its id.</summary>
    public IA_OnePointClick() => id = InputActionID.IA_ONEPOINT_CLICK;
}

/// <summary>A one-finger double tap.</summary>
public sealed class IA_OnePointDoubleClick : InputAction
{
    /// <summary>Where the finger was lifted.</summary>
    public Vector2 pos;

    /// <summary>Makes the action with its id.</summary>
    public IA_OnePointDoubleClick() => id = InputActionID.IA_ONEPOINT_DOUBLECLICK;
}

/// <summary>One frame of a one-finger drag.</summary>
public sealed class IA_OnePointDrag : InputAction
{
    /// <summary>Where the finger is.</summary>
    public Vector2 pos;

    /// <summary>How far it moved since the last frame.</summary>
    public Vector2 deltaPos;

    /// <summary>Seconds since its previous change.</summary>
    public float deltaTime;

    /// <summary>Makes the action with its id.</summary>
    public IA_OnePointDrag() => id = InputActionID.IA_ONEPOINT_DRAG;
}

/// <summary>The end of a one-finger drag.</summary>
public sealed class IA_OnePointDragExit : InputAction
{
    /// <summary>Where the finger was lifted.</summary>
    public Vector2 pos;

    /// <summary>Makes the action with its id.</summary>
    public IA_OnePointDragExit() => id = InputActionID.IA_ONEPOINT_DRAG_EXIT;
}

/// <summary>A finger went down.</summary>
public sealed class IA_OnePointPress : InputAction
{
    /// <summary>Where it went down.</summary>
    public Vector2 pos;

    /// <summary>Makes the action with its id.</summary>
    public IA_OnePointPress() => id = InputActionID.IA_ONEPOINT_PRESS;
}

/// <summary>A two-finger tap (the parser does not make it).</summary>
public sealed class IA_TwoPointClick : InputAction
{
    /// <summary>The first finger.</summary>
    public Vector2 pos0;

    /// <summary>The second finger.</summary>
    public Vector2 pos1;

    /// <summary>Makes the action with its id.</summary>
    public IA_TwoPointClick() => id = InputActionID.IA_TWOPOINT_CLICK;
}

/// <summary>A two-finger double tap (the parser does not make it).</summary>
public sealed class IA_TwoPointDoubleClick : InputAction
{
    /// <summary>The first finger.</summary>
    public Vector2 pos0;

    /// <summary>The second finger.</summary>
    public Vector2 pos1;

    /// <summary>Makes the action with its id.</summary>
    public IA_TwoPointDoubleClick() => id = InputActionID.IA_TWOPOINT_DOUBLECLICK;
}

/// <summary>One frame of a two-finger drag (pan or pinch).</summary>
public sealed class IA_TwoPointDrag : InputAction
{
    /// <summary>The first finger.</summary>
    public Vector2 pos0;

    /// <summary>The second finger.</summary>
    public Vector2 pos1;

    /// <summary>The first finger's movement since the last frame.</summary>
    public Vector2 deltaPos0;

    /// <summary>The second finger's movement since the last frame.</summary>
    public Vector2 deltaPos1;

    /// <summary>Seconds since the first finger's previous change.</summary>
    public float deltaTime0;

    /// <summary>Seconds since the second finger's previous change.</summary>
    public float deltaTime1;

    /// <summary>Makes the action with its id.</summary>
    public IA_TwoPointDrag() => id = InputActionID.IA_TWOPOINT_DRAG;
}

/// <summary>The end of a two-finger drag.</summary>
public sealed class IA_TwoPointDragExit : InputAction
{
    /// <summary>The first finger.</summary>
    public Vector2 pos0;

    /// <summary>The second finger.</summary>
    public Vector2 pos1;

    /// <summary>Makes the action with its id.</summary>
    public IA_TwoPointDragExit() => id = InputActionID.IA_TWOPOINT_DRAG_EXIT;
}

/// <summary>Three fingers down: the debug tool's gesture.</summary>
public sealed class IA_ShowDebugTool : InputAction
{
    /// <summary>Makes the action with its id.</summary>
    public IA_ShowDebugTool() => id = InputActionID.IA_THREE_CLICK;
}
