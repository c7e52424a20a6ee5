namespace Engine.Rendering;

/// <summary>
/// The side and far planes of a camera's view volume, for dropping renderers whose bounds lie wholly
/// outside it. The near plane is left out on purpose: an object at or just in front of the camera is
/// kept, as drawing it costs less than a wrongly missing one.
/// </summary>
internal readonly struct CameraFrustum
{
    private readonly Vector4 left, right, bottom, top, far;
    private readonly bool active;

    private CameraFrustum(in Matrix4x4 viewProjection)
    {
        // Rows of the clip matrix; a point is inside where row3 +- rowN >= 0 (GL clip space).
        Vector4 r0 = new(viewProjection.m00, viewProjection.m01, viewProjection.m02, viewProjection.m03);
        Vector4 r1 = new(viewProjection.m10, viewProjection.m11, viewProjection.m12, viewProjection.m13);
        Vector4 r2 = new(viewProjection.m20, viewProjection.m21, viewProjection.m22, viewProjection.m23);
        Vector4 r3 = new(viewProjection.m30, viewProjection.m31, viewProjection.m32, viewProjection.m33);
        left = r3 + r0;
        right = r3 - r0;
        bottom = r3 + r1;
        top = r3 - r1;
        far = r3 - r2;
        active = true;
    }

    /// <summary>The frustum of <paramref name="camera"/> as it draws now.</summary>
    public static CameraFrustum Of(Camera camera) => new(camera.ProjectionMatrix * camera.WorldToCameraMatrix);

    /// <summary>False only when the box is wholly outside one plane; unknown values (NaN) count as inside.</summary>
    public bool MayContain(in Bounds box)
    {
        if (!active)
        {
            return true;
        }
        return !Outside(left, box) && !Outside(right, box) && !Outside(bottom, box) && !Outside(top, box) && !Outside(far, box);
    }

    private static bool Outside(in Vector4 plane, in Bounds box)
    {
        Vector3 c = box.center, e = box.extents;
        float distance = plane.x * c.x + plane.y * c.y + plane.z * c.z + plane.w;
        float reach = MathF.Abs(plane.x) * e.x + MathF.Abs(plane.y) * e.y + MathF.Abs(plane.z) * e.z;
        // Written so NaN compares false and keeps the box.
        return distance + reach < 0f;
    }
}
