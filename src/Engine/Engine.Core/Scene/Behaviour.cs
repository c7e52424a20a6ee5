using System.Collections;

namespace Engine;

/// <summary>
/// A component the frame loop calls: Awake when its object first becomes live and active, OnEnable,
/// Start before its first Update, Update, LateUpdate, OnDisable, OnDestroy, and the application hooks.
/// Update and LateUpdate cost nothing per frame unless a subclass overrides them. An exception in any
/// hook is logged and the frame goes on.
/// </summary>
[Engine.Lua.LuaExport, Engine.Lua.LuaCamelCase]
public abstract class Behaviour : Component
{
    internal bool notifiedEnabled;
    internal bool started;
    internal bool startQueued;
    internal List<TaskHandle>? tasks;
    private bool enabled = true;

    /// <summary>
    /// Whether the behaviour takes part in the frame. Disabling stops Update and LateUpdate and sends
    /// OnDisable; tasks already running on it go on.
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            MainThread.CheckAccess("Behaviour.Enabled");
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            SceneRuntime.OnEnabledChanged(this);
        }
    }

    /// <summary>True between OnEnable and OnDisable: enabled, awake and on an active object.</summary>
    public bool IsActiveAndEnabled => notifiedEnabled;

    /// <summary>
    /// Starts a task on this behaviour. It runs synchronously up to its first yield, is resumed by the frame
    /// loop after Update, and ends when it finishes, fails (logged), is stopped, or the object is destroyed.
    /// </summary>
    public TaskHandle StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        MainThread.CheckAccess("StartTask");
        return TaskRunner.Start(this, routine);
    }

    /// <summary>Stops a task started on this behaviour; tasks waiting on it resume. Null or finished handles are ignored.</summary>
    public void StopTask(TaskHandle? handle)
    {
        if (handle is not null && handle.Owner == this)
        {
            handle.Stop();
        }
    }

    /// <summary>Stops every task running on this behaviour.</summary>
    public void StopAllTasks()
    {
        if (tasks is null)
        {
            return;
        }
        foreach (TaskHandle handle in tasks.ToArray())
        {
            handle.Stop();
        }
        tasks.Clear();
    }

    /// <summary>Called once, when the object is first live and active in the hierarchy (even if this behaviour is disabled).</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Called each time the behaviour becomes enabled on an active object.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Called once, at the start of the frame before the behaviour's first Update.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Called every frame while enabled, after Start; override only when needed (non-overriders cost nothing).</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Called every frame after all Updates and resumed tasks, while enabled.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Called when the behaviour is disabled, its object deactivated, or before it is destroyed.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Called when the behaviour or its object is destroyed, if it was ever awake.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>Called when the application is paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Called when the application gains (true) or loses (false) focus.</summary>
    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    /// <summary>Called once when the application quits, before objects are destroyed.</summary>
    protected virtual void OnApplicationQuit()
    {
    }

    internal void CallAwake() => Guard(Awake, "running Awake");
    internal void CallOnEnable() => Guard(OnEnable, "running OnEnable");
    internal void CallStart() => Guard(Start, "running Start");
    internal void CallOnDisable() => Guard(OnDisable, "running OnDisable");
    internal void CallOnDestroy() => Guard(OnDestroy, "running OnDestroy");
    internal void CallOnApplicationQuit() => Guard(OnApplicationQuit, "running OnApplicationQuit");

    internal void CallOnApplicationPause(bool paused)
    {
        try
        {
            OnApplicationPause(paused);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this, "running OnApplicationPause");
        }
    }

    internal void CallOnApplicationFocus(bool focused)
    {
        try
        {
            OnApplicationFocus(focused);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this, "running OnApplicationFocus");
        }
    }

    // Update and LateUpdate run every frame; spelled out so the hot path allocates no delegate.
    internal void CallUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this, "running Update");
        }
    }

    internal void CallLateUpdate()
    {
        try
        {
            LateUpdate();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this, "running LateUpdate");
        }
    }

    internal void SetEnabledSilently(bool value) => enabled = value;

    private void Guard(Action hook, string doing)
    {
        try
        {
            hook();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this, doing);
        }
    }
}
