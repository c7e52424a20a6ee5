using System.Runtime.InteropServices;
using Engine;
using Engine.Lua;
using Engine.Rendering;

/// <summary>
/// Many strip items of one material in one dynamic mesh, one draw: each item owns a run of the arrays kept here and
/// writes into them; removals leave holes that one compaction closes before the next upload, and the mesh is sent at
/// most once a frame, in the late update, and only where something changed (the engine refills those ranges in
/// place, and draws through 32-bit indexes past 65,536 vertices, so a big batch never wraps). A destroyed group
/// ignores every call, so an item that outlived it draws nothing stale. Main thread only.
/// </summary>
public sealed class RectsGroup : Behaviour
{
    private Material? material;
    private bool destroyMaterial;
    private MeshFilter? meshFilter;
    private MeshRenderer? meshRenderer;
    private Mesh? mesh;
    private int verticesCount;
    private Vector3[] vertices = [];
    private Vector2[]? uv;
    private Vector2[]? uv2;
    private Color[]? colors;
    private readonly List<int> triangleList = [];
    private readonly List<IRects> items = [];
    private bool redraw;
    private bool rebuild;
    private bool hasUv;
    private bool hasUv2;
    private bool hasColor;
    private bool hasNormal;

    // What the next upload must send: a vertex range per frame and which channels it covers, and the triangles.
    private int dirtyStart = int.MaxValue;
    private int dirtyEnd;
    private bool dirtyPositions, dirtyUv, dirtyUv2, dirtyColors, dirtyTriangles;

    /// <summary>The material the group draws with.</summary>
    [LuaExport]
    public Material? Material => material;

    /// <summary>Recompute normals after each upload; a change flags a redraw.</summary>
    [LuaExport]
    public bool HasNormal
    {
        get => hasNormal;
        set
        {
            if (hasNormal != value)
            {
                hasNormal = value;
                redraw = true;
            }
        }
    }

    /// <summary>Whether the group's own object is active; setting it shows or hides the whole batch.</summary>
    [LuaExport]
    public bool active
    {
        get => GameObject.ActiveSelf;
        set => GameObject.SetActive(value);
    }

    /// <summary>No item is placed.</summary>
    public bool IsEmpty => items.Count == 0;

    /// <summary>Vertices in use by placed items (holes included until the next compaction).</summary>
    public int VerticesCount => verticesCount;

    /// <summary>The capacity arrays (read them, do not keep them: they are replaced when the group grows).</summary>
    public Vector3[] Vertices => vertices;

    /// <summary>Texture coordinates, when kept.</summary>
    public Vector2[]? Uv => uv;

    /// <summary>Second texture coordinates, when kept.</summary>
    public Vector2[]? Uv2 => uv2;

    /// <summary>Vertex colours, when kept.</summary>
    public Color[]? Colors => colors;

    /// <summary>Triangle indexes of all placed items, in item order.</summary>
    public IReadOnlyList<int> TriangleList => triangleList;

    /// <summary>Placed items in increasing start order.</summary>
    public IReadOnlyList<IRects> Items => items;

    /// <summary>The group's mesh; none before the first item.</summary>
    public Mesh? SharedMesh => mesh;

    /// <summary>The renderer drawing the mesh; none before the first item.</summary>
    public MeshRenderer? MeshRenderer => meshRenderer;

    /// <summary>True when the next late update uploads.</summary>
    public bool NeedsRedraw => redraw;

    /// <summary>
    /// A new group on the material asset <paramref name="matRes"/> (the group does not own it). A name that is not
    /// a material is an error to the caller.
    /// </summary>
    [LuaExport]
    public static RectsGroup Create(string matRes, bool hasUv, bool hasColor, bool hasUv2)
    {
        Material? found = BundleManager.Instance.GetAsset(matRes, typeof(Material)) as Material;
        if (found == null)
        {
            throw new ArgumentException("[maprender] no material named " + matRes, nameof(matRes));
        }
        return Create(found, false, hasUv, hasColor, hasUv2);
    }

    /// <summary>A new group on its own object "batch_" + the material's name; the mesh comes with the first item.</summary>
    public static RectsGroup Create(Material material, bool destroyMaterial, bool hasUv, bool hasColor, bool hasUv2)
    {
        ArgumentNullException.ThrowIfNull(material);
        var go = new GameObject("batch_" + material.Name);
        RectsGroup group = go.AddComponent<RectsGroup>();
        group.Initiate(material, destroyMaterial, hasUv, hasColor, hasUv2);
        return group;
    }

    /// <summary>Sets the material and which optional arrays the group keeps.</summary>
    public void Initiate(Material material, bool destroyMaterial, bool hasUv, bool hasColor, bool hasUv2)
    {
        this.material = material;
        this.destroyMaterial = destroyMaterial;
        this.hasUv = hasUv;
        this.hasColor = hasColor;
        this.hasUv2 = hasUv2;
        if (meshRenderer != null)
        {
            meshRenderer.SharedMaterial = material;
        }
    }

    /// <summary>Places an item at the end of the used vertices and writes all its data; one already placed, or without segments, changes nothing.</summary>
    public void Add(IRects item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (IsDestroyed)
        {
            return;
        }
        if (mesh == null)
        {
            CreateMesh();
        }
        if (item.Segments <= 0 || item.StartIndex >= 0)
        {
            return;
        }
        item.StartIndex = verticesCount;
        items.Add(item);
        verticesCount += VertexCountOf(item);
        item.AddTriangles(triangleList);
        dirtyTriangles = true;
        if (vertices.Length < verticesCount)
        {
            int length = vertices.Length;
            do
            {
                length = Math.Max(length, 1) * 2;
            }
            while (length < verticesCount);
            Resize(length);
        }
        Refresh(item, true, uv != null, colors != null, uv2 != null);
    }

    /// <summary>Takes an item out; the hole closes at the next late update. An item not in the group is ignored.</summary>
    public void Remove(IRects item)
    {
        if (item == null || IsDestroyed || !items.Remove(item))
        {
            return;
        }
        item.StartIndex = -1;
        rebuild = true;
    }

    /// <summary>Writes the flagged kinds of a placed item (vertices, texture coordinates, colours, second texture coordinates); an item not placed is placed with all its data.</summary>
    public void Refresh(IRects item, bool updateVertices, bool updateUv, bool updateColor, bool updateUv2)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (IsDestroyed)
        {
            return;
        }
        if (item.StartIndex < 0)
        {
            Add(item);
            return;
        }
        if (!updateVertices && !updateUv && !updateColor && !updateUv2)
        {
            return;
        }
        redraw = true;
        MarkRange(item.StartIndex, VertexCountOf(item));
        if (updateVertices)
        {
            item.FillVertices(vertices);
            dirtyPositions = true;
        }
        if (updateUv && uv != null)
        {
            item.FillUVs(uv);
            dirtyUv = true;
        }
        if (updateColor && colors != null)
        {
            item.FillColor(colors);
            dirtyColors = true;
        }
        if (updateUv2 && uv2 != null)
        {
            item.FillUV2s(uv2);
            dirtyUv2 = true;
        }
    }

    /// <summary>Destroys the group's object (with it the mesh, and the material when the group owns it).</summary>
    [LuaExport]
    public void Destroy()
    {
        if (!IsDestroyed)
        {
            EngineObject.Destroy(GameObject);
        }
    }

    /// <summary>Closes the holes left by removals now and flags the upload (the late update does this by itself).</summary>
    public void Rebuild()
    {
        verticesCount = 0;
        triangleList.Clear();
        int i = 0;
        while (i < items.Count)
        {
            int destination = verticesCount;
            int source = items[i].StartIndex;
            // A run is a stretch of items that lay back to back before the removals; it moves as one block.
            int j = i;
            while (true)
            {
                IRects item = items[j];
                int oldStart = item.StartIndex;
                int size = VertexCountOf(item);
                item.StartIndex = verticesCount;
                verticesCount += size;
                item.AddTriangles(triangleList);
                j++;
                if (j >= items.Count || items[j].StartIndex - oldStart != size)
                {
                    break;
                }
            }
            if (destination != source)
            {
                int count = verticesCount - destination;
                Array.Copy(vertices, source, vertices, destination, count);
                if (uv != null) Array.Copy(uv, source, uv, destination, count);
                if (colors != null) Array.Copy(colors, source, colors, destination, count);
                if (uv2 != null) Array.Copy(uv2, source, uv2, destination, count);
            }
            i = j;
        }
        redraw = true;
        MarkRange(0, verticesCount);
        dirtyPositions = dirtyUv = dirtyUv2 = dirtyColors = dirtyTriangles = true;
    }

    /// <summary>Compacts when items left, then uploads what changed, once a frame after every update.</summary>
    protected override void LateUpdate() => Flush();

    /// <summary>What the late update does: compaction when needed, then the upload when flagged.</summary>
    public void Flush()
    {
        if (rebuild)
        {
            Rebuild();
            rebuild = false;
        }
        if (!redraw)
        {
            return;
        }
        redraw = false;
        if (mesh == null)
        {
            return;
        }
        if (vertices.Length == 0)
        {
            mesh.Clear();
            ClearDirty();
            return;
        }
        if (mesh.VertexCount != vertices.Length)
        {
            // The capacity grew: every channel goes anew (positions first, since a new count drops the others).
            mesh.Clear();
            mesh.SetVertices(vertices.AsSpan());
            if (uv != null) mesh.SetUVs(0, uv.AsSpan());
            if (colors != null) mesh.SetColors(colors.AsSpan());
            if (uv2 != null) mesh.SetUVs(1, uv2.AsSpan());
            mesh.SetTriangles(CollectionsMarshal.AsSpan(triangleList), 0, calculateBounds: false);
            mesh.RecalculateBounds();
        }
        else if (dirtyEnd > dirtyStart)
        {
            int start = dirtyStart;
            int count = dirtyEnd - dirtyStart;
            if (dirtyPositions) mesh.SetVertices(start, vertices.AsSpan(start, count));
            if (dirtyUv && uv != null) mesh.SetUVs(0, start, uv.AsSpan(start, count));
            if (dirtyColors && colors != null) mesh.SetColors(start, colors.AsSpan(start, count));
            if (dirtyUv2 && uv2 != null) mesh.SetUVs(1, start, uv2.AsSpan(start, count));
        }
        if (dirtyTriangles && mesh.VertexCount == vertices.Length)
        {
            mesh.SetTriangles(CollectionsMarshal.AsSpan(triangleList), 0, calculateBounds: false);
        }
        if (hasNormal)
        {
            mesh.RecalculateNormals();
        }
        // An emptied batch (its sprites moved to another texture's) costs no draw.
        if (meshRenderer != null)
        {
            meshRenderer.Enabled = items.Count > 0;
        }
        ClearDirty();
    }

    /// <summary>Destroys the mesh, and the material when the group owns it.</summary>
    protected override void OnDestroy()
    {
        if (mesh != null)
        {
            EngineObject.Destroy(mesh);
            mesh = null;
        }
        if (destroyMaterial && material != null)
        {
            EngineObject.Destroy(material);
        }
        foreach (IRects item in items)
        {
            item.StartIndex = -1;
        }
        items.Clear();
    }

    private static int VertexCountOf(IRects item) => 2 * item.Segments + 2;

    private void CreateMesh()
    {
        meshFilter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        mesh = new Mesh { Name = GameObject.Name };
        mesh.MarkDynamic();
        meshFilter.SharedMesh = mesh;
        meshRenderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        meshRenderer.SharedMaterial = material;
        meshRenderer.ShadowCastingMode = ShadowCastingMode.Off;
    }

    private void Resize(int count)
    {
        if (vertices.Length >= count)
        {
            return;
        }
        Array.Resize(ref vertices, count);
        if (hasUv) Array.Resize(ref uv, count);
        if (hasUv2) Array.Resize(ref uv2, count);
        if (hasColor) Array.Resize(ref colors, count);
    }

    private void MarkRange(int start, int count)
    {
        dirtyStart = Math.Min(dirtyStart, start);
        dirtyEnd = Math.Max(dirtyEnd, start + count);
    }

    private void ClearDirty()
    {
        dirtyStart = int.MaxValue;
        dirtyEnd = 0;
        dirtyPositions = dirtyUv = dirtyUv2 = dirtyColors = dirtyTriangles = false;
    }
}

