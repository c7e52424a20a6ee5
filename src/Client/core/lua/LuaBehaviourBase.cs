using Engine;
using Engine.Lua;

/// <summary>
/// Binds one script table to a scene object: forwards the object's life-cycle events to same-named script
/// functions and lets native code call its script by name. Every call goes through <see cref="MyLuaTable"/>,
/// so a Lua error never leaves the component.
/// </summary>
public class LuaBehaviourBase : Behaviour
{
    /// <summary>Script used when <see cref="lua"/> is empty: a data-only table.</summary>
    public const string DEFAULT_LUA_VALUE = "Utils/LuaData";

    /// <summary>Script name; empty means the component has no script of its own.</summary>
    public string lua = string.Empty;

    /// <summary>The script table handle, made on first need.</summary>
    protected MyLuaTable? table;

    /// <summary>False when the component has no script of its own; all forwards are then skipped.</summary>
    protected bool isScript = true;

    /// <summary>The script has an "Update" function.</summary>
    protected bool updateDataValid;

    /// <summary>The script has a "LateUpdate" function.</summary>
    protected bool lateupdateDataValid;

    /// <summary>"Update" is called by <see cref="DoUpdate"/>.</summary>
    protected bool runUpdate;

    /// <summary>"LateUpdate" is called by <see cref="DoLateUpdate"/>.</summary>
    protected bool runLateupdate;

    /// <summary>The first-update hook has run.</summary>
    protected bool startPassed;

    private Action? updateAction;
    private Action? lateUpdateAction;

    /// <summary>The table's cached "Update" function, or null.</summary>
    protected LuaFunction? update { get; private set; }

    /// <summary>The table's cached "LateUpdate" function, or null.</summary>
    protected LuaFunction? lateUpdate { get; private set; }

    /// <summary>True to join the per-frame hub even when the script has neither "Update" nor "LateUpdate".</summary>
    public virtual bool ForceUpdate => false;

    /// <summary>True when the component has joined the hub's update list (diagnostics and tests).</summary>
    public bool IsInUpdateList => updateAction != null && LuaBehaviourUpdater.UpdateActions.Contains(updateAction);

    /// <summary>True when the component has joined the hub's late-update list.</summary>
    public bool IsInLateUpdateList => lateUpdateAction != null && LuaBehaviourUpdater.LateUpdateActions.Contains(lateUpdateAction);

    /// <summary>Calls the script function <paramref name="name"/> with the table as self; null without script or table.</summary>
    public object? CallMethod(string name, object? a = null, object? b = null, object? c = null, object? d = null)
    {
        if (!isScript || table == null)
        {
            return null;
        }
        return table.CallMethod(name, a, b, c, d);
    }

    /// <summary>
    /// Forwards a life-cycle event to the script; whatever the script returns is released at once. Awake, OnEnable
    /// and Start share the frame's script time with the updates: one made after that time is spent is put off, in
    /// order, to the next frame, and the updates wait for it.
    /// </summary>
    protected void Forward(string name, object? arg = null)
    {
        if (!isScript || table == null)
        {
            return;
        }
        bool budgeted = name is "Awake" or "OnEnable" or "Start";
        if (budgeted && deferred != null)
        {
            deferred.Add(name);
            return;
        }
        if (table.GetFunction(name) is not LuaFunction fn)
        {
            return;
        }
        LuaCallStop stop;
        if (budgeted)
        {
            using ScriptFrameBudget.Call call = ScriptFrameBudget.Enter(table.table?.State);
            // Nobody reads a forward's result: a table or function handle left to the collector would hold
            // its registry reference for an unknown time.
            (table.CallMethod(fn, arg) as IDisposable)?.Dispose();
            stop = call.Stop;
        }
        else
        {
            bool nested = table.table?.State is not { } state || state.IsInCall;
            (table.CallMethod(fn, arg) as IDisposable)?.Dispose();
            stop = nested || table?.table is not { IsAlive: true } t ? LuaCallStop.None : t.State.LastCallStop;
        }
        if (stop == LuaCallStop.Skipped)
        {
            Defer(name);
            return;
        }
        DisableIfOutOfTime(name, stop);
    }

    // Events put off to the next frame, oldest first; null when none waits.
    private List<string>? deferred;

    /// <summary>True while life-cycle events wait for the next frame's script time (tests, diagnostics).</summary>
    public bool HasDeferredEvents => deferred != null;

    private void Defer(string name)
    {
        deferred = [name];
        LuaBehaviourUpdater.Defer(this);
    }

    /// <summary>
    /// Runs the events put off from an earlier frame, in order, until one is put off again; true when none waits
    /// any more. An OnEnable or Start of a component disabled in the meantime is dropped, as the engine would not
    /// have made it.
    /// </summary>
    internal bool RunDeferred()
    {
        List<string>? waiting = deferred;
        deferred = null;
        if (waiting == null || IsDestroyed || table == null)
        {
            return true;
        }
        for (int i = 0; i < waiting.Count; i++)
        {
            if (waiting[i] != "Awake" && !(Enabled && GameObject is { ActiveInHierarchy: true }))
            {
                continue;
            }
            Forward(waiting[i]);
            if (deferred != null)
            {
                // Put off again: the rest go after it, in order.
                deferred.AddRange(waiting.Skip(i + 1));
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Disables the component when its script's call was stopped at the state's time limit or at the frame's
    /// script time: a script that ran away once would otherwise hold every later frame for the whole limit.
    /// </summary>
    private void DisableIfOutOfTime(string what, LuaCallStop stop)
    {
        if (stop is not (LuaCallStop.TimeLimit or LuaCallStop.FrameBudget) || !Enabled)
        {
            return;
        }
        string limit = stop == LuaCallStop.FrameBudget
            ? "the frame's script time (" + ScriptFrameBudget.Budget.TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms)"
            : "its time limit";
        Logger.LogError("[lua] '" + lua + "' on '" + (GameObject?.Name ?? "?") + "' ran past " + limit + " in " + what + ". The component is disabled.");
        Enabled = false;
    }

    /// <summary>The script table, made on first use; null when the script yielded none.</summary>
    public LuaTable? TryGetLuaTable()
    {
        if (table == null)
        {
            if (string.IsNullOrEmpty(lua))
            {
                lua = DEFAULT_LUA_VALUE;
                isScript = false;
            }
            table = new MyLuaTable(lua);
            if (isScript)
            {
                update = table.GetFunction("Update");
                lateUpdate = table.GetFunction("LateUpdate");
            }
            if (table.table != null)
            {
                PassValues(table.table);
            }
        }
        updateDataValid = update != null;
        lateupdateDataValid = lateUpdate != null;
        runUpdate = startPassed && updateDataValid;
        runLateupdate = startPassed && lateupdateDataValid;
        return table.table;
    }

    /// <summary>Leaves the hub and, when a table exists, disposes it and forgets it and both cached functions.</summary>
    public void RecycleLuaTable()
    {
        UnRegistUpdate();
        deferred = null;
        if (table != null)
        {
            table.Dispose();
            table = null;
            update = null;
            lateUpdate = null;
        }
    }

    /// <summary>Joins the hub for whichever of update and late update the script defines (or all, when forced).</summary>
    public void RegistUpdate()
    {
        if (updateDataValid || ForceUpdate)
        {
            LuaBehaviourUpdater.RegistUpdate(updateAction ??= DoUpdate);
        }
        if (lateupdateDataValid || ForceUpdate)
        {
            LuaBehaviourUpdater.RegistLateUpdate(lateUpdateAction ??= DoLateUpdate);
        }
    }

    /// <summary>Leaves both hub lists.</summary>
    public void UnRegistUpdate()
    {
        LuaBehaviourUpdater.UnRegistUpdate(updateAction ??= DoUpdate);
        LuaBehaviourUpdater.UnregistLateUpdate(lateUpdateAction ??= DoLateUpdate);
    }

    /// <summary>Writes "gameObject", "transform" and "behaviour" into a fresh table, then <see cref="PassExtras"/>.</summary>
    public void PassValues(LuaTable t)
    {
        t.Set("gameObject", GameObject);
        t.Set("transform", Transform);
        t.Set("behaviour", this);
        PassExtras(t);
    }

    /// <summary>Lets a subclass write extra fields into the fresh script table.</summary>
    protected virtual void PassExtras(LuaTable t) { }

    /// <summary>Creation hook: makes the table and calls "Awake".</summary>
    protected override void Awake()
    {
        TryGetLuaTable();
        Forward("Awake");
    }

    /// <summary>First-update hook: arms the per-frame calls and calls "Start".</summary>
    protected override void Start()
    {
        startPassed = true;
        runUpdate = updateDataValid;
        runLateupdate = lateupdateDataValid;
        Forward("Start");
    }

    /// <summary>Enable hook: calls "OnEnable", then joins the hub (at the end of its lists).</summary>
    protected override void OnEnable()
    {
        Forward("OnEnable");
        RegistUpdate();
    }

    /// <summary>Disable hook: leaves the hub, then calls "OnDisable".</summary>
    protected override void OnDisable()
    {
        UnRegistUpdate();
        Forward("OnDisable");
    }

    /// <summary>Per-frame call from the hub: the cached "Update" once "Start" has run.</summary>
    public virtual void DoUpdate()
    {
        if (runUpdate && isScript && deferred == null && table != null)
        {
            LuaCallStop stop;
            using (ScriptFrameBudget.Call call = ScriptFrameBudget.Enter(table.table?.State))
            {
                table.CallSelf(update);
                stop = call.Stop;
            }
            // A skipped update waits for the next frame.
            DisableIfOutOfTime("Update", stop);
        }
    }

    /// <summary>Per-frame call from the hub after all updates: the cached "LateUpdate".</summary>
    public virtual void DoLateUpdate()
    {
        if (runLateupdate && isScript && deferred == null && table != null)
        {
            LuaCallStop stop;
            using (ScriptFrameBudget.Call call = ScriptFrameBudget.Enter(table.table?.State))
            {
                table.CallSelf(lateUpdate);
                stop = call.Stop;
            }
            DisableIfOutOfTime("LateUpdate", stop);
        }
    }

    /// <summary>Destroy hook: calls "OnDestroy", leaves the hub and releases the table.</summary>
    protected override void OnDestroy()
    {
        Forward("OnDestroy");
        RecycleLuaTable();
    }

    /// <summary>Forwards the pause flag to "OnApplicationPause".</summary>
    protected override void OnApplicationPause(bool paused) => Forward("OnApplicationPause", paused);

    /// <summary>Forwards the focus flag to "OnApplicationFocus".</summary>
    protected override void OnApplicationFocus(bool focused) => Forward("OnApplicationFocus", focused);

    /// <summary>Forwards a collider entering this object's trigger to "OnTriggerEnter".</summary>
    public virtual void OnTriggerEnter(Component other) => Forward("OnTriggerEnter", other);
}
