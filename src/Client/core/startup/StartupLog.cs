using Engine;

/// <summary>
/// The start-up's milestones, written to the engine's log whatever the <see cref="Logger"/> switch says: the switch is
/// off until the server-list reply turns it on, and a run must show how far it got before that. Never pass a
/// credential here.
/// </summary>
public static class StartupLog
{
    /// <summary>Writes "[startup] " and the step.</summary>
    public static void Step(string step) => EngineLog.Info("[startup] " + step);
}
