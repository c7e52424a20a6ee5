namespace Engine.Rendering;

/// <summary>
/// Many small flat pieces (quads, strips of quads, grids of quads) in one streamed mesh, drawn as one draw per
/// material: each material is a group with a submesh of its own, so a batch over one atlas draws once however
/// many pieces it holds. A piece is a slot: a run of vertices with its own triangles, written, moved, hidden and
/// removed one at a time. Writes go straight into the mesh's ranges, so the device refills only what changed;
/// removed slots leave their runs on free lists that later slots of the same size reuse, so churn does not grow
/// the batch, and <see cref="Compact"/> packs what is left. Vertices are in this object's local space. Main thread only.
/// </summary>
[Engine.Lua.LuaCamelCase]
public sealed class QuadBatch : Renderer
{
    private static readonly int[] quadTriangles = [0, 2, 1, 1, 2, 3];
    private static readonly Dictionary<(int Kind, int A, int B), int[]> patterns = [];

    private readonly Mesh mesh;
    private readonly List<Group> groups = [];
    private readonly Stack<int> freeSlots = new();
    private readonly Dictionary<int, Stack<int>> freeVertexRuns = [];
    private Slot[] slots = new Slot[16];
    private int slotCount;
    private int vertexCapacity;
    private int vertexUsed;
    private int live;
    private bool hasUv2;
    private Vector3[] scratch = new Vector3[64];
    private Color[] colorScratch = new Color[64];

    /// <summary>Makes an empty batch; its mesh and groups come with the first slot.</summary>
    public QuadBatch()
    {
        mesh = new Mesh { Name = "QuadBatch" };
        mesh.MarkDynamic();
    }

    /// <summary>Slots in use (visible or hidden).</summary>
    [Engine.Lua.LuaExport]
    public int Count => live;

    /// <summary>Vertices the batch has room for now; grows by doubling, never shrinks.</summary>
    public int VertexCapacity => vertexCapacity;

    /// <summary>Number of groups (materials), each drawn as one draw.</summary>
    public int GroupCount => groups.Count;

    /// <summary>Whether the batch keeps a second texture-coordinate channel; set it before the first slot.</summary>
    public bool HasUv2
    {
        get => hasUv2;
        set
        {
            if (vertexCapacity > 0 && value != hasUv2)
            {
                throw new InvalidOperationException($"QuadBatch '{Name}' already holds slots; set HasUv2 before the first one.");
            }
            hasUv2 = value;
        }
    }

    /// <summary>The batch's mesh (owned by the batch; read only).</summary>
    public Mesh Mesh => mesh;

    /// <inheritdoc />
    public override Bounds Bounds => TryGetCullBounds(out Bounds bounds) ? bounds : new Bounds(Transform.Position, Vector3.Zero);

    internal override Mesh? DrawnMesh => vertexCapacity > 0 ? mesh : null;

    /// <summary>Adds one quad of <paramref name="material"/>: vertices bottom-left, bottom-right, top-left, top-right. Returns its slot.</summary>
    [Engine.Lua.LuaExport]
    public int AddQuad(Material material) => AddSlot(material, 4, quadTriangles);

    /// <summary>
    /// Adds a strip of <paramref name="segments"/> quads (2 x segments + 2 vertices; vertices 2k and 2k + 1 are the
    /// two sides of cross-section k). Returns its slot.
    /// </summary>
    public int AddStrip(Material material, int segments)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 1);
        return AddSlot(material, 2 * segments + 2, Pattern(1, segments, 0));
    }

    /// <summary>
    /// Adds a grid of <paramref name="columns"/> x <paramref name="rows"/> quads over (columns + 1) x (rows + 1)
    /// points, row by row from the bottom, left to right. Returns its slot.
    /// </summary>
    public int AddGrid(Material material, int columns, int rows)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(columns, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(rows, 1);
        return AddSlot(material, (columns + 1) * (rows + 1), Pattern(2, columns, rows));
    }

    /// <summary>
    /// Adds a slot of <paramref name="vertexCount"/> vertices whose <paramref name="triangles"/> index them from 0.
    /// Its positions start at the origin (nothing shows) and its colours white until written. Returns its slot.
    /// </summary>
    public int Add(Material material, int vertexCount, ReadOnlySpan<int> triangles)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentOutOfRangeException.ThrowIfLessThan(vertexCount, 1);
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"QuadBatch '{Name}': {triangles.Length} triangle indexes are not a multiple of 3.", nameof(triangles));
        }
        foreach (int t in triangles)
        {
            if ((uint)t >= (uint)vertexCount)
            {
                throw new ArgumentOutOfRangeException(nameof(triangles), $"QuadBatch '{Name}': index {t} is outside the slot's {vertexCount} vertices.");
            }
        }
        return AddSlot(material, vertexCount, triangles.SequenceEqual(quadTriangles) ? quadTriangles : triangles.ToArray());
    }

    private int AddSlot(Material material, int vertexCount, int[] pattern)
    {
        ArgumentNullException.ThrowIfNull(material);
        int group = GroupOf(material);
        int vertexStart = TakeVertexRun(vertexCount);
        int indexStart = groups[group].TakeIndexRun(this, group, pattern.Length);
        int slot = freeSlots.Count > 0 ? freeSlots.Pop() : slotCount++;
        if (slot == slots.Length)
        {
            Array.Resize(ref slots, slots.Length * 2);
        }
        slots[slot] = new Slot(group, vertexStart, vertexCount, indexStart, pattern, Alive: true, Visible: true);
        live++;
        Fill(vertexStart, vertexCount, Vector3.Zero, Color.White);
        WriteIndexRun(slot);
        return slot;
    }

    /// <summary>Sets a quad's four corners (bottom-left, bottom-right, top-left, top-right).</summary>
    [Engine.Lua.LuaExport]
    public void SetQuad(int slot, Vector3 bottomLeft, Vector3 bottomRight, Vector3 topLeft, Vector3 topRight)
    {
        ref Slot s = ref Live(slot, 4);
        mesh.SetVertices(s.VertexStart, [bottomLeft, bottomRight, topLeft, topRight]);
    }

    /// <summary>Sets a quad to an axis-aligned rectangle in the XY plane at depth <paramref name="z"/>.</summary>
    public void SetQuad(int slot, Rect rect, float z = 0f) =>
        SetQuad(slot, new Vector3(rect.x, rect.y, z), new Vector3((rect.x + rect.width), rect.y, z), new Vector3(rect.x, (rect.y + rect.height), z), new Vector3((rect.x + rect.width), (rect.y + rect.height), z));

    /// <summary>Sets a quad's texture coordinates to a rectangle of the texture ((0, 0) bottom-left).</summary>
    public void SetUvRect(int slot, Rect uv)
    {
        ref Slot s = ref Live(slot, 4);
        mesh.SetUVs(0, s.VertexStart, [new Vector2(uv.x, uv.y), new Vector2((uv.x + uv.width), uv.y), new Vector2(uv.x, (uv.y + uv.height)), new Vector2((uv.x + uv.width), (uv.y + uv.height))]);
    }

    /// <summary>Gives every vertex of the slot one colour (multiplied into the texture).</summary>
    public void SetColor(int slot, Color color)
    {
        ref Slot s = ref Live(slot, 0);
        Span<Color> run = ColorScratch(s.VertexCount);
        run.Fill(color);
        mesh.SetColors(s.VertexStart, run);
    }

    /// <summary>Writes the slot's positions (as many as it has vertices).</summary>
    public void SetPositions(int slot, ReadOnlySpan<Vector3> positions) => mesh.SetVertices(Run(slot, positions.Length), positions);

    /// <summary>Writes the slot's texture coordinates.</summary>
    public void SetUvs(int slot, ReadOnlySpan<Vector2> uvs) => mesh.SetUVs(0, Run(slot, uvs.Length), uvs);

    /// <summary>Writes the slot's second texture coordinates; the batch must keep them (<see cref="HasUv2"/>).</summary>
    public void SetUv2s(int slot, ReadOnlySpan<Vector2> uvs)
    {
        if (!hasUv2)
        {
            throw new InvalidOperationException($"QuadBatch '{Name}' keeps no second texture coordinates; set HasUv2 before the first slot.");
        }
        mesh.SetUVs(1, Run(slot, uvs.Length), uvs);
    }

    /// <summary>Writes the slot's vertex colours.</summary>
    public void SetColors(int slot, ReadOnlySpan<Color> colors) => mesh.SetColors(Run(slot, colors.Length), colors);

    /// <summary>Moves every vertex of the slot by <paramref name="offset"/>.</summary>
    public void Move(int slot, Vector3 offset)
    {
        ref Slot s = ref Live(slot, 0);
        if (scratch.Length < s.VertexCount)
        {
            scratch = new Vector3[Math.Max(s.VertexCount, scratch.Length * 2)];
        }
        Span<Vector3> run = scratch.AsSpan(0, s.VertexCount);
        mesh.VertexSpan.Slice(s.VertexStart, s.VertexCount).CopyTo(run);
        for (int i = 0; i < run.Length; i++)
        {
            run[i] += offset;
        }
        mesh.SetVertices(s.VertexStart, run);
    }

    /// <summary>Shows or hides a slot; a hidden slot keeps its place and data and costs nothing to show again.</summary>
    public void SetVisible(int slot, bool visible)
    {
        ref Slot s = ref Live(slot, 0);
        if (s.Visible != visible)
        {
            s = s with { Visible = visible };
            WriteIndexRun(slot);
        }
    }

    /// <summary>Whether the slot is shown.</summary>
    public bool IsVisible(int slot) => Live(slot, 0).Visible;

    /// <summary>First vertex of the slot in <see cref="Mesh"/> (changes only with <see cref="Compact"/>).</summary>
    public int VertexStart(int slot) => Live(slot, 0).VertexStart;

    /// <summary>Takes a slot out; its runs go to the free lists for the next slot of the same size. Unknown slots throw.</summary>
    public void Remove(int slot)
    {
        ref Slot s = ref Live(slot, 0);
        s = s with { Visible = false };
        WriteIndexRun(slot);
        RunsOf(freeVertexRuns, s.VertexCount).Push(s.VertexStart);
        groups[s.Group].FreeIndexRun(s.IndexStart, s.Triangles.Length);
        s = s with { Alive = false };
        freeSlots.Push(slot);
        live--;
    }

    /// <summary>
    /// Packs the slots' vertices from 0 in the order they lie and their triangles from the start of each group,
    /// moving whole runs; the free lists empty. Slots keep their numbers. Costs one write of everything.
    /// </summary>
    public void Compact()
    {
        var order = new List<int>(live);
        for (int i = 0; i < slotCount; i++)
        {
            if (slots[i].Alive)
            {
                order.Add(i);
            }
        }
        order.Sort((a, b) => slots[a].VertexStart.CompareTo(slots[b].VertexStart));
        int cursor = 0;
        foreach (int i in order)
        {
            ref Slot s = ref slots[i];
            if (s.VertexStart != cursor)
            {
                MoveRun(s.VertexStart, cursor, s.VertexCount);
            }
            s = s with { VertexStart = cursor };
            cursor += s.VertexCount;
        }
        // The old tail shows nothing: no triangle refers to it after the index runs are written again.
        vertexUsed = cursor;
        freeVertexRuns.Clear();
        for (int g = 0; g < groups.Count; g++)
        {
            groups[g].Reset(mesh, g);
            groups[g].ClearIndexes(mesh, g);
        }
        foreach (int i in order)
        {
            ref Slot s = ref slots[i];
            s = s with { IndexStart = groups[s.Group].TakeIndexRun(this, s.Group, s.Triangles.Length) };
            WriteIndexRun(i);
        }
    }

    internal override bool TryGetCullBounds(out Bounds bounds)
    {
        if (vertexCapacity == 0)
        {
            bounds = default;
            return false;
        }
        bounds = mesh.Bounds.TransformedBy(Transform.LocalToWorldMatrix);
        return true;
    }

    /// <inheritdoc />
    protected override void ReleaseResources()
    {
        base.ReleaseResources();
        EngineObject.DestroyImmediate(mesh);
    }

    private static Stack<int> RunsOf(Dictionary<int, Stack<int>> runs, int size)
    {
        if (!runs.TryGetValue(size, out Stack<int>? stack))
        {
            stack = new Stack<int>();
            runs[size] = stack;
        }
        return stack;
    }

    private static int[] Pattern(int kind, int a, int b)
    {
        if (patterns.TryGetValue((kind, a, b), out int[]? known))
        {
            return known;
        }
        var list = new List<int>();
        if (kind == 1)
        {
            for (int k = 0; k < a; k++)
            {
                int v = 2 * k;
                list.AddRange([v, v + 2, v + 1, v + 1, v + 2, v + 3]);
            }
        }
        else
        {
            int w = a + 1;
            for (int row = 0; row < b; row++)
            {
                for (int col = 0; col < a; col++)
                {
                    int v = row * w + col;
                    list.AddRange([v, v + w, v + 1, v + 1, v + w, v + w + 1]);
                }
            }
        }
        int[] made = [.. list];
        patterns[(kind, a, b)] = made;
        return made;
    }

    private ref Slot Live(int slot, int vertexCount)
    {
        if ((uint)slot >= (uint)slotCount || !slots[slot].Alive)
        {
            throw new ArgumentOutOfRangeException(nameof(slot), $"QuadBatch '{Name}' has no slot {slot}.");
        }
        ref Slot s = ref slots[slot];
        if (vertexCount > 0 && s.VertexCount != vertexCount)
        {
            throw new ArgumentException($"QuadBatch '{Name}': slot {slot} has {s.VertexCount} vertices, not {vertexCount}.", nameof(slot));
        }
        return ref s;
    }

    private int Run(int slot, int length) => Live(slot, length).VertexStart;

    private Span<Color> ColorScratch(int count)
    {
        if (colorScratch.Length < count)
        {
            colorScratch = new Color[Math.Max(count, colorScratch.Length * 2)];
        }
        return colorScratch.AsSpan(0, count);
    }

    private int GroupOf(Material material)
    {
        for (int g = 0; g < groups.Count; g++)
        {
            if (ReferenceEquals(groups[g].Material, material))
            {
                return g;
            }
        }
        EnsureVertexCapacity(4);
        groups.Add(new Group(material));
        mesh.SubMeshCount = groups.Count;
        var materials = new Material?[groups.Count];
        for (int g = 0; g < groups.Count; g++)
        {
            materials[g] = groups[g].Material;
        }
        SharedMaterials = materials;
        return groups.Count - 1;
    }

    private int TakeVertexRun(int count)
    {
        if (freeVertexRuns.TryGetValue(count, out Stack<int>? free) && free.Count > 0)
        {
            return free.Pop();
        }
        EnsureVertexCapacity(vertexUsed + count);
        int start = vertexUsed;
        vertexUsed += count;
        return start;
    }

    private void EnsureVertexCapacity(int needed)
    {
        if (needed <= vertexCapacity)
        {
            return;
        }
        int capacity = Math.Max(64, vertexCapacity);
        while (capacity < needed)
        {
            capacity *= 2;
        }
        // A new vertex count drops the mesh's other channels, so all of them are carried over by hand.
        var positions = new Vector3[capacity];
        var uvs = new Vector2[capacity];
        var colors = new Color[capacity];
        var uv2s = hasUv2 ? new Vector2[capacity] : [];
        mesh.VertexSpan.CopyTo(positions);
        mesh.UvSpan.CopyTo(uvs);
        mesh.ColorSpan.CopyTo(colors);
        mesh.Uv2Span.CopyTo(uv2s);
        Bounds kept = mesh.Bounds;
        mesh.SetVertices(positions);
        mesh.SetUVs(0, uvs);
        mesh.SetColors(colors);
        if (hasUv2)
        {
            mesh.SetUVs(1, uv2s);
        }
        // The new zero tail is not drawn; keep the box around what is.
        mesh.Bounds = vertexCapacity == 0 ? mesh.Bounds : kept;
        vertexCapacity = capacity;
    }

    private void Fill(int start, int count, Vector3 position, Color color)
    {
        if (scratch.Length < count)
        {
            scratch = new Vector3[Math.Max(count, scratch.Length * 2)];
        }
        Span<Vector3> run = scratch.AsSpan(0, count);
        run.Fill(position);
        mesh.SetVertices(start, run);
        Span<Color> colors = ColorScratch(count);
        colors.Fill(color);
        mesh.SetColors(start, colors);
    }

    private void MoveRun(int from, int to, int count)
    {
        // Destinations lie below sources, so copying forwards through the scratch never reads what it wrote.
        if (scratch.Length < count)
        {
            scratch = new Vector3[Math.Max(count, scratch.Length * 2)];
        }
        mesh.VertexSpan.Slice(from, count).CopyTo(scratch);
        mesh.SetVertices(to, scratch.AsSpan(0, count));
        Span<Color> colors = ColorScratch(count);
        mesh.ColorSpan.Slice(from, count).CopyTo(colors);
        mesh.SetColors(to, colors);
        Vector2[] uvs = new Vector2[count];
        mesh.UvSpan.Slice(from, count).CopyTo(uvs);
        mesh.SetUVs(0, to, uvs);
        if (hasUv2)
        {
            mesh.Uv2Span.Slice(from, count).CopyTo(uvs);
            mesh.SetUVs(1, to, uvs);
        }
    }

    /// <summary>Writes the slot's triangles at its index run: its pattern when shown, degenerate triangles when hidden.</summary>
    private void WriteIndexRun(int slot)
    {
        ref Slot s = ref slots[slot];
        int length = s.Triangles.Length;
        if (length == 0)
        {
            return;
        }
        Span<int> run = length <= 256 ? stackalloc int[length] : new int[length];
        if (s.Visible)
        {
            for (int i = 0; i < length; i++)
            {
                run[i] = s.Triangles[i] + s.VertexStart;
            }
        }
        else
        {
            run.Clear();
        }
        mesh.WriteTriangles(s.Group, s.IndexStart, run);
    }

    private readonly record struct Slot(int Group, int VertexStart, int VertexCount, int IndexStart, int[] Triangles, bool Alive, bool Visible);

    /// <summary>One material's submesh: index runs handed out from the front, a free list per run length, room by doubling.</summary>
    private sealed class Group(Material material)
    {
        private readonly Dictionary<int, Stack<int>> freeRuns = [];
        private int used;
        private int capacity;

        public Material Material { get; } = material;

        public int TakeIndexRun(QuadBatch batch, int group, int length)
        {
            if (freeRuns.TryGetValue(length, out Stack<int>? free) && free.Count > 0)
            {
                return free.Pop();
            }
            if (used + length > capacity)
            {
                int grown = Math.Max(96, capacity);
                while (grown < used + length)
                {
                    grown *= 2;
                }
                // Past the used part every index is 0: degenerate triangles, which draw nothing.
                int[] indexes = new int[grown];
                batch.mesh.GetTriangleSpan(group).CopyTo(indexes);
                batch.mesh.SetTriangles(indexes, group, calculateBounds: false);
                capacity = grown;
            }
            int start = used;
            used += length;
            // The room past the last run handed out is never drawn.
            batch.mesh.LimitDrawnIndexes(group, used);
            return start;
        }

        public void FreeIndexRun(int start, int length) => RunsOf(freeRuns, length).Push(start);

        public void Reset(Mesh mesh, int group)
        {
            freeRuns.Clear();
            used = 0;
            mesh.LimitDrawnIndexes(group, 0);
        }

        public void ClearIndexes(Mesh mesh, int group)
        {
            if (capacity > 0)
            {
                mesh.WriteTriangles(group, 0, new int[capacity]);
            }
        }
    }
}
