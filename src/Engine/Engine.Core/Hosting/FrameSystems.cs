namespace Engine.Hosting;

/// <summary>
/// The per-frame work modules plug into the frame loop: each system runs once per frame in its phase
/// (<see cref="FramePhase.Input"/>, <see cref="FramePhase.Network"/>, <see cref="FramePhase.Simulation"/> or
/// <see cref="FramePhase.Audio"/>), in the order added. A host start clears them all, so modules add theirs from
/// a reinstall of <see cref="ResetRegistry"/> (<see cref="ResetRegistry.RegisterReinstall"/>). Main thread only.
/// </summary>
public static class FrameSystems
{
    private static readonly List<(FramePhase Phase, string Name, Action Run)> systems = new();
    private static (FramePhase Phase, string Name, Action Run)[] snapshot = [];
    private static bool dirty;

    /// <summary>The phases frame systems may join.</summary>
    public static IReadOnlyList<FramePhase> Phases { get; } = [FramePhase.Input, FramePhase.Network, FramePhase.Simulation, FramePhase.Audio];

    /// <summary>
    /// Adds <paramref name="run"/> to the end of <paramref name="phase"/> under <paramref name="name"/>; adding a name
    /// again replaces the earlier system (and moves it to the end of the phase it now joins).
    /// </summary>
    public static void Add(FramePhase phase, string name, Action run)
    {
        MainThread.CheckAccess("FrameSystems.Add");
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(run);
        if (!Phases.Contains(phase))
        {
            throw new ArgumentOutOfRangeException(nameof(phase), phase, "Frame systems join the Input, Network, Simulation or Audio phase.");
        }
        systems.RemoveAll(s => s.Name == name);
        systems.Add((phase, name, run));
        dirty = true;
    }

    /// <summary>Removes the system named <paramref name="name"/>; false when there was none.</summary>
    public static bool Remove(string name)
    {
        MainThread.CheckAccess("FrameSystems.Remove");
        bool removed = systems.RemoveAll(s => s.Name == name) > 0;
        dirty |= removed;
        return removed;
    }

    /// <summary>Names of the systems of <paramref name="phase"/>, in run order.</summary>
    public static IReadOnlyList<string> NamesIn(FramePhase phase) => systems.Where(s => s.Phase == phase).Select(s => s.Name).ToArray();

    internal static void Clear()
    {
        systems.Clear();
        snapshot = [];
        dirty = false;
    }

    /// <summary>Runs the systems of one phase as they stood when the phase began; a failing one is logged and the rest run.</summary>
    internal static void Run(FramePhase phase)
    {
        if (dirty)
        {
            snapshot = systems.ToArray();
            dirty = false;
        }
        foreach ((FramePhase p, string name, Action run) in snapshot)
        {
            if (p != phase)
            {
                continue;
            }
            try
            {
                run();
            }
            catch (Exception ex)
            {
                EngineLog.Error($"[core] Frame system '{name}' failed in the {phase} phase: {ex.Message}. The frame goes on.");
                EngineLog.Exception(ex);
            }
        }
    }
}
