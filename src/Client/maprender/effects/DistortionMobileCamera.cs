using System.Collections;
using Engine;
using Engine.Rendering;

namespace MorvaneHot;

/// <summary>
/// A grab camera for distortion shaders: a copy of the main camera, one depth below it, that renders the scene
/// (without the layers its <see cref="CullingMask"/> leaves out, layer 4 by default, where the distorting objects
/// live) into a texture published as the global shader texture "_GrabTextureMobile". The distorting objects, drawn
/// by the main camera, sample it at their screen position with an offset. Main thread only.
/// </summary>
public sealed class DistortionMobileCamera : Behaviour
{
    /// <summary>The global shader texture the grab camera's picture is published as.</summary>
    public const string GrabTextureName = "_GrabTextureMobile";

    // Templates come from servers: a scale asking for a texture larger than this many screens a side is cut to it.
    private const float MaxScale = 4f;

    /// <summary>The grab texture's size as a share of the screen's.</summary>
    public float TextureScale = 1f;

    /// <summary>The grab texture's colour layout.</summary>
    public RenderTextureFormat RenderTextureFormat = RenderTextureFormat.Default;

    /// <summary>How the grab texture is sampled.</summary>
    public FilterMode FilterMode = FilterMode.Bilinear;

    /// <summary>The layers the grab camera draws: every layer except layer 4.</summary>
    public LayerMask CullingMask = new(~(1 << 4));

    /// <summary>The grab camera's rendering path, kept for templates: this pipeline draws every camera forward.</summary>
    public RenderingPath RenderingPath = RenderingPath.UsePlayerSettings;

    /// <summary>The camera copied, found once it exists.</summary>
    public Camera? mainCamera;

    /// <summary>The grab camera's target, a temporary render texture.</summary>
    public RenderTexture? renderTexture;

    /// <summary>The grab camera.</summary>
    public Camera? waterCamera;

    /// <summary>The grab camera's object, "RenderTextureCamera", a child of the main camera.</summary>
    public GameObject? goCamera;

    private TaskHandle? finding;

    /// <summary>Starts afresh: clears, then looks for the main camera after this frame, every frame until it exists.</summary>
    protected override void OnEnable() => StartOver();

    /// <summary>Rebuilds a lost texture; keeps the grab camera on exactly while the main camera is.</summary>
    protected override void Update()
    {
        if (goCamera == null)
        {
            return;
        }
        // Made once but gone since: destroyed with the camera it hung under. Waiting for the next main camera keeps
        // the texture from staying lent out, and published, for nobody.
        if (!EngineObject.IsAlive(waterCamera) || !EngineObject.IsAlive(mainCamera))
        {
            StartOver();
            return;
        }
        if (renderTexture == null || !renderTexture.IsCreated())
        {
            StartOver();
            return;
        }
        waterCamera!.Enabled = mainCamera!.Enabled;
    }

    /// <summary>Takes the grab camera and its texture away.</summary>
    protected override void OnDestroy()
    {
        StopTask(finding);
        finding = null;
        Clear();
    }

    private void StartOver()
    {
        Clear();
        // One search at a time: enabling again while a search still waits would otherwise make two grab cameras.
        StopTask(finding);
        finding = StartTask(FindMainCamera());
    }

    private IEnumerator FindMainCamera()
    {
        yield return new WaitForEndOfFrame();
        while ((mainCamera = Camera.Main) == null)
        {
            yield return null;
        }
        MakeGrabCamera(mainCamera);
        finding = null;
    }

    private void MakeGrabCamera(Camera main)
    {
        goCamera = new GameObject("RenderTextureCamera");
        goCamera.Transform.SetParent(main.Transform, false);
        waterCamera = goCamera.AddComponent<Camera>();
        waterCamera.CopyFrom(main);
        waterCamera.Depth = main.Depth - 1f;
        waterCamera.ClearFlags = CameraClearFlags.Depth;
        waterCamera.CullingMask = CullingMask.value;
        float scale = float.IsFinite(TextureScale) ? Math.Min(TextureScale, MaxScale) : 1f;
        int width = Math.Max(1, (int)MathF.Round(Screen.Width * scale));
        int height = Math.Max(1, (int)MathF.Round(Screen.Height * scale));
        renderTexture = RenderTexture.GetTemporary(width, height, 16, RenderTextureFormat);
        renderTexture.FilterMode = FilterMode;
        waterCamera.TargetTexture = renderTexture;
        Shader.SetGlobalTexture(GrabTextureName, renderTexture);
    }

    private void Clear()
    {
        if (EngineObject.IsAlive(goCamera))
        {
            Destroy(goCamera);
        }
        if (EngineObject.IsAlive(waterCamera))
        {
            waterCamera!.TargetTexture = null;
        }
        RenderTexture.ReleaseTemporary(renderTexture);
        goCamera = null;
        waterCamera = null;
        renderTexture = null;
        Shader.SetGlobalTexture(GrabTextureName, null);
    }
}

/// <summary>How a camera renders, as object templates name it; this pipeline draws every camera forward.</summary>
public enum RenderingPath
{
    /// <summary>Whatever the program's settings say.</summary>
    UsePlayerSettings = -1,
    /// <summary>Per-vertex lighting.</summary>
    VertexLit = 0,
    /// <summary>Forward rendering.</summary>
    Forward = 1,
    /// <summary>Deferred lighting.</summary>
    DeferredLighting = 2,
    /// <summary>Deferred shading.</summary>
    DeferredShading = 3,
}
