namespace Engine;

/// <summary>
/// The mouse as an input source saw it at its poll: position in screen pixels (origin bottom left, y up), the
/// buttons held and the wheel movement since the last poll.
/// </summary>
public readonly record struct PointerState(Vector2 Position, bool Left, bool Right, bool Middle, float Wheel)
{
    /// <summary>
    /// True when the left button went down and up again since the last poll with neither poll seeing it held (a
    /// quick click, a touchpad tap): the press and its release both belong to this poll, in that order.
    /// </summary>
    public bool Clicked { get; init; }

    /// <summary>No pointer: nothing held, at the origin.</summary>
    public static PointerState None => default;
}
