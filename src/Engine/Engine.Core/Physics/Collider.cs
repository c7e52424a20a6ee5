namespace Engine;

/// <summary>
/// Base of the shapes that give an object an extent for hit tests and triggers. Holds the switch and the trigger
/// flag; each shape says where it lies in the world. Main thread only.
/// </summary>
[Engine.Lua.LuaExport, Engine.Lua.LuaCamelCase]
public abstract class Collider : Component
{
    [SerializeField]
    private bool enabled = true;
    [SerializeField]
    private bool isTrigger;

    /// <summary>Joins the trigger contacts' list (every collider, also of templates, which never take part).</summary>
    protected Collider() => TriggerContacts.Add(this);

    /// <summary>Whether the shape takes part (its object must also be active).</summary>
    public bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    /// <summary>Whether the shape reports what enters it ("OnTriggerEnter", see <see cref="TriggerContacts"/>) instead of blocking.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>World-space axis-aligned box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <inheritdoc />
    protected override void ReleaseResources() => TriggerContacts.Remove(this);
}
