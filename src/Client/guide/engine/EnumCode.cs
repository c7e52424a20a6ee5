namespace NBGuide;

/// <summary>Step types as the step recorder writes them; the engine itself works with the plain numbers.</summary>
public enum EnumCode
{
    /// <summary>Click a widget.</summary>
    ClickUI = 0,
    /// <summary>Drag one widget onto another.</summary>
    DragUI = 1,
    /// <summary>A step written in Lua.</summary>
    ScriptGuide = 2,
    /// <summary>Click a city building.</summary>
    ClickBuilding = 3,
    /// <summary>Move the camera.</summary>
    MoveCamera = 4,
    /// <summary>Wait for something.</summary>
    Waiting = 5,
    /// <summary>Find a map node.</summary>
    FindNode = 6,
    /// <summary>Switch the scene.</summary>
    SwitchScene = 7,
    /// <summary>Wait before the next guide.</summary>
    WaitingNext = 8,
}

/// <summary>The numbering of the local step kinds.</summary>
public enum LocalEnumCode
{
    /// <summary>Click a widget.</summary>
    ClickUI = 1,
    /// <summary>Click a city building.</summary>
    ClickBuilding = 2,
    /// <summary>Move the camera.</summary>
    MoveCamera = 3,
    /// <summary>Wait for something.</summary>
    Waiting = 4,
    /// <summary>Wait before the next guide.</summary>
    WaitingNext = 5,
}
