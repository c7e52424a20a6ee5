namespace Engine.Rendering;

/// <summary>
/// The side and far planes of a camera's view volume, for dropping renderers whose bounds lie wholly
/// outside it. The near plane is left out on purpose: an object at or just in front of the camera is
/// kept, as drawing it costs less than a wrongly missing one; what lies wholly behind the camera's own
/// position is dropped, which bounds the volume so the culling grid can visit only the cells around it.
/// </summary>
internal readonly struct CameraFrustum
{
    private readonly Vector4 left, right, bottom, top, far, behind;
    private readonly Matrix4x4 inverse;
    private readonly Vector3 eye, forward;
    private readonly float back;
    private readonly bool active;

    private CameraFrustum(in Matrix4x4 viewProjection, Vector3 eye, Vector3 forward, float near)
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
        // An orthographic camera may see behind itself through a negative near plane.
        float back = Math.Min(0f, near);
        behind = new Vector4(forward.x, forward.y, forward.z, -Vector3.Dot(forward, eye) - back);
        this.back = back;
        inverse = viewProjection.Inverse;
        this.eye = eye;
        this.forward = forward;
        active = true;
    }

    /// <summary>The frustum of <paramref name="camera"/> as it draws now.</summary>
    public static CameraFrustum Of(Camera camera) =>
        new(camera.ProjectionMatrix * camera.WorldToCameraMatrix, camera.Transform.Position, camera.Transform.Forward, camera.NearClipPlane);

    /// <summary>
    /// A world box holding every box <see cref="MayContain"/> keeps: the view volume's corners at the near and far
    /// planes and the near corners pulled back to the camera's plane. False when the matrices give no finite box.
    /// </summary>
    public bool TryGetBox(out Bounds box)
    {
        box = default;
        if (!active)
        {
            return false;
        }
        Vector3 min = new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
        Vector3 max = -min;
        for (int i = 0; i < 8; i++)
        {
            var ndc = new Vector4((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, (i & 4) == 0 ? -1f : 1f, 1f);
            Vector4 h = inverse * ndc;
            if (!(MathF.Abs(h.w) > 1e-12f))
            {
                return false;
            }
            var p = new Vector3(h.x / h.w, h.y / h.w, h.z / h.w);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            if ((i & 4) == 0)
            {
                Vector3 pulled = p - forward * (Vector3.Dot(p - eye, forward) - back);
                min = Vector3.Min(min, pulled);
                max = Vector3.Max(max, pulled);
            }
        }
        if (!float.IsFinite(min.x + min.y + min.z + max.x + max.y + max.z))
        {
            return false;
        }
        box.SetMinMax(min, max);
        return true;
    }

    /// <summary>False only when the box is wholly outside one plane; unknown values (NaN) count as inside.</summary>
    public bool MayContain(in Bounds box)
    {
        if (!active)
        {
            return true;
        }
        return !Outside(left, box) && !Outside(right, box) && !Outside(bottom, box) && !Outside(top, box) && !Outside(far, box) && !Outside(behind, box);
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
