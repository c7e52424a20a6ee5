/// <summary>The ids of the input actions.</summary>
public static class InputActionID
{
    /// <summary>No action.</summary>
    public const int IA_NONE = 0;
    /// <summary><see cref="IA_OnePointClick"/>.</summary>
    public const int IA_ONEPOINT_CLICK = 1;
    /// <summary><see cref="IA_OnePointDoubleClick"/>.</summary>
    public const int IA_ONEPOINT_DOUBLECLICK = 2;
    /// <summary><see cref="IA_OnePointDrag"/>.</summary>
    public const int IA_ONEPOINT_DRAG = 3;
    /// <summary><see cref="IA_OnePointDragExit"/>.</summary>
    public const int IA_ONEPOINT_DRAG_EXIT = 4;
    /// <summary><see cref="IA_OnePointPress"/>.</summary>
    public const int IA_ONEPOINT_PRESS = 5;
    /// <summary><see cref="IA_TwoPointClick"/>.</summary>
    public const int IA_TWOPOINT_CLICK = 10;
    /// <summary><see cref="IA_TwoPointDoubleClick"/>.</summary>
    public const int IA_TWOPOINT_DOUBLECLICK = 11;
    /// <summary><see cref="IA_TwoPointDrag"/>.</summary>
    public const int IA_TWOPOINT_DRAG = 12;
    /// <summary><see cref="IA_TwoPointDragExit"/>.</summary>
    public const int IA_TWOPOINT_DRAG_EXIT = 13;
    /// <summary><see cref="IA_ShowDebugTool"/>.</summary>
    public const int IA_THREE_CLICK = 14;
}
