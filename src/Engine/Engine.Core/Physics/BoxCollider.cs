namespace Engine;

/// <summary>
/// A box in the object's local space, given by its centre and size; both follow the object's transform, so the
/// world box grows with the object's scale.
/// </summary>
[Engine.Lua.LuaExport, Engine.Lua.LuaCamelCase]
public sealed class BoxCollider : Collider
{
    [SerializeField]
    private Vector3 center;
    [SerializeField]
    private Vector3 size = Vector3.One;

    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set => center = value;
    }

    /// <summary>Full size of the box along the object's local axes (before the object's scale).</summary>
    public Vector3 Size
    {
        get => size;
        set => size = value;
    }

    /// <inheritdoc />
    public override Bounds Bounds => new Bounds(center, size).TransformedBy(Transform.LocalToWorldMatrix);
}
