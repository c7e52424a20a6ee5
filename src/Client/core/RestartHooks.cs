using Engine;

namespace MorvaneHot;

/// <summary>
/// The teardown that subsystems hang on the client's two restarts, so payments, social bridges, the guide and the
/// rest let go of their run from their own folders instead of from an edit to the start-up. The soft restart
/// (<see cref="GameStart.RestartGame"/>) runs its actions when it begins, before the persistent root and its scripts
/// go; the self-repair restart (<see cref="GameMessageBox.RestartGame"/>) runs its actions before the bootstrap scene
/// loads again. Hooks are added once per process (a subsystem's registration) and outlive host resets, as the
/// registrations that add them do. Main thread.
/// </summary>
public static class RestartHooks
{
    private static readonly object gate = new();
    private static readonly List<(string Name, Action? Soft, Action? Repair)> hooks = new();

    /// <summary>
    /// Adds the teardown <paramref name="name"/>: <paramref name="onSoftRestart"/> for the soft restart and
    /// <paramref name="onRepairRestart"/> for the self-repair restart (either may be null). The same name again replaces
    /// the earlier pair, so a registration that runs twice leaves one entry.
    /// </summary>
    public static void Add(string name, Action? onSoftRestart, Action? onRepairRestart)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (gate)
        {
            int i = hooks.FindIndex(h => h.Name == name);
            if (i >= 0)
            {
                hooks[i] = (name, onSoftRestart, onRepairRestart);
            }
            else
            {
                hooks.Add((name, onSoftRestart, onRepairRestart));
            }
        }
    }

    /// <summary>Names of the added hooks, in the order they were first added.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (gate)
            {
                return hooks.Select(h => h.Name).ToArray();
            }
        }
    }

    /// <summary>Runs every soft-restart action, last added first; a failing one is logged and the rest still run.</summary>
    internal static void RunSoftRestart() => Run(soft: true);

    /// <summary>Runs every self-repair-restart action, last added first; a failing one is logged and the rest still run.</summary>
    internal static void RunRepairRestart() => Run(soft: false);

    // Reverse order of adding: a later subsystem may stand on an earlier one, so it lets go first. One subsystem's
    // failing teardown never stops a restart.
    private static void Run(bool soft)
    {
        (string Name, Action? Soft, Action? Repair)[] snapshot;
        lock (gate)
        {
            snapshot = hooks.ToArray();
        }
        for (int i = snapshot.Length - 1; i >= 0; i--)
        {
            Action? action = soft ? snapshot[i].Soft : snapshot[i].Repair;
            try
            {
                action?.Invoke();
            }
            catch (Exception ex)
            {
                EngineLog.Error($"[startup] The {(soft ? "soft" : "self-repair")} restart's teardown '{snapshot[i].Name}' failed: {ex.Message}");
            }
        }
    }
}
