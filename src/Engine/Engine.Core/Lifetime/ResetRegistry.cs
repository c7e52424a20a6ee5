namespace Engine;

/// <summary>
/// Every module's process-wide state joins this registry, so a new host (or the next test) starts from
/// defaults instead of inheriting what the previous run left behind.
/// </summary>
public static class ResetRegistry
{
    private static readonly object gate = new();
    private static readonly List<(string Name, Action Reset)> entries = new();

    /// <summary>
    /// Adds a reset for one piece of static state. Registering the same name again replaces the earlier action,
    /// so a static constructor that runs once per process and a module that re-registers both end with one entry.
    /// </summary>
    public static void Register(string name, Action reset)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(reset);
        lock (gate)
        {
            int i = entries.FindIndex(e => e.Name == name);
            if (i >= 0)
            {
                entries[i] = (name, reset);
            }
            else
            {
                entries.Add((name, reset));
            }
        }
    }

    /// <summary>Names of the registered resets, in registration order.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (gate)
            {
                return entries.Select(e => e.Name).ToArray();
            }
        }
    }

    /// <summary>
    /// Runs every reset in reverse registration order (later modules first, since they may stand on earlier ones).
    /// A failing reset is logged and the rest still run.
    /// </summary>
    public static void ResetAll()
    {
        (string Name, Action Reset)[] snapshot;
        lock (gate)
        {
            snapshot = entries.ToArray();
        }
        for (int i = snapshot.Length - 1; i >= 0; i--)
        {
            try
            {
                snapshot[i].Reset();
            }
            catch (Exception ex)
            {
                EngineLog.Error($"[core] Reset of '{snapshot[i].Name}' failed: {ex.Message}");
            }
        }
    }
}
