namespace Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object, submesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            Mesh? mesh = DrawnMesh;
            if (mesh == null)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }
            Bounds local = mesh.Bounds;
            Matrix4x4 m = Transform.LocalToWorldMatrix;
            Vector3 min = local.Min, max = local.Max;
            var world = new Bounds(m.MultiplyPoint3x4(local.center), Vector3.Zero);
            for (int i = 0; i < 8; i++)
            {
                world.Encapsulate(m.MultiplyPoint3x4(new Vector3(
                    (i & 1) == 0 ? min.x : max.x, (i & 2) == 0 ? min.y : max.y, (i & 4) == 0 ? min.z : max.z)));
            }
            return world;
        }
    }

    internal override Mesh? DrawnMesh
    {
        get
        {
            MeshFilter? filter = GetComponent<MeshFilter>();
            return filter && filter!.SharedMesh is Mesh mesh && mesh ? mesh : null;
        }
    }
}
