using Engine;
using Engine.Lua;
using MorvaneHot.Sprites;

/// <summary>
/// One registered image drawn as a flat quad (or a grid of quads) in the object's local XY plane, sized by a size
/// rule, optionally mirrored, tinted and turned to face a camera. Setters only raise flags; the per-frame update
/// pushes what changed through the renderer (the shared batch, or a mesh of its own). A sprite with nothing to push
/// is not updated at all: raising a flag, a move of its transform (or a parent), a billboard camera or a lost batch
/// queues its update with <see cref="SpriteUpdater"/>. Main thread only.
/// </summary>
public class MySprite : Behaviour, ITransformMoveListener
{
    /// <summary>The unit quad: bottom-left, bottom-right, top-left, top-right.</summary>
    public static readonly Vector3[] Quad = [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f)];

    internal Vector3[] vertices = [];
    internal Vector3[] localVertices = [];
    internal Vector2[] uv = [];
    internal Color[] colors = [];
    internal bool uvChanged;
    internal bool colorChanged = true;
    internal bool materialChanged;

    private readonly SizeSetter sizeSetter = new();
    private RenderForSprite? renderForSprite;
    private int segments;
    private int xGrids, yGrids;
    private Vector3[] quads = Quad;
    private Transform? cameraTransform;
    private int queueOffset;
    private string? shaderName;
    private ImageRes? res;
    private float angle;
    private Vector3 upVector = new(0f, 1f, 0f);
    private bool flipX, flipY;
    private bool queued, updating;

    /// <summary>The image drawn; none before <see cref="SetRes(ImageRes)"/>.</summary>
    public ImageRes? Res => res;

    /// <summary>The size rule.</summary>
    public SizeSetter SizeSetter => sizeSetter;

    /// <summary>How the sprite is drawn.</summary>
    public RenderForSprite? Renderer => renderForSprite;

    /// <summary>The drawn vertices: world space when batched, local with an own mesh.</summary>
    public Vector3[] Vertices => vertices;

    /// <summary>Texture coordinates per grid point.</summary>
    public Vector2[] UVs => uv;

    /// <summary>Cells per row.</summary>
    public int XGrids => xGrids;

    /// <summary>Cells per column.</summary>
    public int YGrids => yGrids;

    /// <summary>Cells of the grid.</summary>
    [LuaExport]
    public int Segments => segments;

    /// <summary>The camera a billboard faces; none for a flat sprite.</summary>
    [LuaExport]
    public Transform? BillboardCamera
    {
        get => cameraTransform;
        set => SetBillboard(value);
    }

    /// <summary>Render-queue offset of the sprite's material (0 to <see cref="SpriteManager.MaxQueueOffset"/>; others are refused with a log).</summary>
    [LuaExport]
    public int QueueOffset
    {
        get => queueOffset;
        set
        {
            if (value < 0 || value > SpriteManager.MaxQueueOffset)
            {
                Logger.LogError($"[maprender] sprite queue offset {value} refused: it lies in 0 to {SpriteManager.MaxQueueOffset}");
                return;
            }
            if (queueOffset != value)
            {
                queueOffset = value;
                materialChanged = true;
                Wake();
            }
        }
    }

    /// <summary>Shader of the sprite's material; unset, it is chosen by the first image (transparent or not).</summary>
    [LuaExport]
    public string? ShaderName
    {
        get => shaderName;
        set
        {
            if (shaderName != value)
            {
                shaderName = value;
                materialChanged = true;
                Wake();
            }
        }
    }

    /// <summary>Roll of a billboard in radians.</summary>
    [LuaExport]
    public float Angle
    {
        get => angle;
        set
        {
            angle = value;
            upVector = new Vector3(MathF.Sin(value), MathF.Cos(value), 0f);
        }
    }

    /// <summary>Tint of every grid point.</summary>
    [LuaExport]
    public Color Color
    {
        get => colors.Length > 0 ? colors[0] : Color.White;
        set
        {
            if (colors.Length > 0 && colors[0] != value)
            {
                colors.AsSpan().Fill(value);
                colorChanged = true;
                Wake();
            }
        }
    }

    /// <summary>Full-frame width in world units.</summary>
    [LuaExport]
    public float Width => sizeSetter.width;

    /// <summary>Full-frame height in world units.</summary>
    [LuaExport]
    public float Height => sizeSetter.height;

    /// <summary>World units per pixel along x.</summary>
    [LuaExport]
    public float PixelRateX => sizeSetter.scale.x;

    /// <summary>World units per pixel along y.</summary>
    [LuaExport]
    public float PixelRateY => sizeSetter.scale.y;

    /// <summary>True when the sprite draws through a mesh of its own.</summary>
    public bool HasOwnMesh => renderForSprite is MeshForSprite;

    /// <summary>Makes the batch renderer and a 1 × 1 white grid, and listens for moves of the transform.</summary>
    protected override void Awake()
    {
        renderForSprite = new BatchForSprite(this);
        SetGrids(1, 1);
        Angle = 0f;
        if (!RunsOwnUpdate)
        {
            Transform.MoveListener = this;
        }
    }

    /// <summary>Queues the update that places the sprite in its batch again.</summary>
    protected override void OnEnable() => Wake();

    /// <summary>A batched sprite leaves its batch; it comes back at the next update once enabled.</summary>
    protected override void OnDisable() => renderForSprite?.Disable();

    /// <summary>Leaves the batch or destroys the own mesh.</summary>
    protected override void OnDestroy()
    {
        renderForSprite?.Destroy();
        if (Transform.MoveListener == this)
        {
            Transform.MoveListener = null;
        }
    }

    /// <summary>The image registered under <paramref name="resName"/>; an unknown name is logged and keeps the previous image.</summary>
    [LuaExport]
    public void SetRes(string resName)
    {
        ImageRes? found = ResManager.Instance?.GetImage(resName);
        if (found == null)
        {
            Logger.LogWarning("ImageRes doesn't exist: " + resName);
        }
        SetRes(found);
    }

    /// <summary>Draws <paramref name="res"/>: a new texture flags the material; texture coordinates and size follow.</summary>
    public void SetRes(ImageRes? res)
    {
        if (ReferenceEquals(res, this.res) && res != null)
        {
            return;
        }
        if (res == null)
        {
            Logger.LogError("Null res!");
            return;
        }
        if (this.res == null || this.res.textureId != res.textureId)
        {
            materialChanged = true;
        }
        this.res = res;
        uvChanged = true;
        Wake();
        UpdateSize();
    }

    /// <summary>Size rule: world units per pixel from x.</summary>
    [LuaExport]
    public void SetPixelRateX(float rate)
    {
        sizeSetter.type = 1;
        sizeSetter.scale.x = rate;
        UpdateSize();
    }

    /// <summary>Size rule: world units per pixel from y.</summary>
    [LuaExport]
    public void SetPixelRateY(float rate)
    {
        sizeSetter.type = 2;
        sizeSetter.scale.y = rate;
        UpdateSize();
    }

    /// <summary>Size rule: a full-frame width, the height following the image's aspect.</summary>
    [LuaExport]
    public void SetWidthConstrain(float width)
    {
        sizeSetter.type = 3;
        sizeSetter.width = width;
        UpdateSize();
    }

    /// <summary>Size rule: a full-frame height, the width following the image's aspect.</summary>
    [LuaExport]
    public void SetHeightConstrain(float height)
    {
        sizeSetter.type = 4;
        sizeSetter.height = height;
        UpdateSize();
    }

    /// <summary>Size rule: both full-frame extents.</summary>
    [LuaExport]
    public void SetSize(float width, float height)
    {
        sizeSetter.type = 5;
        sizeSetter.width = width;
        sizeSetter.height = height;
        UpdateSize();
    }

    /// <summary>
    /// A grid of <paramref name="xGrids"/> × <paramref name="yGrids"/> cells (at least one each). The tint stays, and
    /// a sprite that already has a size gets its shape again at once.
    /// </summary>
    [LuaExport]
    public void SetGrids(int xGrids, int yGrids)
    {
        xGrids = Math.Clamp(xGrids, 1, 256);
        yGrids = Math.Clamp(yGrids, 1, 256);
        if (xGrids == this.xGrids && yGrids == this.yGrids)
        {
            return;
        }
        Color previous = Color;
        this.xGrids = xGrids;
        this.yGrids = yGrids;
        segments = xGrids * yGrids;
        int points = (xGrids + 1) * (yGrids + 1);
        if (xGrids == 1 && yGrids == 1)
        {
            quads = Quad;
        }
        else
        {
            quads = new Vector3[points];
            for (int i = 0; i <= yGrids; i++)
            {
                for (int j = 0; j <= xGrids; j++)
                {
                    quads[i * (xGrids + 1) + j] = new Vector3((float)j / xGrids - 0.5f, (float)i / yGrids - 0.5f, 0f);
                }
            }
        }
        vertices = new Vector3[points];
        uv = new Vector2[points];
        uvChanged = true;
        colors = new Color[points];
        colors.AsSpan().Fill(previous);
        colorChanged = true;
        Wake();
        renderForSprite?.ChangeGrid();
        UpdateSize();
    }

    /// <summary>Mirrors the image left to right.</summary>
    [LuaExport]
    public void FlipX(bool value)
    {
        if (flipX != value)
        {
            flipX = value;
            uvChanged = true;
            Wake();
            UpdateSize();
        }
    }

    /// <summary>Mirrors the image top to bottom.</summary>
    [LuaExport]
    public void FlipY(bool value)
    {
        if (flipY != value)
        {
            flipY = value;
            uvChanged = true;
            Wake();
            UpdateSize();
        }
    }

    /// <summary>Makes the sprite face <paramref name="cameraTransform"/> every frame (none: stays as it is).</summary>
    [LuaExport]
    public void SetBillboard(Transform? cameraTransform)
    {
        this.cameraTransform = cameraTransform;
        if (cameraTransform != null)
        {
            UpdateBillboard(cameraTransform);
            Wake();
        }
    }

    /// <summary>Turns the sprite so it looks along the camera's forward axis, its up axis the camera's rotation of the roll.</summary>
    [LuaExport]
    public void UpdateBillboard(Transform cameraTransform)
    {
        ArgumentNullException.ThrowIfNull(cameraTransform);
        Quaternion rotation = cameraTransform.Rotation;
        Transform.LookAt(Transform.Position + rotation * Vector3.Forward, rotation * upVector);
    }

    /// <summary>Switches to a mesh of its own (for second texture coordinates); there is no way back.</summary>
    [LuaExport]
    public void ChangeToMesh(bool needUV2)
    {
        if (renderForSprite is MeshForSprite)
        {
            return;
        }
        renderForSprite?.Destroy();
        renderForSprite = new MeshForSprite(this, needUV2);
        renderForSprite.ChangeGrid();
        UpdateSize();
        materialChanged = true;
        uvChanged = true;
        colorChanged = true;
        Wake();
    }

    /// <summary>The box around the drawn vertices (world space when batched, local with an own mesh), brought up to date first.</summary>
    [LuaExport]
    public Bounds GetBounds()
    {
        renderForSprite?.UpdateVertices();
        if (vertices.Length == 0)
        {
            return new Bounds(Transform.Position, Vector3.Zero);
        }
        Vector3 min = vertices[0];
        Vector3 max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        return new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>
    /// True for a sprite whose class runs <see cref="UpdateSprite"/> from its own per-frame update every frame; it
    /// is never queued.
    /// </summary>
    internal virtual bool RunsOwnUpdate => false;

    /// <summary>Queues the sprite's update for the next pass of <see cref="SpriteUpdater"/> (once).</summary>
    internal void Wake()
    {
        // A sprite turning or re-placing itself during its own update already pushes that in the same update.
        if (queued || updating || RunsOwnUpdate)
        {
            return;
        }
        queued = true;
        SpriteUpdater.Queue(this);
    }

    void ITransformMoveListener.TransformMoved(Transform transform) => Wake();

    /// <summary>The queued update: what the frame loop would run, for a sprite that is live, active and enabled.</summary>
    internal void RunQueuedUpdate()
    {
        queued = false;
        if (IsDestroyed || !IsActiveAndEnabled)
        {
            // Enabling it again queues it.
            return;
        }
        updating = true;
        try
        {
            UpdateSprite();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this, "running Update");
        }
        finally
        {
            updating = false;
        }
        // The pose is read so the next move is heard even when this update had no use for it.
        _ = Transform.LocalToWorldMatrix;
        if (cameraTransform != null)
        {
            queued = true;
            SpriteUpdater.QueueNextFrame(this);
        }
    }

    /// <summary>
    /// The sprite's per-frame work: pushes the flagged changes (material, billboard turn, texture coordinates), then
    /// the renderer's refresh. Queued sprites run it from <see cref="SpriteUpdater"/>; subclasses that update every
    /// frame run it before their own work.
    /// </summary>
    protected void UpdateSprite()
    {
        if (res == null || !sizeSetter.IsReady || renderForSprite == null)
        {
            return;
        }
        if (materialChanged)
        {
            shaderName ??= res.isTransparent ? "Custom/SpriteTransparent" : "Unlit/Texture";
            renderForSprite.UpdateMaterial();
            materialChanged = false;
        }
        if (cameraTransform != null)
        {
            UpdateBillboard(cameraTransform);
        }
        if (uvChanged)
        {
            Vector2[] corners = res.GetUV(flipX, flipY);
            if (xGrids == 1 && yGrids == 1)
            {
                uv = corners;
            }
            else
            {
                if (ReferenceEquals(uv, corners) || uv.Length != vertices.Length)
                {
                    uv = new Vector2[vertices.Length];
                }
                Vector2 c0 = corners[0], c1 = corners[1], c2 = corners[2];
                for (int i = 0; i <= yGrids; i++)
                {
                    for (int j = 0; j <= xGrids; j++)
                    {
                        uv[i * (xGrids + 1) + j] = new Vector2(c0.x + (c1.x - c0.x) * j / xGrids, c0.y + (c2.y - c0.y) * i / yGrids);
                    }
                }
            }
        }
        renderForSprite.Refresh();
        uvChanged = false;
        colorChanged = false;
    }

    /// <summary>Recomputes the local vertices from the rule, the image's drawn size and its padding offsets.</summary>
    protected void UpdateSize()
    {
        if (res == null || !sizeSetter.Update(res))
        {
            return;
        }
        Vector3 s = sizeSetter.scale;
        float ox = flipX ? -res.OffsetX : res.OffsetX;
        float oy = flipY ? -res.OffsetY : res.OffsetY;
        float sw = s.x * res.width, sh = s.y * res.height;
        float tx = s.x * ox, ty = s.y * oy;
        for (int k = 0; k < localVertices.Length && k < quads.Length; k++)
        {
            Vector3 q = quads[k];
            localVertices[k] = new Vector3(q.x * sw + tx, q.y * sh + ty, q.z * s.z);
        }
        renderForSprite?.UpdateLocalMatrix();
        Transform.HasChanged = true;
        Wake();
    }
}
