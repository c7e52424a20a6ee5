using static Engine.Lua.Native.LuaNative;

namespace Engine.Lua;

/// <summary>
/// The frame's script time: calls made inside <see cref="Budgeted"/> share one allowance of run time per frame,
/// started by <see cref="BeginFrame"/>. Only the time those calls run is charged, not the host's work between them.
/// A budgeted call still running once the allowance is spent is stopped like one past its own time limit; a
/// budgeted call begun after that does not run at all. Many runaway scripts can then hold a frame no longer than the
/// budget together, where each one's own limit would add up without end. A call begun with less than a quarter of
/// the budget left still has that quarter, so one that starts late is not stopped for the time the calls before it
/// took; the frame's scripts then overrun by that quarter at most.
/// </summary>
public sealed partial class LuaState
{
    private int budgetedDepth;

    /// <summary>Starts the frame's script time, <paramref name="budget"/> of budgeted calls; zero or less for none.</summary>
    public void BeginFrame(TimeSpan budget)
    {
        if (!IsClosed)
        {
            shim_begin_frame(Handle, budget > TimeSpan.Zero ? (long)(budget.TotalMilliseconds * 1_000_000) : 0);
        }
    }

    /// <summary>
    /// Marks the calls into Lua made until the scope is disposed as the frame's budgeted ones; scopes nest, and only
    /// a call made from the host (not one inside a running script) is charged to the frame's script time.
    /// </summary>
    public BudgetScope Budgeted() => new(this);

    /// <summary>
    /// What the budgeted calls of the current frame have been charged so far (on a clock precise to well under a
    /// microsecond: the frame's calls are many and short).
    /// </summary>
    internal TimeSpan FrameScriptTime => IsClosed ? TimeSpan.Zero : TimeSpan.FromTicks(shim_frame_spent_ns(Handle) / 100);

    /// <summary>True while managed code runs under a call into this state (a script called back into the host).</summary>
    public bool IsInCall => callDepth > 0;

    /// <summary>
    /// True while the running call from the host is being stopped (its time limit, the frame's script time or the
    /// quit): whatever it calls or loads from then on fails at once, and only the outermost call reports the stop.
    /// </summary>
    public bool IsStopping => !IsClosed && shim_stop_text(Handle) != IntPtr.Zero;

    /// <summary>The error the running call is being stopped with; null while it runs on.</summary>
    internal string? StopText => IsClosed ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8(shim_stop_text(Handle));

    /// <summary>How the last call from managed code into Lua ended, when it did not simply return.</summary>
    public LuaCallStop LastCallStop => IsClosed ? LuaCallStop.None : (LuaCallStop)shim_last_stop(Handle);

    /// <summary>The span of budgeted calls; disposing it ends the outermost one.</summary>
    public readonly struct BudgetScope : IDisposable
    {
        private readonly LuaState state;

        internal BudgetScope(LuaState state)
        {
            this.state = state;
            if (state.budgetedDepth++ == 0 && !state.IsClosed)
            {
                shim_set_budgeted(state.Handle, 1);
            }
        }

        /// <inheritdoc/>
        public void Dispose()
        {
            if (state != null && --state.budgetedDepth == 0 && !state.IsClosed)
            {
                shim_set_budgeted(state.Handle, 0);
            }
        }
    }
}

/// <summary>Why a call from managed code into Lua did not run to its own end.</summary>
public enum LuaCallStop
{
    /// <summary>It ran and returned (or raised an error of its own).</summary>
    None = 0,

    /// <summary>Stopped at the state's time limit.</summary>
    TimeLimit = 1,

    /// <summary>Stopped because the client is quitting.</summary>
    Quit = 2,

    /// <summary>Stopped when the frame's script time was spent.</summary>
    FrameBudget = 3,

    /// <summary>Not run: the frame's script time was spent when it was made.</summary>
    Skipped = 4,
}
