namespace Engine.Rendering;

/// <summary>
/// One camera's draws for one frame, kept in reused arrays and ordered by a packed sort key: render
/// queue, sorting order, then for opaque queues material, main texture (so equal materials end up next
/// to each other and the device binds each once) and distance front to back, for transparent queues
/// distance back to front; equal keys keep creation order. Main thread only.
/// </summary>
internal sealed class DrawList
{
    private static readonly Stack<DrawList> free = new();

    private Item[] items = new Item[64];
    private SortKey[] keys = new SortKey[64];

    /// <summary>Draws collected.</summary>
    public int Count { get; private set; }

    public static DrawList Rent() => free.Count > 0 ? free.Pop() : new DrawList();

    public static void Return(DrawList list)
    {
        // Dropped references let destroyed renderers and meshes be collected while the list waits.
        Array.Clear(list.items, 0, list.Count);
        list.Count = 0;
        free.Push(list);
    }

    /// <summary>The draw at place <paramref name="index"/> of the sorted order.</summary>
    public ref Item InOrder(int index) => ref items[keys[index].Index];

    /// <summary>Gathers the renderers the camera sees (layer, visibility, bounds) and sorts them.</summary>
    public void Collect(Camera camera, in CameraFrustum frustum)
    {
        Count = 0;
        Vector3 eye = camera.Transform.Position;
        IReadOnlyList<Renderer> renderers = Renderer.Registered;
        for (int r = 0; r < renderers.Count; r++)
        {
            Renderer renderer = renderers[r];
            if (!renderer.IsVisibleToCameras || (camera.CullingMask & (1 << renderer.GameObject.Layer)) == 0)
            {
                continue;
            }
            renderer.PrepareFor(camera);
            Mesh? mesh = renderer.DrawnMesh;
            Material?[] materials = renderer.RawMaterials;
            if (mesh == null || materials.Length == 0)
            {
                continue;
            }
            Bounds bounds = default;
            bool hasBounds = renderer.TryGetCullBounds(out bounds);
            if (hasBounds && !frustum.MayContain(bounds))
            {
                continue;
            }
            float distance = -1f;
            for (int i = 0; i < materials.Length; i++)
            {
                // More materials than submeshes draw the last submesh again, as layered passes.
                int subMesh = Math.Min(i, mesh.SubMeshCount - 1);
                Material? material = materials[i] is Material m && m ? m : null;
                int queue = material?.RenderQueue ?? RenderQueue.Geometry;
                bool transparent = queue > RenderQueue.GeometryLast;
                if (distance < 0f && (transparent || hasBounds))
                {
                    distance = ((hasBounds ? bounds : renderer.Bounds).center - eye).SqrMagnitude;
                }
                Add(new Item(renderer, mesh, subMesh, material, queue), KeyFor(queue, renderer.SortingOrder, transparent, distance, material));
            }
        }
        Array.Sort(keys, 0, Count);
    }

    private void Add(in Item item, SortKey key)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, Count * 2);
            Array.Resize(ref keys, Count * 2);
        }
        items[Count] = item;
        key.Index = Count;
        keys[Count] = key;
        Count++;
    }

    private static SortKey KeyFor(int queue, int sortingOrder, bool transparent, float distance, Material? material)
    {
        ulong major = ((ulong)(uint)Math.Clamp(queue, 0, ushort.MaxValue) << 48) | ((ulong)((uint)sortingOrder ^ 0x8000_0000u) << 16);
        ulong minor;
        if (transparent)
        {
            // Farther first: a non-negative float's bits grow with it, so their complement falls.
            minor = ~(ulong)BitConverter.SingleToUInt32Bits(Math.Max(0f, distance)) << 32;
        }
        else
        {
            // Material (24 bits), main texture (20 bits), then near first (the top 20 bits of the distance's
            // float: exponent and 11 bits of mantissa), so hidden surfaces fail the depth test early.
            // Numbers past the widths wrap, which changes only how draws group, never what is drawn.
            ulong materialId = (material?.SortId ?? 0) & 0xFF_FFFF;
            ulong textureId = (material?.MainTextureSortId ?? 0) & 0xF_FFFF;
            ulong depth = distance > 0f ? BitConverter.SingleToUInt32Bits(distance) >> 12 : 0;
            minor = (materialId << 40) | (textureId << 20) | depth;
        }
        return new SortKey { Major = major, Minor = minor };
    }

    /// <summary>One draw: a renderer's submesh with one material.</summary>
    internal readonly record struct Item(Renderer Renderer, Mesh Mesh, int SubMesh, Material? Material, int Queue);

    private struct SortKey : IComparable<SortKey>
    {
        public ulong Major;
        public ulong Minor;
        public int Index;

        public readonly int CompareTo(SortKey other)
        {
            int c = Major.CompareTo(other.Major);
            if (c != 0)
            {
                return c;
            }
            c = Minor.CompareTo(other.Minor);
            return c != 0 ? c : Index.CompareTo(other.Index);
        }
    }
}
