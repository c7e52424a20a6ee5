using Engine;
using Engine.Lua;

/// <summary>
/// The script time of one frame that the scripted components' calls (Awake, OnEnable, Start, Update, LateUpdate
/// and the other forwarded events) share. Each call also has the state's own time limit, but a scene of many
/// runaway copies would hold one frame for that limit times the copies: once the shared time is spent the running call
/// is stopped (its component is disabled), updates left in the frame wait for the next one and a start is put off
/// to the next frame. Main thread.
/// </summary>
public static class ScriptFrameBudget
{
    /// <summary>The budget when none is set: far above what the sample game's scripts take in a frame.</summary>
    public static readonly TimeSpan DefaultBudget = TimeSpan.FromMilliseconds(500);

    private static TimeSpan budget = DefaultBudget;
    private static int frame = -1;
    private static LuaState? armed;

    static ScriptFrameBudget() => ResetRegistry.Register("ScriptFrameBudget", () =>
    {
        frame = -1;
        armed = null;
    });

    /// <summary>The frame's script time; zero turns the budget off (each call keeps only its own limit).</summary>
    public static TimeSpan Budget
    {
        get => budget;
        set
        {
            budget = value > TimeSpan.Zero ? value : TimeSpan.Zero;
            frame = -1;
        }
    }

    /// <summary>
    /// Opens the budgeted span of one component call into <paramref name="state"/>, starting the frame's script time
    /// on the first such call of a frame; a no-op scope without a state.
    /// </summary>
    internal static Call Enter(LuaState? state)
    {
        if (state == null || state.IsClosed)
        {
            return default;
        }
        if (frame != Time.FrameCount || !ReferenceEquals(armed, state))
        {
            frame = Time.FrameCount;
            armed = state;
            state.BeginFrame(budget);
        }
        return new Call(state, state.IsInCall, state.Budgeted());
    }

    /// <summary>One component call; tells afterwards how the call fared when it was made from the host.</summary>
    internal readonly struct Call : IDisposable
    {
        private readonly LuaState? state;
        private readonly bool nested;
        private readonly LuaState.BudgetScope scope;

        internal Call(LuaState state, bool nested, LuaState.BudgetScope scope)
        {
            this.state = state;
            this.nested = nested;
            this.scope = scope;
        }

        /// <summary>
        /// How the call ended. Only a call made from the host answers for itself: one made inside a running script
        /// is stopped with it (or skipped with it), and the outer call answers.
        /// </summary>
        public LuaCallStop Stop => state == null || nested ? LuaCallStop.None : state.LastCallStop;

        /// <inheritdoc/>
        public void Dispose() => scope.Dispose();
    }
}
