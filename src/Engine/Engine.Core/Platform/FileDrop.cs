namespace Engine;

/// <summary>
/// Files the user dropped on the window. A window host raises <see cref="Dropped"/> once per drop, on the main thread,
/// while it polls its input; headless hosts never do, and tests call <see cref="Raise"/> to stand in for a drop.
/// </summary>
public static class FileDrop
{
    static FileDrop()
    {
        ResetRegistry.Register("FileDrop", () => Dropped = null);
    }

    /// <summary>Told the full paths of one drop, in the order the window system gave them. Main thread.</summary>
    public static event Action<IReadOnlyList<string>>? Dropped;

    /// <summary>Tells the listeners about one drop; an empty list tells nobody. Main thread.</summary>
    public static void Raise(IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (paths.Count > 0)
        {
            Dropped?.Invoke(paths);
        }
    }
}
