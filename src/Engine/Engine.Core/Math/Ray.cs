namespace Engine;

/// <summary>A half-line from an origin along a unit direction (picking, camera rays).</summary>
public struct Ray
{
    /// <summary>Start point.</summary>
    public Vector3 origin;
    /// <summary>Unit direction.</summary>
    public Vector3 direction;

    /// <summary>Makes a ray; the direction is normalized.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.Normalized;
    }

    /// <summary>The point at <paramref name="distance"/> along the ray.</summary>
    public readonly Vector3 GetPoint(float distance) => origin + direction * distance;

    /// <summary>Formats as "Origin: (…), Dir: (…)".</summary>
    public override readonly string ToString() => "Origin: " + origin + ", Dir: " + direction;
}
