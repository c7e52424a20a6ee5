namespace Engine.Rendering;

/// <summary>
/// Where cameras find their renderers without walking the world: one index per layer, so a camera looks only at
/// the layers of its culling mask, and within a layer a uniform grid of cells over the renderers whose bounds
/// change only when they move (mesh renderers of meshes not marked dynamic). A camera visits the cells that the
/// box around its view volume covers (or the occupied cells, when those are fewer) and tests their renderers
/// one by one. Renderers that may change shape every frame (lines, particles,
/// batches, dynamic and skinned meshes) and ones too big for a few cells sit on a list of their layer and are
/// tested every time. A renderer is drawn when its bounds pass the frustum's planes and overlap the box around
/// the view volume; the grid hands on every renderer whose cells meet that box, so it finds exactly those. Moves, layer and mesh changes mark a renderer, and marked ones are placed again before the
/// next camera collects. Main thread only.
/// </summary>
internal static class CullingIndex
{
    /// <summary>Edge of a grid cell in world units: the map's tiles and sprites are a few units across.</summary>
    public const float CellSize = 16f;

    // A renderer spanning more cells than this along one axis is tested on its own instead.
    private const int MaxCellsPerAxis = 4;

    private static readonly LayerIndex?[] layers = new LayerIndex?[32];
    private static readonly List<Renderer> pending = [];
    private static int stamp;

    static CullingIndex()
    {
        SceneChangeHooks.TransformMoved = OnTransformMoved;
        SceneChangeHooks.LayerChanged = go => MarkAll(go);
    }

    /// <summary>Renderers currently placed in grid cells (all layers), for tests and measurements.</summary>
    internal static int GridCount
    {
        get
        {
            int n = 0;
            foreach (LayerIndex? layer in layers)
            {
                n += layer?.GridCount ?? 0;
            }
            return n;
        }
    }

    /// <summary>Renderers marked and not yet placed again, for tests.</summary>
    internal static int PendingCount => pending.Count;

    /// <summary>A renderer came or its shape may have changed: it is placed again before the next collect.</summary>
    public static void Mark(Renderer renderer)
    {
        if (!renderer.CullPending)
        {
            renderer.CullPending = true;
            pending.Add(renderer);
        }
    }

    /// <summary>Takes a renderer out for good (destroyed).</summary>
    public static void Remove(Renderer renderer)
    {
        Unplace(renderer);
        renderer.CullGone = true;
    }

    /// <summary>Forgets everything (a host starting afresh).</summary>
    public static void Reset()
    {
        Array.Clear(layers);
        pending.Clear();
    }

    /// <summary>
    /// Calls <paramref name="visit"/> once for every renderer of the layers in <paramref name="cullingMask"/>
    /// that may meet <paramref name="viewBox"/> (all cells when <paramref name="hasBox"/> is false): all of a
    /// layer's list, and the grid's renderers of the cells the box touches. The caller still tests each one's own bounds.
    /// </summary>
    public static void Query<TVisitor>(int cullingMask, bool hasBox, in Bounds viewBox, ref TVisitor visit)
        where TVisitor : struct, IVisitor
    {
        Flush();
        stamp++;
        for (int l = 0; l < layers.Length; l++)
        {
            if ((cullingMask & (1 << l)) == 0 || layers[l] is not LayerIndex layer)
            {
                continue;
            }
            List<Renderer> loose = layer.Loose;
            for (int i = 0; i < loose.Count; i++)
            {
                visit.Visit(loose[i]);
            }
            if (layer.GridCount > 0)
            {
                layer.QueryCells(hasBox, viewBox, ++stamp, ref visit);
            }
        }
    }

    /// <summary>Places every marked renderer again.</summary>
    public static void Flush()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            Renderer r = pending[i];
            r.CullPending = false;
            if (r.CullGone || r.IsDestroyed)
            {
                continue;
            }
            Unplace(r);
            Place(r);
        }
        pending.Clear();
    }

    private static void OnTransformMoved(Transform transform)
    {
        foreach (Component component in transform.GameObject.components)
        {
            if (component is Renderer renderer && renderer.CullCells.Kind == PlaceKind.Grid)
            {
                Mark(renderer);
            }
        }
    }

    private static void MarkAll(GameObject go)
    {
        foreach (Component component in go.components)
        {
            if (component is Renderer renderer)
            {
                Mark(renderer);
            }
        }
    }

    private static void Place(Renderer r)
    {
        int layerNumber = r.GameObject.Layer;
        LayerIndex layer = layers[layerNumber] ??= new LayerIndex();
        // Reading the matrix cleans it, so the transform's next move is heard again.
        _ = r.Transform.LocalToWorldMatrix;
        Mesh? mesh = r.GridMesh;
        if (mesh != null && r.TryGetCullBounds(out Bounds bounds) && CellsOf(bounds, out CellBox box))
        {
            r.CullCells = new Placement(PlaceKind.Grid, layerNumber, box, mesh);
            mesh.CullUsers++;
            layer.AddToCells(r, box);
            return;
        }
        r.CullCells = new Placement(PlaceKind.Loose, layerNumber, default, null);
        r.CullLooseSlot = layer.Loose.Count;
        layer.Loose.Add(r);
    }

    private static void Unplace(Renderer r)
    {
        Placement p = r.CullCells;
        if (p.Kind == PlaceKind.None)
        {
            return;
        }
        LayerIndex layer = layers[p.Layer]!;
        if (p.Kind == PlaceKind.Grid)
        {
            layer.RemoveFromCells(r, p.Box);
            p.Mesh!.CullUsers--;
        }
        else
        {
            // Swap with the last one so removal costs the same for any number of renderers.
            List<Renderer> loose = layer.Loose;
            int slot = r.CullLooseSlot;
            Renderer last = loose[^1];
            loose[slot] = last;
            last.CullLooseSlot = slot;
            loose.RemoveAt(loose.Count - 1);
        }
        r.CullCells = default;
    }

    /// <summary>Called by a mesh whose bounds changed while grid renderers draw it.</summary>
    internal static void MeshBoundsChanged(Mesh mesh)
    {
        // Rare (static meshes keep their bounds), so a walk over the grid's users of this mesh is fine.
        foreach (LayerIndex? layer in layers)
        {
            layer?.MarkUsersOf(mesh);
        }
    }

    private static bool CellsOf(in Bounds bounds, out CellBox box)
    {
        Vector3 min = bounds.Min, max = bounds.Max;
        box = new CellBox(Cell(min.x), Cell(min.y), Cell(min.z), Cell(max.x), Cell(max.y), Cell(max.z));
        return float.IsFinite(min.x + min.y + min.z + max.x + max.y + max.z)
            && box.X1 - box.X0 < MaxCellsPerAxis && box.Y1 - box.Y0 < MaxCellsPerAxis && box.Z1 - box.Z0 < MaxCellsPerAxis
            && Math.Abs((long)box.X0) < CellKeyLimit && Math.Abs((long)box.Y0) < CellKeyLimit && Math.Abs((long)box.Z0) < CellKeyLimit
            && Math.Abs((long)box.X1) < CellKeyLimit && Math.Abs((long)box.Y1) < CellKeyLimit && Math.Abs((long)box.Z1) < CellKeyLimit;
    }

    private const int CellKeyLimit = 1 << 20;

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -2e9f, 2e9f) / CellSize);

    private static long Key(int x, int y, int z) =>
        ((long)(x + CellKeyLimit) << 42) | ((long)(y + CellKeyLimit) << 21) | (long)(z + CellKeyLimit);

    /// <summary>What a camera does with each renderer the index hands it.</summary>
    internal interface IVisitor
    {
        void Visit(Renderer renderer);
    }

    internal enum PlaceKind
    {
        None,
        Grid,
        Loose,
    }

    internal readonly record struct CellBox(int X0, int Y0, int Z0, int X1, int Y1, int Z1);

    /// <summary>Where a renderer is in the index, as it was placed.</summary>
    internal readonly record struct Placement(PlaceKind Kind, int Layer, CellBox Box, Mesh? Mesh);

    private sealed class LayerIndex
    {
        private readonly Dictionary<long, List<Renderer>> cells = [];
        private readonly Stack<List<Renderer>> spare = new();
        private CellBox extent;

        public List<Renderer> Loose { get; } = [];

        public int GridCount { get; private set; }

        // Each renderer keeps its place in every cell it is in (in the order the loops below walk its box), so
        // taking it out is a swap with the cell's last one: a search and shift of the cell's list made taking out
        // the renderers of a crowded cell one by one (a scene of 160,000 over a few cells unloading) quadratic.
        public void AddToCells(Renderer r, in CellBox box)
        {
            int cellCount = (int)CellCount(box);
            if (r.CullCellSlots.Length < cellCount)
            {
                r.CullCellSlots = new int[cellCount];
            }
            int at = 0;
            for (int x = box.X0; x <= box.X1; x++)
            {
                for (int y = box.Y0; y <= box.Y1; y++)
                {
                    for (int z = box.Z0; z <= box.Z1; z++)
                    {
                        long key = Key(x, y, z);
                        if (!cells.TryGetValue(key, out List<Renderer>? list))
                        {
                            list = spare.Count > 0 ? spare.Pop() : [];
                            cells[key] = list;
                        }
                        r.CullCellSlots[at++] = list.Count;
                        list.Add(r);
                    }
                }
            }
            extent = GridCount == 0 ? box : Union(extent, box);
            GridCount++;
        }

        public void RemoveFromCells(Renderer r, in CellBox box)
        {
            int at = 0;
            for (int x = box.X0; x <= box.X1; x++)
            {
                for (int y = box.Y0; y <= box.Y1; y++)
                {
                    for (int z = box.Z0; z <= box.Z1; z++)
                    {
                        long key = Key(x, y, z);
                        List<Renderer> list = cells[key];
                        int slot = r.CullCellSlots[at++];
                        Renderer last = list[^1];
                        if (!ReferenceEquals(last, r))
                        {
                            // The last one is in this cell too, so this cell lies in its own box.
                            CellBox b = last.CullCells.Box;
                            list[slot] = last;
                            last.CullCellSlots[((x - b.X0) * (b.Y1 - b.Y0 + 1) + (y - b.Y0)) * (b.Z1 - b.Z0 + 1) + (z - b.Z0)] = slot;
                        }
                        list.RemoveAt(list.Count - 1);
                        if (list.Count == 0)
                        {
                            cells.Remove(key);
                            spare.Push(list);
                        }
                    }
                }
            }
            GridCount--;
        }

        public void MarkUsersOf(Mesh mesh)
        {
            foreach (List<Renderer> list in cells.Values)
            {
                foreach (Renderer r in list)
                {
                    if (ReferenceEquals(r.CullCells.Mesh, mesh))
                    {
                        Mark(r);
                    }
                }
            }
        }

        public void QueryCells<TVisitor>(bool hasBox, in Bounds box, int frameStamp, ref TVisitor visit)
            where TVisitor : struct, IVisitor
        {
            // The cells of the box around the view volume, cut to the cells ever occupied in this layer.
            CellBox view = hasBox && CellsOfView(box, out CellBox v) ? Intersect(v, extent) : extent;
            long rangeCells = view.X1 < view.X0 || view.Y1 < view.Y0 || view.Z1 < view.Z0 ? 0 : CellCount(view);
            if (rangeCells <= cells.Count)
            {
                for (int x = view.X0; x <= view.X1; x++)
                {
                    for (int y = view.Y0; y <= view.Y1; y++)
                    {
                        for (int z = view.Z0; z <= view.Z1; z++)
                        {
                            if (cells.TryGetValue(Key(x, y, z), out List<Renderer>? list))
                            {
                                VisitCell(list, frameStamp, ref visit);
                            }
                        }
                    }
                }
                return;
            }
            foreach ((long key, List<Renderer> list) in cells)
            {
                int x = (int)(key >> 42) - CellKeyLimit, y = (int)((key >> 21) & 0x1F_FFFF) - CellKeyLimit, z = (int)(key & 0x1F_FFFF) - CellKeyLimit;
                if (x >= view.X0 && x <= view.X1 && y >= view.Y0 && y <= view.Y1 && z >= view.Z0 && z <= view.Z1)
                {
                    VisitCell(list, frameStamp, ref visit);
                }
            }
        }

        private static void VisitCell<TVisitor>(List<Renderer> list, int frameStamp, ref TVisitor visit)
            where TVisitor : struct, IVisitor
        {
            for (int i = 0; i < list.Count; i++)
            {
                Renderer r = list[i];
                // A renderer over several cells is handed on once.
                if (r.CullStamp != frameStamp)
                {
                    r.CullStamp = frameStamp;
                    visit.Visit(r);
                }
            }
        }

        private static bool CellsOfView(in Bounds box, out CellBox cells)
        {
            Vector3 min = box.Min, max = box.Max;
            cells = new CellBox(Cell(min.x), Cell(min.y), Cell(min.z), Cell(max.x), Cell(max.y), Cell(max.z));
            return float.IsFinite(min.x + min.y + min.z + max.x + max.y + max.z);
        }

        private static long CellCount(in CellBox b) => (long)(b.X1 - b.X0 + 1) * (b.Y1 - b.Y0 + 1) * (b.Z1 - b.Z0 + 1);

        private static CellBox Union(in CellBox a, in CellBox b) =>
            new(Math.Min(a.X0, b.X0), Math.Min(a.Y0, b.Y0), Math.Min(a.Z0, b.Z0), Math.Max(a.X1, b.X1), Math.Max(a.Y1, b.Y1), Math.Max(a.Z1, b.Z1));

        private static CellBox Intersect(in CellBox a, in CellBox b) =>
            new(Math.Max(a.X0, b.X0), Math.Max(a.Y0, b.Y0), Math.Max(a.Z0, b.Z0), Math.Min(a.X1, b.X1), Math.Min(a.Y1, b.Y1), Math.Min(a.Z1, b.Z1));
    }
}
