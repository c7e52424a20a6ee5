namespace Engine.Rendering;

// The one place where engine space meets GL space. Engine space is left-handed (x right, y up,
// z forward). Camera space here follows the GL convention: the camera looks down -z. So
// WorldToCameraMatrix = Scale(1, 1, -1) * inverse(camera pose), and projections are ordinary GL
// ones. The z flip mirrors depth only, so screen-space winding is unchanged: engine front faces
// (clockwise on screen) stay clockwise, and the device culls GL "front" (counter-clockwise) faces.
public sealed partial class Camera
{
    private static readonly Matrix4x4 flipZ = Matrix4x4.Scale(new Vector3(1f, 1f, -1f));

    /// <summary>World to camera space (GL convention: the camera looks down -z).</summary>
    public Matrix4x4 WorldToCameraMatrix => flipZ * Matrix4x4.TRS(Transform.Position, Transform.Rotation, Vector3.One).Inverse;

    /// <summary>Camera space back to world space.</summary>
    public Matrix4x4 CameraToWorldMatrix => WorldToCameraMatrix.Inverse;

    /// <summary>Camera space to clip space; computed from the settings unless set. <see cref="ResetProjectionMatrix"/> goes back.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (customProjection is Matrix4x4 custom)
            {
                return custom;
            }
            if (Orthographic)
            {
                float halfW = orthographicSize * Aspect;
                return Matrix4x4.Ortho(-halfW, halfW, -orthographicSize, orthographicSize, nearClipPlane, farClipPlane);
            }
            return Matrix4x4.Perspective(fieldOfView, Aspect, nearClipPlane, farClipPlane);
        }
        set => customProjection = value;
    }

    /// <summary>Makes <see cref="ProjectionMatrix"/> follow the settings again.</summary>
    public void ResetProjectionMatrix() => customProjection = null;

    /// <summary>
    /// Viewport position of a world point: x, y 0..1 from the bottom-left of the camera's rectangle,
    /// z = distance in front of the camera along its forward axis (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Vector3 eye = WorldToCameraMatrix.MultiplyPoint3x4(position);
        Vector4 clip = ProjectionMatrix * new Vector4(eye.x, eye.y, eye.z, 1f);
        float w = clip.w;
        if (MathF.Abs(w) < 1e-12f)
        {
            w = 1e-12f;
        }
        return new Vector3((clip.x / w + 1f) * 0.5f, (clip.y / w + 1f) * 0.5f, -eye.z);
    }

    /// <summary>World point at viewport (x, y), z world units in front of the camera; inverse of <see cref="WorldToViewportPoint"/>.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        (Vector3 nearEye, Vector3 farEye) = ViewportLine(position.x, position.y);
        // Point on the line through the near and far plane points whose depth (-z) is position.z.
        float dz = farEye.z - nearEye.z;
        float t = MathF.Abs(dz) < 1e-12f ? 0f : (-position.z - nearEye.z) / dz;
        Vector3 eye = nearEye + (farEye - nearEye) * t;
        return CameraToWorldMatrix.MultiplyPoint3x4(eye);
    }

    /// <summary>Screen pixel position of a world point (from the bottom-left of the target), z as in <see cref="WorldToViewportPoint"/>.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    /// <summary>World point at screen pixel (x, y), z world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    /// <summary>Screen pixels to viewport coordinates of this camera's rectangle.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        Rect r = PixelRect;
        return new Vector3(
            r.width > 0f ? (position.x - r.x) / r.width : 0f,
            r.height > 0f ? (position.y - r.y) / r.height : 0f,
            position.z);
    }

    /// <summary>Viewport coordinates of this camera's rectangle to screen pixels.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        Rect r = PixelRect;
        return new Vector3(r.x + position.x * r.width, r.y + position.y * r.height, position.z);
    }

    /// <summary>Ray from the near plane through viewport point (x, y), direction normalized.</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        (Vector3 nearEye, Vector3 farEye) = ViewportLine(position.x, position.y);
        Matrix4x4 toWorld = CameraToWorldMatrix;
        Vector3 origin = toWorld.MultiplyPoint3x4(nearEye);
        Vector3 direction = (toWorld.MultiplyPoint3x4(farEye) - origin).Normalized;
        return new Ray(origin, direction);
    }

    /// <summary>Ray from the near plane through screen pixel (x, y).</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    /// <summary>Camera-space points on the near and far planes under a viewport point.</summary>
    private (Vector3 Near, Vector3 Far) ViewportLine(float vx, float vy)
    {
        Matrix4x4 inverse = ProjectionMatrix.Inverse;
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        return (Unproject(inverse, nx, ny, -1f), Unproject(inverse, nx, ny, 1f));
    }

    private static Vector3 Unproject(Matrix4x4 inverse, float x, float y, float z)
    {
        Vector4 v = inverse * new Vector4(x, y, z, 1f);
        return new Vector3(v.x / v.w, v.y / v.w, v.z / v.w);
    }
}
