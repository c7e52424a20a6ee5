using Engine.Lua;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The top of a UI tree: an orthographic camera that sees only the UI layer in front of the root (UI units
/// scaled so the screen is <see cref="manualHeight"/> units high), cleared to depth only so several roots
/// stack in the order of their camera depths. Dialog templates carry their own root and camera.
/// </summary>
[Engine.Lua.LuaCamelCase]
public sealed class UIRoot : Behaviour
{
    /// <summary>The layer UI objects draw on.</summary>
    public const int UILayer = 5;

    /// <summary>Height of the screen in UI units, whatever its pixel height.</summary>
    public int manualHeight = 720;

    /// <summary>Depth of the root's camera at start: higher draws later, on top, and is hit first.</summary>
    public float cameraDepth = 10f;

    private static readonly List<UIRoot> all = new();

    static UIRoot()
    {
        ResetRegistry.Register("UIRoot", () => all.Clear());
    }

    /// <summary>Roots that are enabled.</summary>
    public static IReadOnlyList<UIRoot> All => all;

    /// <summary>The root's camera (a child it creates when it has none).</summary>
    public Camera? RootCamera { get; private set; }

    /// <summary>UI units per screen pixel.</summary>
    public float PixelSize => Screen.Height > 0 ? (float)manualHeight / Screen.Height : 1f;

    /// <summary>The screen as a rectangle in the root's local space, centred on the root.</summary>
    public Rect ScreenRect
    {
        get
        {
            float h = manualHeight;
            float w = Screen.Height > 0 ? h * Screen.Width / Screen.Height : h;
            return new Rect(-w / 2f, -h / 2f, w, h);
        }
    }

    /// <summary>The camera depth this root draws and is hit with.</summary>
    [LuaExport]
    public float Depth => RootCamera != null && RootCamera ? RootCamera.Depth : cameraDepth;

    /// <summary>Maps a screen pixel (origin bottom-left) to a world point on the root's plane.</summary>
    public Vector3 ScreenToWorld(Vector2 pixel)
    {
        Rect s = ScreenRect;
        float k = PixelSize;
        return Transform.TransformPoint(new Vector3(s.XMin + pixel.x * k, s.YMin + pixel.y * k, 0f));
    }

    /// <summary>Maps a rectangle in the root's local space to screen pixels (origin bottom-left).</summary>
    public Rect LocalToPixels(Rect local)
    {
        Rect s = ScreenRect;
        float k = PixelSize;
        return new Rect((local.x - s.XMin) / k, (local.y - s.YMin) / k, local.width / k, local.height / k);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        RootCamera = GetComponentInChildren<Camera>(true);
        if (RootCamera == null)
        {
            var go = new GameObject("UICamera") { Layer = UILayer };
            go.Transform.SetParent(Transform, false);
            RootCamera = go.AddComponent<Camera>();
            RootCamera.Depth = cameraDepth;
        }
        RootCamera.Transform.LocalPosition = new Vector3(0f, 0f, -5f);
        RootCamera.Orthographic = true;
        RootCamera.NearClipPlane = 0.01f;
        RootCamera.FarClipPlane = 10f;
        RootCamera.ClearFlags = CameraClearFlags.Depth;
        RootCamera.CullingMask = 1 << UILayer;
        if (RootCamera.GameObject.GetComponent<UIRootCamera>() is not { } hook)
        {
            hook = RootCamera.GameObject.AddComponent<UIRootCamera>();
        }
        hook.root = this;
        FitCamera();
    }

    private readonly List<UIPanel> panels = new();

    /// <summary>Switches this root's draws on (while its own camera draws) or off (for every other camera).</summary>
    internal void ShowDraws(bool visible)
    {
        // Twice a frame for every root: a reused list keeps it from allocating.
        panels.Clear();
        UIPanel.CollectActive(Transform, panels);
        foreach (UIPanel panel in panels)
        {
            panel.ShowDraws(visible);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        all.Add(this);
        Engine.UI.UICamera.EnsureRunning();
    }

    /// <inheritdoc />
    protected override void OnDisable() => all.Remove(this);

    /// <inheritdoc />
    protected override void LateUpdate() => FitCamera();

    private void FitCamera()
    {
        if (RootCamera != null && RootCamera)
        {
            RootCamera.OrthographicSize = manualHeight / 2f * Transform.LossyScale.y;
        }
    }
}

/// <summary>
/// Sits on a root's camera and lets that camera, and no other, see the root's draws: roots stacked in z would
/// otherwise show through each other's cameras, and a scene camera would draw the UI in the world.
/// </summary>
public sealed class UIRootCamera : Behaviour, ICameraPreCull, ICameraPostRender
{
    /// <summary>The root whose draws this camera shows.</summary>
    public UIRoot? root;

    /// <inheritdoc />
    public void OnPreCull()
    {
        if (root != null && root)
        {
            root.ShowDraws(true);
        }
    }

    /// <inheritdoc />
    public void OnPostRender()
    {
        if (root != null && root)
        {
            root.ShowDraws(false);
        }
    }
}
