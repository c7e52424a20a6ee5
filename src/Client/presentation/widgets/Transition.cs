using Engine;
using Engine.Lua;
using Engine.Rendering;

/// <summary>
/// A screen change over a still picture, on a camera of its own: <see cref="DisableCameras"/> switches off every
/// camera drawn before it and freezes their picture into one texture, which is then drawn every frame through
/// <see cref="material"/> (its "_Amount" follows <see cref="Amount"/>) while the scene behind is rebuilt;
/// <see cref="EnableCameras"/> gives the cameras back.
/// </summary>
public sealed class Transition : LuaBehaviour, ICameraPreCull, ICameraPostRender
{
    /// <summary>The culling-mask bit of the layer "Water", left out of the still picture; worked out when not above 0.</summary>
    public static int WaterMask;

    /// <summary>The transition material; without one nothing is taken or drawn.</summary>
    [LuaExport]
    public Material? material;

    /// <summary>The camera on this object.</summary>
    public Camera? selfCamera;

    /// <summary>The still picture has been rendered.</summary>
    public bool took;

    /// <summary>The still picture, or null.</summary>
    public RenderTexture? rt;

    /// <summary>Cameras switched off by <see cref="DisableCameras"/>, in depth order.</summary>
    public readonly List<Camera> disabledCameras = new();

    private float amount;

    /// <summary>The transition's progress, handed to the material's "_Amount".</summary>
    [LuaExport]
    public float Amount
    {
        get => amount;
        set
        {
            amount = value;
            material?.SetFloat("_Amount", value);
        }
    }

    /// <summary>
    /// The cameras a freeze switches off: the enabled ones by depth (ties in the order given) up to
    /// <paramref name="self"/>; all of them when <paramref name="self"/> is not among them.
    /// </summary>
    public static List<T> CamerasBefore<T>(IEnumerable<T> enabled, T? self, Func<T, float> depth)
        where T : class
    {
        var before = new List<T>();
        foreach (T camera in enabled.OrderBy(depth))
        {
            if (ReferenceEquals(camera, self))
            {
                break;
            }
            before.Add(camera);
        }
        return before;
    }

    /// <summary>Gives back every camera <see cref="DisableCameras"/> switched off and switches this one off.</summary>
    [LuaExport]
    public void EnableCameras()
    {
        if (disabledCameras.Count == 0)
        {
            return;
        }
        foreach (Camera camera in disabledCameras)
        {
            if (camera)
            {
                camera.Enabled = true;
            }
        }
        disabledCameras.Clear();
        if (selfCamera)
        {
            selfCamera!.Enabled = false;
        }
    }

    /// <summary>Switches off the cameras drawn before this one (once, until they are given back) and this one on.</summary>
    [LuaExport]
    public void DisableCameras()
    {
        if (disabledCameras.Count == 0)
        {
            foreach (Camera camera in CamerasBefore(Camera.AllCameras, selfCamera, static c => c.Depth))
            {
                camera.Enabled = false;
                disabledCameras.Add(camera);
            }
            took = false;
        }
        if (selfCamera)
        {
            selfCamera!.Enabled = true;
        }
    }

    /// <summary>Takes the still picture before this camera draws; a new screen size takes a new one at that size.</summary>
    void ICameraPreCull.OnPreCull()
    {
        if (material == null)
        {
            return;
        }
        if (rt != null && (rt.Width != Screen.Width || rt.Height != Screen.Height))
        {
            RenderTexture.ReleaseTemporary(rt);
            rt = null;
        }
        if (rt == null)
        {
            rt = RenderTexture.GetTemporary(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height), 16);
            rt.FilterMode = FilterMode.Bilinear;
            took = false;
        }
        if (!rt.IsCreated())
        {
            rt.Create();
            RenderStill();
        }
        else if (!took)
        {
            RenderStill();
        }
        took = true;
    }

    /// <summary>Draws the still picture through the material.</summary>
    void ICameraPostRender.OnPostRender()
    {
        if (material != null && rt != null)
        {
            Graphics.Blit(rt, null, material);
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        selfCamera = GetComponent<Camera>();
        if (WaterMask <= 0)
        {
            WaterMask = 1 << (LayerMask.NameToLayer("Water") % 32);
        }
        Amount = 0f;
        base.Awake();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        RenderTexture.ReleaseTemporary(rt);
        rt = null;
        base.OnDisable();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        EnableCameras();
        base.OnDestroy();
    }

    private void RenderStill()
    {
        DisableCameras();
        foreach (Camera camera in disabledCameras)
        {
            if (!camera || camera.TargetTexture != null)
            {
                continue;
            }
            int mask = camera.CullingMask;
            if ((mask & WaterMask) != 0)
            {
                camera.CullingMask = mask & ~WaterMask;
            }
            camera.TargetTexture = rt;
            camera.Render();
            camera.TargetTexture = null;
            camera.CullingMask = mask;
        }
    }
}
