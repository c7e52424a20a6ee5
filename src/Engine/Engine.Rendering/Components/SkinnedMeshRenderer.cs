namespace Engine.Rendering;

/// <summary>
/// Draws its own mesh (no <see cref="MeshFilter"/>) with the object's transform. Bones are not animated: the
/// mesh is drawn in its bind pose, which is what stored characters and props show at rest. Its world bounds
/// come from <see cref="LocalBounds"/> when one is set, else from the mesh.
/// </summary>
[Engine.Lua.LuaExport, Engine.Lua.LuaCamelCase]
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField]
    private Mesh? sharedMesh;
    [SerializeField]
    private Bounds localBounds;

    /// <summary>The mesh drawn, possibly shared with other renderers.</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }

    /// <summary>Box in the object's local space that holds every pose; an empty box (the default) means the mesh's own bounds.</summary>
    public Bounds LocalBounds
    {
        get => localBounds;
        set => localBounds = value;
    }

    /// <inheritdoc />
    public override Bounds Bounds => TryGetCullBounds(out Bounds bounds) ? bounds : new Bounds(Transform.Position, Vector3.Zero);

    internal override Mesh? DrawnMesh => sharedMesh is Mesh mesh && mesh ? mesh : null;

    internal override bool TryGetCullBounds(out Bounds bounds)
    {
        Bounds? local = LocalBox();
        bounds = local?.TransformedBy(Transform.LocalToWorldMatrix) ?? default;
        return local != null;
    }

    private Bounds? LocalBox()
    {
        if (localBounds.extents != Vector3.Zero)
        {
            return localBounds;
        }
        return DrawnMesh?.Bounds;
    }
}
