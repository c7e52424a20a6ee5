namespace Engine.Rendering;

/// <summary>
/// Draws the renderers of the layers in its <see cref="CullingMask"/> from its object's position,
/// looking along the object's forward (+z), into the screen or its <see cref="TargetTexture"/>.
/// Enabled cameras draw each frame in <see cref="Depth"/> order. Projection math
/// (<see cref="WorldToViewportPoint"/> and friends) works without a window. Main thread only.
/// </summary>
[Engine.Lua.LuaExport, Engine.Lua.LuaCamelCase]
public sealed partial class Camera : Behaviour
{
    /// <summary>Tag that marks the camera <see cref="Main"/> returns.</summary>
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> enabledList = [];
    private static int nextOrder;

    [SerializeField]
    private float fieldOfView = 60f;
    [SerializeField]
    private bool orthographic;
    [SerializeField]
    private float orthographicSize = 5f;
    [SerializeField]
    private float nearClipPlane = 0.3f;
    [SerializeField]
    private float farClipPlane = 1000f;
    [SerializeField]
    private CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    [SerializeField]
    private Color backgroundColor = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);
    [SerializeField]
    private float depth;
    [SerializeField]
    private int cullingMask = -1;
    [SerializeField]
    private Rect rect = new(0f, 0f, 1f, 1f);
    [SerializeField]
    private RenderTexture? targetTexture;
    [SerializeField]
    private DepthTextureMode depthTextureMode;
    private float? aspect;
    private Matrix4x4? customProjection;
    private int order;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (Camera camera in enabledList)
            {
                if (camera && camera.CompareTag(MainCameraTag))
                {
                    return camera;
                }
            }
            return null;
        }
    }

    /// <summary>The camera that is rendering right now (inside render hooks), else null.</summary>
    public static Camera? Current { get; internal set; }

    /// <summary>All enabled cameras, in the order they were enabled.</summary>
    public static Camera[] AllCameras => enabledList.Where(c => c).ToArray();

    /// <summary>Number of enabled cameras.</summary>
    public static int AllCamerasCount => enabledList.Count(c => c);

    /// <summary>Vertical field of view in degrees (perspective only), 1..179.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 1e-3f, 179f);
    }

    /// <summary>Whether the projection is orthographic.</summary>
    public bool Orthographic
    {
        get => orthographic;
        set => orthographic = value;
    }

    /// <summary>Half the view height in world units (orthographic only).</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = value;
    }

    /// <summary>Distance to the near clip plane.</summary>
    public float NearClipPlane
    {
        get => nearClipPlane;
        set => nearClipPlane = value;
    }

    /// <summary>Distance to the far clip plane.</summary>
    public float FarClipPlane
    {
        get => farClipPlane;
        set => farClipPlane = value;
    }

    /// <summary>Width over height; follows the pixel rectangle until set, <see cref="ResetAspect"/> goes back.</summary>
    public float Aspect
    {
        get => aspect ?? (PixelHeight > 0 ? PixelWidth / (float)PixelHeight : 1f);
        set => aspect = value;
    }

    /// <summary>What is cleared before drawing.</summary>
    public CameraClearFlags ClearFlags
    {
        get => clearFlags;
        set => clearFlags = value;
    }

    /// <summary>Clear colour for <see cref="CameraClearFlags.SolidColor"/> and <see cref="CameraClearFlags.Skybox"/>.</summary>
    public Color BackgroundColor
    {
        get => backgroundColor;
        set => backgroundColor = value;
    }

    /// <summary>Draw order: lower depths draw first, higher ones over them.</summary>
    public float Depth
    {
        get => depth;
        set => depth = value;
    }

    /// <summary>Bit mask of the layers drawn (bit n = layer n); -1 draws all.</summary>
    public int CullingMask
    {
        get => cullingMask;
        set => cullingMask = value;
    }

    /// <summary>Part of the target drawn into, normalized 0..1 from the bottom-left.</summary>
    public Rect Rect
    {
        get => rect;
        set => rect = value;
    }

    /// <summary>Render texture drawn into instead of the screen; null = the screen (also once the texture is destroyed).</summary>
    public RenderTexture? TargetTexture
    {
        get => targetTexture ? targetTexture : null;
        set => targetTexture = value;
    }

    /// <summary>Extra textures produced for image passes (see <see cref="DepthTextureMode"/>).</summary>
    public DepthTextureMode DepthTextureMode
    {
        get => depthTextureMode;
        set => depthTextureMode = value;
    }

    /// <summary>Pixel rectangle drawn into, from the bottom-left of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            (int w, int h) = TargetSize;
            float x0 = Math.Clamp(rect.x, 0f, 1f), y0 = Math.Clamp(rect.y, 0f, 1f);
            float x1 = Math.Clamp(rect.x + rect.width, 0f, 1f), y1 = Math.Clamp(rect.y + rect.height, 0f, 1f);
            return new Rect(x0 * w, y0 * h, (x1 - x0) * w, (y1 - y0) * h);
        }
    }

    /// <summary>Width of <see cref="PixelRect"/> in whole pixels.</summary>
    public int PixelWidth => (int)MathF.Round(PixelRect.width);

    /// <summary>Height of <see cref="PixelRect"/> in whole pixels.</summary>
    public int PixelHeight => (int)MathF.Round(PixelRect.height);

    /// <summary>Size of the target: the target texture's, else the screen's.</summary>
    internal (int Width, int Height) TargetSize =>
        TargetTexture ? (TargetTexture!.Width, TargetTexture.Height) : (Screen.Width, Screen.Height);

    /// <summary>Order of enabling, to keep equal depths stable.</summary>
    internal int EnableOrder => order;

    /// <summary>Renders this camera once now, with its current settings, into its target. For code that drives disabled cameras itself.</summary>
    public void Render()
    {
        RenderPipeline.Current.RenderCamera(this);
    }

    /// <summary>Copies every setting (not the transform) from <paramref name="other"/>.</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        fieldOfView = other.fieldOfView;
        Orthographic = other.Orthographic;
        orthographicSize = other.orthographicSize;
        nearClipPlane = other.nearClipPlane;
        farClipPlane = other.farClipPlane;
        aspect = other.aspect;
        customProjection = other.customProjection;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        Depth = other.Depth;
        CullingMask = other.CullingMask;
        rect = other.rect;
        TargetTexture = other.TargetTexture;
        DepthTextureMode = other.DepthTextureMode;
    }

    /// <summary>Makes <see cref="Aspect"/> follow the pixel rectangle again.</summary>
    public void ResetAspect() => aspect = null;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (!enabledList.Contains(this))
        {
            order = nextOrder++;
            enabledList.Add(this);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable() => enabledList.Remove(this);

    /// <inheritdoc />
    protected override void OnDestroy() => enabledList.Remove(this);

    /// <summary>The message of the last render failure, until the camera renders whole again; the failure is logged once.</summary>
    internal string? RenderFailure { get; set; }

    /// <summary>Fills <paramref name="into"/> with the cameras that draw this frame, lowest depth first (equal depths in enabling order).</summary>
    internal static void CamerasInDrawOrder(List<Camera> into)
    {
        enabledList.RemoveAll(static c => !c);
        into.Clear();
        foreach (Camera camera in enabledList)
        {
            if (camera.IsActiveAndEnabled)
            {
                into.Add(camera);
            }
        }
        // Enabling order is unique, so the unstable sort still gives one order.
        into.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.order.CompareTo(b.order));
    }

    /// <summary>Forgets all cameras; hosts call it when they start afresh.</summary>
    internal static void ResetRegistry()
    {
        enabledList.Clear();
        Current = null;
    }
}
