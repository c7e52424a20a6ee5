using System.Reflection;

namespace Engine;

/// <summary>
/// A part attached to one scene object. Components are made by <see cref="GameObject.AddComponent(Type)"/>
/// (never with <c>new</c>); <see cref="GameObject"/> is already set inside their constructors.
/// </summary>
[Engine.Lua.LuaExport, Engine.Lua.LuaCamelCase]
public abstract class Component : EngineObject
{
    [ThreadStatic]
    private static GameObject? constructingOwner;

    internal bool awakened;
    internal bool madeByScript;

    /// <summary>Binds the component to the object that is adding it.</summary>
    protected Component()
    {
        GameObject = constructingOwner
            ?? throw new InvalidOperationException("Components are made with GameObject.AddComponent, not with 'new " + GetType().Name + "()'.");
    }

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject { get; }

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The object's name; setting it renames the object.</summary>
    public override string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    /// <summary>The object's tag.</summary>
    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    /// <summary>True when the object's tag equals <paramref name="value"/>.</summary>
    public bool CompareTag(string value) => GameObject.CompareTag(value);

    /// <summary>The first component of the object that is a T, or null.</summary>
    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    /// <summary>The first component of the object assignable to <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type) => GameObject.GetComponent(type);

    /// <summary>The first component of the object whose type name is <paramref name="typeName"/>, or null.</summary>
    public Component? GetComponent(string typeName) => GameObject.GetComponent(typeName);

    /// <summary>Gets the first component of the object that is a T; false when there is none.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class => GameObject.TryGetComponent(out component);

    /// <summary>Every component of the object that is a T.</summary>
    public T[] GetComponents<T>()
        where T : class => GameObject.GetComponents<T>();

    /// <summary>The first T on the object or its descendants (see <see cref="GameObject.GetComponentInChildren{T}"/>).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Every T on the object and its descendants.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>The first T on the object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Same as <see cref="GameObject.SendMessage"/> on this component's object.</summary>
    [Engine.Lua.LuaHide]
    public void SendMessage(string methodName, object? value = null) => GameObject.SendMessage(methodName, value);

    internal static T Construct<T>(GameObject owner, Type type)
        where T : Component
    {
        GameObject? previous = constructingOwner;
        constructingOwner = owner;
        try
        {
            return (T)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
        finally
        {
            constructingOwner = previous;
        }
    }
}
