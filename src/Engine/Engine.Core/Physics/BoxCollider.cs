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

    /// <summary>
    /// Ray test against the box as the object's transform places it (turned and scaled with it; a zero size along an
    /// axis is a flat face). True when the ray meets it within <paramref name="maxDistance"/> world units;
    /// <paramref name="distance"/> is the world distance to the entry point (0 from inside).
    /// </summary>
    public bool Raycast(Ray ray, out float distance, float maxDistance)
    {
        distance = 0f;
        if (!Enabled || !GameObject.ActiveInHierarchy)
        {
            return false;
        }
        Matrix4x4 toLocal = Transform.WorldToLocalMatrix;
        Vector3 localOrigin = toLocal.MultiplyPoint3x4(ray.origin);
        Vector3 localDirection = toLocal.MultiplyVector(ray.direction);
        if (localDirection.SqrMagnitude == 0f)
        {
            return false;
        }
        var local = new Ray { origin = localOrigin, direction = localDirection };
        if (!new Bounds(center, size).IntersectRay(local, out float t))
        {
            return false;
        }
        // t is in units of the unnormalised local direction, which is one world unit of the ray.
        distance = t;
        return distance <= maxDistance;
    }

    /// <inheritdoc />
    public override Bounds Bounds => new Bounds(center, size).TransformedBy(Transform.LocalToWorldMatrix);
}
