namespace Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object, submesh i with material i.</summary>
[Engine.Lua.LuaExport, Engine.Lua.LuaCamelCase]
public sealed class MeshRenderer : Renderer
{
    // Looked up once and kept while it lives on this object: thousands of renderers ask every frame.
    private MeshFilter? filter;

    /// <inheritdoc />
    public override Bounds Bounds => TryGetCullBounds(out Bounds bounds) ? bounds : new Bounds(Transform.Position, Vector3.Zero);

    internal override Mesh? DrawnMesh
    {
        get
        {
            MeshFilter? found = filter;
            if (found is null || found.IsDestroyed || !ReferenceEquals(found.GameObject, GameObject))
            {
                found = filter = GetComponent<MeshFilter>();
            }
            return found is not null && found.SharedMesh is Mesh mesh && mesh ? mesh : null;
        }
    }

    internal override Mesh? GridMesh => DrawnMesh is Mesh mesh && !mesh.IsDynamic ? mesh : null;

    internal override bool TryGetCullBounds(out Bounds bounds)
    {
        Mesh? mesh = DrawnMesh;
        if (mesh == null)
        {
            bounds = default;
            return false;
        }
        bounds = mesh.Bounds.TransformedBy(Transform.LocalToWorldMatrix);
        return true;
    }
}
