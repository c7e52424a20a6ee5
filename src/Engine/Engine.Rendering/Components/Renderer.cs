using Engine.Serialization;

namespace Engine.Rendering;

/// <summary>
/// Base of components that draw: holds one material per submesh and the enabled switch. Shared
/// materials may be used by many renderers; <see cref="Material"/> and <see cref="Materials"/> give
/// this renderer its own copies on first access. Main thread only.
/// </summary>
[Engine.Lua.LuaExport, Engine.Lua.LuaCamelCase]
public abstract class Renderer : Component, IStoredFieldsCallbacks
{
    private static readonly List<Renderer> allRenderers = [];

    [SerializeField]
    private Material?[] sharedMaterials = [];
    [SerializeField]
    private bool enabled = true;
    [SerializeField]
    private int sortingOrder;
    [SerializeField]
    private ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    [SerializeField]
    private bool receiveShadows = true;
    private static long nextSerial;
    private bool[] ownsInstance = [];

    /// <summary>Registers the renderer so cameras can find it.</summary>
    protected Renderer()
    {
        allRenderers.Add(this);
        Serial = ++nextSerial;
        CullingIndex.Mark(this);
    }

    /// <summary>Whether the renderer draws (its object must also be active).</summary>
    public bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    /// <summary>Order among draws of the same render queue: higher draws later (over lower ones); distance sorting comes after it.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>Shadow casting; stored for assets and scripts, no shadows are drawn.</summary>
    public ShadowCastingMode ShadowCastingMode
    {
        get => shadowCastingMode;
        set => shadowCastingMode = value;
    }

    /// <summary>Whether the renderer receives shadows; stored only, like <see cref="ShadowCastingMode"/>.</summary>
    public bool ReceiveShadows
    {
        get => receiveShadows;
        set => receiveShadows = value;
    }

    /// <summary>Whether the renderer is drawn this frame: enabled, alive, its object active and in a scene.</summary>
    public bool IsVisibleToCameras => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy && !GameObject.IsTemplate;

    /// <summary>The first shared material (null when none); setting it replaces all materials with this one.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            // Panels and batches set the same material again on every rebuild: that must not allocate new arrays.
            if (sharedMaterials.Length == 1 && ReferenceEquals(sharedMaterials[0], value) && ownsInstance is [false])
            {
                return;
            }
            SharedMaterials = [value];
        }
    }

    /// <summary>The materials per submesh, as assigned (a copy of the array; the materials are shared).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set
        {
            sharedMaterials = value == null ? [] : (Material?[])value.Clone();
            ownsInstance = new bool[sharedMaterials.Length];
        }
    }

    /// <summary>
    /// This renderer's own copy of its first material, made on first access (named "X (Instance)")
    /// so changes touch no other renderer. Setting assigns a material as is.
    /// </summary>
    public Material? Material
    {
        get => InstanceAt(0);
        set => SharedMaterial = value;
    }

    /// <summary>Own copies of all materials (see <see cref="Material"/>); setting assigns them as is.</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < sharedMaterials.Length; i++)
            {
                InstanceAt(i);
            }
            return (Material?[])sharedMaterials.Clone();
        }
        set => SharedMaterials = value;
    }

    /// <summary>World-space box of what is drawn; the mesh bounds moved by the object's transform.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// Rectangle of the camera's target, in pixels from its bottom-left, outside which this renderer's
    /// draws are cut off (scroll views use it to hide what has scrolled out); null draws unclipped.
    /// </summary>
    public Rect? ClipRect { get; set; }

    /// <summary>Renderers that may draw, in creation order (destroyed ones dropped).</summary>
    internal static IReadOnlyList<Renderer> Registered
    {
        get
        {
            allRenderers.RemoveAll(r => r.IsDestroyed);
            return allRenderers;
        }
    }

    /// <summary>Creation order, which draws with equal sort keys keep.</summary>
    internal long Serial { get; }

    /// <summary>Where the culling index holds this renderer.</summary>
    internal CullingIndex.Placement CullCells { get; set; }

    /// <summary>Waiting to be placed again in the culling index.</summary>
    internal bool CullPending { get; set; }

    /// <summary>Taken out of the culling index for good.</summary>
    internal bool CullGone { get; set; }

    /// <summary>Place on its layer's list of renderers tested every time.</summary>
    internal int CullLooseSlot { get; set; }

    /// <summary>Its place in each grid cell it is in, in the order the culling index walks its cells.</summary>
    internal int[] CullCellSlots { get; set; } = [];

    /// <summary>The last query that handed this renderer on.</summary>
    internal int CullStamp { get; set; }

    /// <summary>
    /// The mesh whose bounds (moved by the transform) are this renderer's culling bounds as long as neither
    /// changes, so it can sit in grid cells; null for renderers whose shape changes by itself.
    /// </summary>
    internal virtual Mesh? GridMesh => null;

    /// <summary>Materials as assigned, without copying.</summary>
    internal Material?[] RawMaterials => sharedMaterials;

    /// <summary>The mesh to draw, or null.</summary>
    internal abstract Mesh? DrawnMesh { get; }

    /// <summary>Model matrix the mesh is drawn with: the object's transform unless the mesh is already in world space.</summary>
    internal virtual Matrix4x4 DrawMatrix => Transform.LocalToWorldMatrix;

    /// <summary>World bounds cameras may drop the renderer by when they lie outside the view; false keeps it always.</summary>
    internal virtual bool TryGetCullBounds(out Bounds bounds)
    {
        bounds = default;
        return false;
    }

    /// <summary>Called before a camera collects this renderer, for renderers whose mesh depends on the viewer.</summary>
    internal virtual void PrepareFor(Camera camera)
    {
    }

    /// <inheritdoc />
    void IStoredFieldsCallbacks.OnBeforeSerialize()
    {
    }

    /// <inheritdoc />
    void IStoredFieldsCallbacks.OnAfterDeserialize()
    {
        // Copies made by another renderer stay that renderer's; this one starts owning none.
        sharedMaterials ??= [];
        ownsInstance = new bool[sharedMaterials.Length];
        OnStoredFieldsWritten();
    }

    /// <summary>
    /// Called after a clone or a loader wrote the stored fields directly, past the property setters: a renderer
    /// brings its fields back within the limits its setters keep.
    /// </summary>
    protected virtual void OnStoredFieldsWritten()
    {
    }

    /// <summary>Forgets all renderers; hosts call it when they start afresh.</summary>
    internal static void ResetRegistry()
    {
        allRenderers.Clear();
        CullingIndex.Reset();
        ParticleSystem.ClearRegistry();
    }

    /// <inheritdoc />
    protected override void ReleaseResources()
    {
        allRenderers.Remove(this);
        CullingIndex.Remove(this);
        // The copies made for this renderer go with it, unless a clone of this renderer still draws with one.
        for (int i = 0; i < sharedMaterials.Length; i++)
        {
            if (i < ownsInstance.Length && ownsInstance[i] && sharedMaterials[i] is Material own
                && !allRenderers.Any(other => !other.IsDestroyed && Array.IndexOf(other.sharedMaterials, own) >= 0))
            {
                EngineObject.DestroyImmediate(own);
            }
        }
    }

    private Material? InstanceAt(int index)
    {
        if (index >= sharedMaterials.Length || sharedMaterials[index] is not Material shared || !shared)
        {
            return null;
        }
        if (ownsInstance.Length != sharedMaterials.Length)
        {
            Array.Resize(ref ownsInstance, sharedMaterials.Length);
        }
        if (!ownsInstance[index])
        {
            sharedMaterials[index] = new Material(shared) { Name = shared.Name + " (Instance)" };
            ownsInstance[index] = true;
        }
        return sharedMaterials[index];
    }
}
