namespace Engine;

/// <summary>
/// The one reset path of process-wide state: every module's statics join this registry, so a new host (or the next
/// test) starts from defaults instead of inheriting what the previous run left behind. A reset has two stages: first
/// every <see cref="Register">reset</see> clears its state, then every <see cref="RegisterReinstall">reinstall</see>
/// puts back the hooks a module keeps in what the resets and the host start cleared (frame systems, scene sources,
/// scene events).
/// </summary>
public static class ResetRegistry
{
    private static readonly object gate = new();
    private static readonly List<(string Name, Action Reset)> entries = new();
    private static readonly List<(string Name, Action Reinstall)> reinstalls = new();

    /// <summary>
    /// Adds a reset for one piece of static state. Registering the same name again replaces the earlier action,
    /// so a static constructor that runs once per process and a module that re-registers both end with one entry.
    /// </summary>
    public static void Register(string name, Action reset) => Add(entries, name, reset);

    /// <summary>
    /// Adds an action that runs after every reset, once all resets are done, in registration order: for a module that
    /// installs something into state the resets clear (a frame system, a scene source, a scene event). The same name
    /// again replaces the earlier action.
    /// </summary>
    public static void RegisterReinstall(string name, Action reinstall) => Add(reinstalls, name, reinstall);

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

    /// <summary>Names of the registered reinstalls, in registration order.</summary>
    public static IReadOnlyList<string> ReinstallNames
    {
        get
        {
            lock (gate)
            {
                return reinstalls.Select(e => e.Name).ToArray();
            }
        }
    }

    /// <summary>
    /// Runs every reset in reverse registration order (later modules first, since they may stand on earlier ones),
    /// then every reinstall in registration order. A failing action is logged and the rest still run.
    /// </summary>
    public static void ResetAll()
    {
        (string Name, Action Run)[] resets;
        (string Name, Action Run)[] installs;
        lock (gate)
        {
            resets = entries.ToArray();
            installs = reinstalls.ToArray();
        }
        for (int i = resets.Length - 1; i >= 0; i--)
        {
            Run(resets[i], "Reset");
        }
        foreach ((string Name, Action Run) install in installs)
        {
            Run(install, "Reinstall");
        }
    }

    private static void Add(List<(string Name, Action Run)> list, string name, Action run)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(run);
        lock (gate)
        {
            int i = list.FindIndex(e => e.Name == name);
            if (i >= 0)
            {
                list[i] = (name, run);
            }
            else
            {
                list.Add((name, run));
            }
        }
    }

    private static void Run((string Name, Action Run) entry, string what)
    {
        try
        {
            entry.Run();
        }
        catch (Exception ex)
        {
            EngineLog.Error($"[core] {what} of '{entry.Name}' failed: {ex.Message}");
        }
    }
}
