using Engine;
using Engine.Rendering;

namespace MorvaneHot;

/// <summary>
/// A camera's world-to-viewport mapping taken once, so a refresh can test thousands of points without rebuilding the
/// camera's matrices for each: viewport x and y run 0 … 1 from the bottom-left. Pure math; works headless.
/// </summary>
public readonly struct ViewportProjection
{
    private readonly Matrix4x4 worldToClip;

    /// <summary>Takes the camera's current view and projection.</summary>
    public ViewportProjection(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        worldToClip = camera.ProjectionMatrix * camera.WorldToCameraMatrix;
        IsValid = true;
    }

    /// <summary>False for the default value, which sees nothing.</summary>
    public bool IsValid { get; }

    /// <summary>
    /// Viewport position of a world point; false when the point is behind the camera (or there is none), in which
    /// case it is on no screen.
    /// </summary>
    public bool TryProject(Vector3 world, out float vx, out float vy)
    {
        if (!IsValid)
        {
            vx = vy = 0f;
            return false;
        }
        Vector4 clip = worldToClip * new Vector4(world.x, world.y, world.z, 1f);
        if (!(clip.w > 1e-6f))
        {
            vx = vy = 0f;
            return false;
        }
        vx = (clip.x / clip.w + 1f) * 0.5f;
        vy = (clip.y / clip.w + 1f) * 0.5f;
        return true;
    }
}
