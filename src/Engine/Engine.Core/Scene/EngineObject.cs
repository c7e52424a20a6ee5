namespace Engine;

/// <summary>
/// Base of every engine object: scene objects, components and assets. An object stays usable until it is
/// destroyed; <c>if (obj)</c> and <see cref="IsAlive"/> test "not null and not destroyed", which is what
/// scripts and native code must check before touching an object they did not create.
/// </summary>
[Engine.Lua.LuaExport, Engine.Lua.LuaCamelCase]
public abstract class EngineObject
{
    private static int nextInstanceId;

    private string name = string.Empty;
    private int instanceId;

    /// <summary>Gives the object a process-unique instance id.</summary>
    protected EngineObject()
    {
        instanceId = Interlocked.Increment(ref nextInstanceId);
    }

    /// <summary>The object's name; a component's name is its scene object's name.</summary>
    public virtual string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>True once the object has been destroyed (for <see cref="Destroy"/>, from the end of that frame on).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a <see cref="Destroy"/> call and the end of the frame that carries it out.</summary>
    internal bool DestroyPending { get; set; }

    /// <summary>True while OnDisable/OnDestroy of this object run, so a nested destroy can't run them twice.</summary>
    internal bool BeingDestroyed { get; set; }

    /// <summary>A number unique to this object within the process.</summary>
    public int GetInstanceID() => instanceId;

    /// <summary>True when <paramref name="obj"/> is not null and not destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>True when the object is not null and not destroyed.</summary>
    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    /// <summary>
    /// Destroys a scene object (with its children and components), a component or an asset at the end of
    /// the current frame, or once <paramref name="delay"/> scaled seconds have passed. Null and already
    /// destroyed objects are ignored. Main thread only.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        MainThread.CheckAccess("Destroy");
        SceneRuntime.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys the object at once, running OnDisable and OnDestroy now. Prefer <see cref="Destroy"/> inside frame callbacks.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        MainThread.CheckAccess("DestroyImmediate");
        SceneRuntime.DestroyNow(obj);
    }

    /// <summary>
    /// Clones <paramref name="original"/>. A scene object or component is cloned with its whole object tree
    /// into <paramref name="parent"/>'s scene (or the active scene); the clone's root is named "X(Clone)",
    /// stored fields are copied and references inside the cloned tree point at the clones.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        MainThread.CheckAccess("Instantiate");
        return Instantiation.Clone(original, parent, null, null);
    }

    /// <summary>
    /// The untyped form of <see cref="Instantiate{T}(T, Transform?)"/>, for callers that hold only an
    /// <see cref="EngineObject"/> (scripts cannot name a generic method).
    /// </summary>
    public static EngineObject Instantiate(EngineObject original, Transform? parent = null) => Instantiate<EngineObject>(original, parent);

    /// <summary>Clones <paramref name="original"/> and places the clone's root at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        MainThread.CheckAccess("Instantiate");
        return Instantiation.Clone(original, parent, position, rotation);
    }

    /// <summary>
    /// Keeps a root scene object (or a component's root object) across single scene loads by moving it to
    /// the hidden "DontDestroyOnLoad" scene. A non-root object is refused with a warning.
    /// </summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        MainThread.CheckAccess("DontDestroyOnLoad");
        SceneManager.MoveToDontDestroyOnLoad(obj);
    }

    /// <summary>The first live component of type T in the loaded scenes (active objects only unless asked), or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (T found in SceneRuntime.EnumerateComponents<T>(includeInactive))
        {
            return found;
        }
        return null;
    }

    /// <summary>Every live component of type T in the loaded scenes, in scene and hierarchy order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class => SceneRuntime.EnumerateComponents<T>(includeInactive).ToArray();

    /// <summary>Name and type, for logs.</summary>
    public override string ToString() => Name + " (" + GetType().Name + ")";

    /// <summary>
    /// Called once when the object is destroyed, after any OnDestroy; assets free native memory here.
    /// Must not throw.
    /// </summary>
    protected virtual void ReleaseResources()
    {
    }

    /// <summary>
    /// Makes the clone used by <see cref="Instantiate{T}(T, Transform?)"/> for objects that are not scene
    /// objects or components. The default copies every field (shallow); assets holding native data override it.
    /// </summary>
    protected virtual EngineObject CloneObject()
    {
        var copy = (EngineObject)MemberwiseClone();
        copy.instanceId = Interlocked.Increment(ref nextInstanceId);
        copy.IsDestroyed = false;
        copy.DestroyPending = false;
        return copy;
    }

    internal EngineObject CloneObjectInternal() => CloneObject();

    internal void ReleaseResourcesInternal()
    {
        try
        {
            ReleaseResources();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this, "releasing its resources");
        }
    }
}
