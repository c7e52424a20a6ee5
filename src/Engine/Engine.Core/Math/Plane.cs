namespace Engine;

/// <summary>A plane of points p with Dot(normal, p) + distance = 0 (used to pick points on the map ground).</summary>
public struct Plane
{
    /// <summary>Unit normal.</summary>
    public Vector3 normal;
    /// <summary>Signed distance term of the plane equation.</summary>
    public float distance;

    /// <summary>The plane through <paramref name="inPoint"/> with the given normal (normalized).</summary>
    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        normal = inNormal.Normalized;
        distance = -Vector3.Dot(normal, inPoint);
    }

    /// <summary>The plane with the given normal (normalized) and distance term.</summary>
    public Plane(Vector3 inNormal, float d)
    {
        normal = inNormal.Normalized;
        distance = d;
    }

    /// <summary>Signed distance from the plane to a point (positive on the normal's side).</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(normal, point) + distance;

    /// <summary>True when the point lies on the normal's side.</summary>
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    /// <summary>
    /// Intersects a ray with the plane. Returns true for a hit in front of the origin; <paramref name="enter"/>
    /// is the distance along the ray (0 when parallel; negative when the plane lies behind).
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.direction, normal);
        float ndot = -Vector3.Dot(ray.origin, normal) - distance;
        if (MathF.Abs(vdot) < 1e-12f)
        {
            enter = 0f;
            return false;
        }
        enter = ndot / vdot;
        return enter > 0f;
    }
}
