using Engine;
using Engine.Lua;
using Engine.Rendering;

namespace MorvaneHot;

/// <summary>
/// A full-screen pass over the map camera that rebuilds each pixel's world position from the camera's depth texture:
/// one quad whose corners carry the view rays to the near plane's corners, scaled to reach one unit along the view
/// axis, so the shader gets the world point as camera position + ray × linear eye depth.
/// </summary>
public class ScreenDepthEffect : Behaviour, IImageEffect
{
    /// <summary>The effect's material (pass 0), set on the object template.</summary>
    public Material? mat;

    /// <summary>The camera on this object.</summary>
    public Camera? myCamera;

    /// <summary>Its transform.</summary>
    public Transform? cameraTransform;

    /// <summary>Vertical field of view in degrees, read when the effect starts.</summary>
    public float fov;

    /// <summary>Near-plane distance, read when the effect starts.</summary>
    public float near;

    /// <summary>Width / height, read when the effect starts.</summary>
    public float aspect;

    /// <summary>Half the near plane's height.</summary>
    public float halfHeight;

    /// <summary>Takes the camera, turns its depth texture on and reads its projection.</summary>
    protected override void Start()
    {
        myCamera = GetComponent<Camera>();
        if (myCamera == null)
        {
            return;
        }
        cameraTransform = myCamera.Transform;
        myCamera.DepthTextureMode = DepthTextureMode.Depth;
        fov = myCamera.FieldOfView;
        near = myCamera.NearClipPlane;
        aspect = myCamera.Aspect;
        halfHeight = near * MathF.Tan(fov * 0.5f * 0.017453292f);
    }

    /// <summary>The four corner rays: bottom-left, bottom-right, top-right, top-left (the quad's vertex order).</summary>
    public (Vector3 BottomLeft, Vector3 BottomRight, Vector3 TopRight, Vector3 TopLeft) CornerRays()
    {
        Transform t = cameraTransform!;
        Vector3 toRight = t.Right * (halfHeight * aspect);
        Vector3 toTop = t.Up * halfHeight;
        Vector3 f = t.Forward * near;
        Vector3 topLeft = f + toTop - toRight, topRight = f + toTop + toRight;
        Vector3 bottomLeft = f - toTop - toRight, bottomRight = f - toTop + toRight;
        float scale = topLeft.Magnitude / near;
        return (bottomLeft.Normalized * scale, bottomRight.Normalized * scale, topRight.Normalized * scale, topLeft.Normalized * scale);
    }

    /// <summary>Draws pass 0 of <see cref="mat"/> over <paramref name="destination"/> with <paramref name="source"/> as "_MainTex".</summary>
    public virtual void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (mat == null || cameraTransform == null || near <= 0f)
        {
            Graphics.Blit(source, destination);
            return;
        }
        var (bl, br, tr, tl) = CornerRays();
        RenderTexture? previous = RenderTexture.Active;
        RenderTexture.Active = destination;
        mat.SetTexture("_MainTex", source);
        GL.PushMatrix();
        GL.LoadOrtho();
        mat.SetPass(0);
        GL.Begin(GL.Quads);
        GL.MultiTexCoord2(0, 0f, 0f);
        GL.MultiTexCoord(1, bl);
        GL.Vertex3(0f, 0f, 0f);
        GL.MultiTexCoord2(0, 1f, 0f);
        GL.MultiTexCoord(1, br);
        GL.Vertex3(1f, 0f, 0f);
        GL.MultiTexCoord2(0, 1f, 1f);
        GL.MultiTexCoord(1, tr);
        GL.Vertex3(1f, 1f, 0f);
        GL.MultiTexCoord2(0, 0f, 1f);
        GL.MultiTexCoord(1, tl);
        GL.Vertex3(0f, 1f, 0f);
        GL.End();
        GL.PopMatrix();
        RenderTexture.Active = previous;
    }
}

/// <summary>A ground fog over the map, thickening with distance; scripts set its material's properties.</summary>
public sealed class TerrainScreen_Fog : ScreenDepthEffect
{
    /// <summary>The effect's material, so scripts can set its properties.</summary>
    [LuaExport]
    public Material? GetMaterial() => mat;

    /// <summary>Switches the effect on or off.</summary>
    [LuaExport]
    public new void Enabled(bool on) => base.Enabled = on;
}

/// <summary>A ring sweeping outward over the ground from a point, again and again while shown.</summary>
public sealed class TerrainScreen_Scanner : ScreenDepthEffect
{
    /// <summary>How far the ring has gone.</summary>
    public float scanDistance;

    /// <summary>How far the ring goes before it starts again.</summary>
    [LuaExport]
    public float scanRange;

    /// <summary>World units a second.</summary>
    public float scanSpeed = 1f;

    /// <summary>Switches the ring on, from the centre, in green.</summary>
    [LuaExport]
    public void Show()
    {
        base.Enabled = true;
        scanDistance = 0f;
        mat?.SetFloat("_ScanRange", 0f);
        mat?.SetColor("_LeadColor", new Color(0f, 1f, 0f, 1f));
    }

    /// <summary>Switches the ring off.</summary>
    [LuaExport]
    public void Hide() => base.Enabled = false;

    /// <summary>The ring's leading colour.</summary>
    [LuaExport]
    public void SetColor(Color c) => mat?.SetColor("_LeadColor", c);

    /// <summary>The ring's range and centre; the speed follows the range, so a sweep takes about 1.5 s.</summary>
    [LuaExport]
    public void SetScanData(float range, float x, float z)
    {
        scanRange = range;
        scanSpeed = Math.Clamp(range / 1.5f, 1f, 2.8f);
        mat?.SetFloat("_ScanX", x);
        mat?.SetFloat("_ScanZ", z);
    }

    /// <summary>Moves the ring on; past its range it starts again at the centre.</summary>
    protected override void Update()
    {
        scanDistance += Time.DeltaTime * scanSpeed;
        if (scanDistance > scanRange + 0.1f)
        {
            scanDistance = 0f;
        }
        mat?.SetFloat("_ScanRange", scanDistance);
    }
}

/// <summary>A tower's range: a ring growing once from the tower to its range and staying there.</summary>
public sealed class TDScreenEffect_TowerRange : ScreenDepthEffect
{
    /// <summary>Growth in world units a second.</summary>
    [LuaExport]
    public float speed = 8f;

    /// <summary>How far the ring has grown.</summary>
    public float scanDistance;

    /// <summary>The range it grows to.</summary>
    public float scanRange;

    /// <summary>Shows the ring growing from <paramref name="centerPosition"/> to <paramref name="range"/>.</summary>
    [LuaExport]
    public void Show(float range, Vector3 centerPosition)
    {
        base.Enabled = true;
        scanDistance = 0f;
        scanRange = range;
        mat?.SetFloat("_ScanRange", 0f);
        mat?.SetVector("_CenterPos", new Vector4(centerPosition.x, centerPosition.y, centerPosition.z, 0f));
    }

    /// <summary>Switches the ring off.</summary>
    [LuaExport]
    public void Hide() => base.Enabled = false;

    /// <summary>The ring's colour.</summary>
    [LuaExport]
    public void SetColor(Color c) => mat?.SetColor("_LeadColor", c);

    /// <summary>Grows the ring until it reaches the range.</summary>
    protected override void Update()
    {
        if (scanDistance < scanRange)
        {
            scanDistance = MathF.Min(scanDistance + speed * Time.DeltaTime, scanRange);
            mat?.SetFloat("_ScanRange", scanDistance);
        }
    }
}

/// <summary>Turns the main camera's depth texture on when it starts, for effects that read depth.</summary>
public sealed class SetDepthCamera : Behaviour
{
    /// <summary>Sets the main camera's depth texture mode to depth.</summary>
    protected override void Start()
    {
        if (Camera.Main is Camera main)
        {
            main.DepthTextureMode = DepthTextureMode.Depth;
        }
    }
}
