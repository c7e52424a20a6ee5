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

    /// <summary>Forwards a life-cycle event to the script; whatever the script returns is released at once.</summary>
    protected void Forward(string name, object? arg = null)
    {
        // Nobody reads a forward's result: a table or function handle left to the collector would hold
        // its registry reference for an unknown time.
        (CallMethod(name, arg) as IDisposable)?.Dispose();
        DisableIfTimedOut(name);
    }

    /// <summary>
    /// Disables the component when its script's last call was stopped at the state's time limit: a script that
    /// ran away once would otherwise hold every later frame for the whole limit.
    /// </summary>
    private void DisableIfTimedOut(string what)
    {
        if (table?.table is not LuaTable t || !t.IsAlive || !t.State.LastCallTimedOut || !Enabled)
        {
            return;
        }
        Logger.LogError("[lua] '" + lua + "' on '" + (GameObject?.Name ?? "?") + "' ran past its time limit in " + what + ". The component is disabled.");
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
        if (runUpdate && isScript)
        {
            table?.CallSelf(update);
            DisableIfTimedOut("Update");
        }
    }

    /// <summary>Per-frame call from the hub after all updates: the cached "LateUpdate".</summary>
    public virtual void DoLateUpdate()
    {
        if (runLateupdate && isScript)
        {
            table?.CallSelf(lateUpdate);
            DisableIfTimedOut("LateUpdate");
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
