namespace Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object, submesh i with material i.</summary>
[Engine.Lua.LuaExport]
public sealed class MeshRenderer : Renderer
{
    // Looked up once and kept while it lives on this object: thousands of renderers ask every frame.
    private MeshFilter? filter;

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            Mesh? mesh = DrawnMesh;
            return mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : WorldBounds(mesh.Bounds, Transform.LocalToWorldMatrix);
        }
    }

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

    internal override bool TryGetCullBounds(out Bounds bounds)
    {
        Mesh? mesh = DrawnMesh;
        if (mesh == null)
        {
            bounds = default;
            return false;
        }
        bounds = WorldBounds(mesh.Bounds, Transform.LocalToWorldMatrix);
        return true;
    }

    // The box around the eight moved corners, computed from the centre and the matrix's absolute values.
    private static Bounds WorldBounds(in Bounds local, in Matrix4x4 m)
    {
        Vector3 c = local.center, e = local.extents;
        var center = m.MultiplyPoint3x4(c);
        var extents = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds(center, extents * 2f);
    }
}
