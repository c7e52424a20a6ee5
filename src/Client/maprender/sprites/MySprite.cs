using Engine;
using Engine.Lua;
using MorvaneHot.Sprites;

/// <summary>
/// One registered image drawn as a flat quad (or a grid of quads) in the object's local XY plane, sized by a size
/// rule, optionally mirrored, tinted and turned to face a camera. Setters only raise flags; the per-frame update
/// pushes what changed through the renderer (the shared batch, or a mesh of its own). Main thread only.
/// </summary>
public class MySprite : Behaviour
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

    /// <summary>Makes the batch renderer and a 1 × 1 white grid.</summary>
    protected override void Awake()
    {
        renderForSprite = new BatchForSprite(this);
        SetGrids(1, 1);
        Angle = 0f;
    }

    /// <summary>A batched sprite leaves its batch; it comes back at the next update once enabled.</summary>
    protected override void OnDisable() => renderForSprite?.Disable();

    /// <summary>Leaves the batch or destroys the own mesh.</summary>
    protected override void OnDestroy() => renderForSprite?.Destroy();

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

    /// <summary>Pushes the flagged changes: material, billboard turn, texture coordinates, then the renderer's refresh.</summary>
    protected override void Update() => UpdateSprite();

    /// <summary>The sprite's own per-frame work (subclasses run it before theirs).</summary>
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
    }
}
