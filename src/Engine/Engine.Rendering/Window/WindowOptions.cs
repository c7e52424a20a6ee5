namespace Engine.Rendering;

/// <summary>How the window host opens its window.</summary>
public sealed record WindowOptions
{
    /// <summary>Window title.</summary>
    public string Title { get; init; } = "Morvane";

    /// <summary>Initial drawable width in pixels.</summary>
    public int Width { get; init; } = Screen.DefaultWidth;

    /// <summary>Initial drawable height in pixels.</summary>
    public int Height { get; init; } = Screen.DefaultHeight;

    /// <summary>Wait for the display's refresh between frames.</summary>
    public bool VSync { get; init; }

    /// <summary>Frames per second the host paces itself to; 0 or less = as fast as possible.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Whether the user may resize the window.</summary>
    public bool Resizable { get; init; } = true;
}
