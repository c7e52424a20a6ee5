namespace Engine;

/// <summary>
/// A scene object: a named node of the hierarchy that carries components. Objects made with
/// <c>new GameObject(name)</c> join the active scene (or the scene being loaded); templates made with
/// <see cref="CreateTemplate"/> belong to no scene and are never awakened or updated. Main thread only.
/// </summary>
[Engine.Lua.LuaExport, Engine.Lua.LuaCamelCase]
public sealed class GameObject : EngineObject
{
    /// <summary>The tag objects get when none is set.</summary>
    public const string UntaggedTag = "Untagged";

    internal readonly List<Component> components = new();
    internal Scene? scene;
    internal bool activeInHierarchy = true;
    internal bool queuedForWake;
    internal bool madeByScript;
    private bool activeSelf = true;
    private int layer;
    private string tag = UntaggedTag;

    /// <summary>Makes an active object at the origin of the active scene (or of the scene being loaded).</summary>
    public GameObject(string name = "New Game Object")
        : this(name, SceneManager.SceneForNewObjects)
    {
    }

    /// <summary>Makes an object in the active scene and adds the given component types in order.</summary>
    public GameObject(string name, params Type[] componentTypes)
        : this(name)
    {
        foreach (Type type in componentTypes)
        {
            AddComponent(type);
        }
    }

    private GameObject(string name, Scene? scene)
    {
        MainThread.CheckAccess("new GameObject");
        if (scene is not null)
        {
            ScriptObjectBudget.Admit(1);
        }
        Name = name;
        this.scene = scene;
        Transform = Component.Construct<Transform>(this, typeof(Transform));
        components.Add(Transform);
        Transform.awakened = scene is not null;
        if (scene is not null)
        {
            scene.roots.Add(this);
            SceneRuntime.NoteNewLiveObject(this);
            ScriptObjectBudget.Count(this);
        }
    }

    /// <summary>The object's own transform, always its first component.</summary>
    public Transform Transform { get; }

    /// <summary>The object's own active flag (it is only really active when its parents are too).</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Layer number 0..31, used by cameras' culling masks.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            MainThread.CheckAccess("GameObject.Layer");
            if (value < 0 || value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layer must be 0..31.");
            }
            if (layer != value)
            {
                layer = value;
                SceneChangeHooks.LayerChanged?.Invoke(this);
            }
        }
    }

    /// <summary>Free-form tag text, "Untagged" by default.</summary>
    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? UntaggedTag : value;
    }

    /// <summary>The scene the object belongs to; null for templates.</summary>
    public Scene? Scene => scene;

    /// <summary>True for an object outside every scene (a template for <see cref="EngineObject.Instantiate{T}(T, Transform?)"/>).</summary>
    public bool IsTemplate => scene is null;

    /// <summary>
    /// Makes a template: an object outside every scene, never awakened or updated, that
    /// <see cref="EngineObject.Instantiate{T}(T, Transform?)"/> clones. Build its children with this method too.
    /// </summary>
    public static GameObject CreateTemplate(string name) => new(name, (Scene?)null);

    /// <summary>
    /// Holds back Awake and OnEnable of objects created or activated until the returned scope (and every
    /// enclosing one) is disposed, so a loader can add all components and set their fields first.
    /// </summary>
    [Engine.Lua.LuaHide]
    public static IDisposable DeferAwake() => SceneRuntime.BeginDeferAwake();

    /// <summary>Sets the object's own active flag, running Awake/OnEnable or OnDisable down the hierarchy.</summary>
    public void SetActive(bool value)
    {
        MainThread.CheckAccess("SetActive");
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }
        activeSelf = value;
        SceneRuntime.RefreshActiveState(this);
    }

    /// <summary>True when the tag equals <paramref name="value"/>.</summary>
    public bool CompareTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);

    /// <summary>Adds a component of type T; for a live, active object its Awake and OnEnable run before this returns.</summary>
    public T AddComponent<T>()
        where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type (a concrete <see cref="Component"/> other than <see cref="Engine.Transform"/>).</summary>
    public Component AddComponent(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        MainThread.CheckAccess("AddComponent");
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
        {
            throw new ArgumentException("'" + componentType.FullName + "' is not a concrete component type.", nameof(componentType));
        }
        if (typeof(Transform).IsAssignableFrom(componentType))
        {
            throw new ArgumentException("Every object already has its one Transform; '" + Name + "' can't get another.", nameof(componentType));
        }
        ScriptObjectBudget.AdmitComponent(this, components.Count);
        if (IsDestroyed)
        {
            throw new InvalidOperationException("Can't add '" + componentType.Name + "' to '" + Name + "': the object was destroyed.");
        }
        Component component = Component.Construct<Component>(this, componentType);
        components.Add(component);
        if (scene is not null)
        {
            ScriptObjectBudget.Count(component);
        }
        SceneRuntime.NoteComponentAdded(component);
        return component;
    }

    /// <summary>The first component that is a T (base types and interfaces count), or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component c in components)
        {
            if (c is T match)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (Component c in components)
        {
            if (type.IsInstanceOfType(c))
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The first component whose type's short or full name is <paramref name="typeName"/> (or a base type's), or null.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (Component c in components)
        {
            for (Type? t = c.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            {
                if (t.Name == typeName || t.FullName == typeName)
                {
                    return c;
                }
            }
        }
        return null;
    }

    /// <summary>Gets the first component that is a T; false when there is none.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component that is a T, in the order they were added.</summary>
    public T[] GetComponents<T>()
        where T : class => components.OfType<T>().ToArray();

    /// <summary>Appends every component that is a T, in the order they were added, to <paramref name="results"/>; allocates nothing, for per-frame walks.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (Component c in components)
        {
            if (c is T match)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>A copy of the list of all components, the transform first.</summary>
    public Component[] GetAllComponents() => components.ToArray();

    /// <summary>
    /// The first T on this object or its descendants, depth first; inactive objects are skipped unless
    /// <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        foreach (GameObject go in SceneRuntime.DepthFirst(this))
        {
            if (!includeInactive && !go.activeInHierarchy)
            {
                continue;
            }
            T? found = go.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first; inactive objects are skipped unless asked.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        foreach (GameObject go in SceneRuntime.DepthFirst(this))
        {
            if (includeInactive || go.activeInHierarchy)
            {
                result.AddRange(go.components.OfType<T>());
            }
        }
        return result.ToArray();
    }

    /// <summary>The first T on this object or its ancestors, nearest first; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (includeInactive || t.GameObject.activeInHierarchy)
            {
                T? found = t.GameObject.GetComponent<T>();
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Calls the method named <paramref name="methodName"/> (public or not, with one parameter or none) on
    /// every behaviour of this object; platform answers arrive this way. Logs a warning when no behaviour has it.
    /// </summary>
    [Engine.Lua.LuaHide]
    public void SendMessage(string methodName, object? value = null) => Messaging.Send(this, methodName, value, requireReceiver: true);

    /// <summary>Like <see cref="SendMessage"/>, but without the warning when nothing receives it.</summary>
    [Engine.Lua.LuaHide]
    public void SendMessageIfReceived(string methodName, object? value = null) => Messaging.Send(this, methodName, value, requireReceiver: false);

    /// <summary>Calls the method on every behaviour of this object and of its active descendants.</summary>
    [Engine.Lua.LuaHide]
    public void BroadcastMessage(string methodName, object? value = null)
    {
        foreach (GameObject go in SceneRuntime.DepthFirst(this).ToArray())
        {
            if (go == this || go.activeInHierarchy)
            {
                Messaging.Send(go, methodName, value, requireReceiver: false);
            }
        }
    }

    /// <summary>
    /// Finds an active object by name, or by path: "A/B/C" matches C under B under any A, a leading "/"
    /// requires A to be a root. Searches the loaded scenes and the kept-across-loads scene; null when none.
    /// </summary>
    public static GameObject? Find(string nameOrPath) => SceneSearch.Find(nameOrPath);

    /// <summary>The first active object with the given tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => SceneSearch.AllLiveObjects(false).FirstOrDefault(g => g.CompareTag(tag));

    /// <summary>Every active object with the given tag.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => SceneSearch.AllLiveObjects(false).Where(g => g.CompareTag(tag)).ToArray();

    internal void SetActiveSelfSilently(bool value) => activeSelf = value;
}
