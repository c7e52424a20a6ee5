namespace Engine.Rendering;

/// <summary>
/// One camera's draws for one frame, kept in reused arrays and ordered by a packed sort key: render
/// queue, sorting order, then for opaque queues material, main texture (so equal materials end up next
/// to each other and the device binds each once) and distance front to back; for transparent queues under
/// an orthographic camera material, main texture and then depth back to front, under a perspective camera
/// distance back to front; equal keys keep the renderers' creation order. Main thread only.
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

    /// <summary>
    /// Gathers the renderers the camera sees (layer, visibility, bounds) through the culling index and sorts them.
    /// A renderer with bounds is drawn when they pass the frustum's planes and overlap the box around the view volume.
    /// </summary>
    public void Collect(Camera camera, in CameraFrustum frustum)
    {
        Count = 0;
        var visitor = new Collector(this, camera, frustum);
        CullingIndex.Query(camera.CullingMask, visitor.HasBox, visitor.ViewBox, ref visitor);
        Array.Sort(keys, 0, Count);
    }

    /// <summary>Whether a renderer with <paramref name="bounds"/> is inside the view as collecting decides it.</summary>
    internal static bool Visible(in CameraFrustum frustum, bool hasBox, in Bounds viewBox, in Bounds bounds) =>
        frustum.MayContain(bounds) && (!hasBox || viewBox.Intersects(bounds));

    private void Consider(Renderer renderer, Camera camera, in CameraFrustum frustum, bool hasBox, in Bounds viewBox, Vector3 eye, bool flat)
    {
        if (!renderer.IsVisibleToCameras || (camera.CullingMask & (1 << renderer.GameObject.Layer)) == 0)
        {
            return;
        }
        renderer.PrepareFor(camera);
        Mesh? mesh = renderer.DrawnMesh;
        Material?[] materials = renderer.RawMaterials;
        if (mesh == null || materials.Length == 0)
        {
            return;
        }
        bool hasBounds = renderer.TryGetCullBounds(out Bounds bounds);
        if (hasBounds && !Visible(frustum, hasBox, viewBox, bounds))
        {
            return;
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
                Vector3 toward = (hasBounds ? bounds : renderer.Bounds).center - eye;
                // Flat (orthographic) views order by depth along the view; others by distance from the eye.
                distance = flat ? Math.Max(0f, Vector3.Dot(toward, camera.Transform.Forward)) : toward.SqrMagnitude;
            }
            Add(new Item(renderer, mesh, subMesh, material, queue), KeyFor(queue, renderer.SortingOrder, transparent, flat, distance, material, renderer.Serial));
        }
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

    private static SortKey KeyFor(int queue, int sortingOrder, bool transparent, bool flat, float distance, Material? material, long serial)
    {
        ulong major = ((ulong)(uint)Math.Clamp(queue, 0, ushort.MaxValue) << 48) | ((ulong)((uint)sortingOrder ^ 0x8000_0000u) << 16);
        ulong minor;
        if (transparent && flat)
        {
            // 2D: after sorting order, draws of one material and texture follow each other (sprites of one atlas stay
            // one run), then farther first within them.
            ulong materialId = (material?.SortId ?? 0) & 0xF_FFFF;
            ulong textureId = (material?.MainTextureSortId ?? 0) & 0xF_FFFF;
            ulong depth = ~BitConverter.SingleToUInt32Bits(Math.Max(0f, distance)) >> 8 & 0xFF_FFFF;
            minor = (materialId << 44) | (textureId << 24) | depth;
        }
        else if (transparent)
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
        return new SortKey { Major = major, Minor = minor, Serial = serial };
    }

    /// <summary>Hands each renderer the index finds to <see cref="Consider"/>.</summary>
    private struct Collector : CullingIndex.IVisitor
    {
        private readonly DrawList list;
        private readonly Camera camera;
        private readonly CameraFrustum frustum;
        private readonly Vector3 eye;
        private readonly bool flat;

        public Collector(DrawList list, Camera camera, in CameraFrustum frustum)
        {
            this.list = list;
            this.camera = camera;
            this.frustum = frustum;
            eye = camera.Transform.Position;
            flat = camera.Orthographic;
            HasBox = frustum.TryGetBox(out ViewBox);
        }

        public readonly bool HasBox;
        public readonly Bounds ViewBox;

        public readonly void Visit(Renderer renderer) => list.Consider(renderer, camera, frustum, HasBox, ViewBox, eye, flat);
    }

    /// <summary>One draw: a renderer's submesh with one material.</summary>
    internal readonly record struct Item(Renderer Renderer, Mesh Mesh, int SubMesh, Material? Material, int Queue);

    private struct SortKey : IComparable<SortKey>
    {
        public ulong Major;
        public ulong Minor;
        public long Serial;
        public int Index;

        public readonly int CompareTo(SortKey other)
        {
            int c = Major.CompareTo(other.Major);
            if (c != 0)
            {
                return c;
            }
            c = Minor.CompareTo(other.Minor);
            if (c != 0)
            {
                return c;
            }
            c = Serial.CompareTo(other.Serial);
            return c != 0 ? c : Index.CompareTo(other.Index);
        }
    }
}
