namespace Engine;

/// <summary>
/// The mouse as an input source saw it at its poll: position in screen pixels (origin bottom left, y up), the
/// buttons held and the wheel movement since the last poll.
/// </summary>
public readonly record struct PointerState(Vector2 Position, bool Left, bool Right, bool Middle, float Wheel)
{
    /// <summary>No pointer: nothing held, at the origin.</summary>
    public static PointerState None => default;
}
