namespace Engine;

/// <summary>Where a finger is in its life, as a touch screen reports it.</summary>
public enum TouchPhase
{
    /// <summary>The finger went down this frame.</summary>
    Began,
    /// <summary>The finger moved since the last frame.</summary>
    Moved,
    /// <summary>The finger is down and did not move.</summary>
    Stationary,
    /// <summary>The finger was lifted this frame.</summary>
    Ended,
    /// <summary>The system took the touch away (it is not a lift).</summary>
    Canceled,
}

/// <summary>
/// One finger on the screen in one frame. Positions are screen pixels with the origin at the bottom left and y up,
/// the same convention as the cameras' screen-point calls.
/// </summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, float deltaTime, TouchPhase phase, int tapCount);
