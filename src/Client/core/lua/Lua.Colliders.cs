using Engine;
using Engine.Lua;
using Engine.Rendering;

/// <summary>The script API's collider fitting: a box sized to what an object's children draw.</summary>
public static partial class Lua
{
    // Below this a scale axis counts as zero: the size along it is kept rather than blown up.
    private const float MinScale = 0.00001f;

    /// <summary>
    /// The bounds of the map sprite on an object, or null when it has none; the map rendering's registration sets it,
    /// so fitting a collider needs no map type here. Unset, every object is fitted to the renderers below it.
    /// </summary>
    internal static Func<GameObject, Bounds?>? SpriteBounds { get; set; }

    /// <summary>
    /// Fits the box to the visible extent of its object: its map sprite's bounds, else the world bounds of the mesh and
    /// skinned-mesh renderers below it, as a centre relative to the object's position and a size divided by its local scale. Nothing for a
    /// missing box or one whose object draws itself.
    /// </summary>
    [LuaExport]
    public static void AutoScaleCollider(BoxCollider? box)
    {
        if (!EngineObject.IsAlive(box) || box!.GetComponent<Renderer>() != null)
        {
            return;
        }
        Transform t = box.Transform;
        var bounds = new Bounds(Vector3.Zero, Vector3.Zero);
        if (SpriteBounds?.Invoke(box.GameObject) is Bounds sprite)
        {
            bounds = sprite;
        }
        else
        {
            CalBounds(t, ref bounds);
        }
        box.Center = bounds.center - t.Position;
        Vector3 scale = t.LocalScale;
        Vector3 size = bounds.Size;
        box.Size = new Vector3(size.x / Divisor(scale.x), size.y / Divisor(scale.y), size.z / Divisor(scale.z));
    }

    /// <summary>
    /// Grows <paramref name="bounds"/> by the world bounds of every mesh or skinned-mesh renderer below
    /// <paramref name="t"/>, depth first in child order. While the bounds are still empty (the default), the first
    /// renderer found sets them; every later one extends them.
    /// </summary>
    internal static void CalBounds(Transform t, ref Bounds bounds)
    {
        bool found = bounds != default;
        // Walked with a stack of our own: a template from a bundle may nest deeper than the call stack allows.
        var pending = new Stack<Transform>();
        PushChildren(pending, t);
        while (pending.Count > 0)
        {
            Transform child = pending.Pop();
            Renderer? r = (Renderer?)child.GetComponent<MeshRenderer>() ?? child.GetComponent<SkinnedMeshRenderer>();
            if (r != null)
            {
                if (found)
                {
                    bounds.Encapsulate(r.Bounds);
                }
                else
                {
                    bounds = r.Bounds;
                    found = true;
                }
            }
            PushChildren(pending, child);
        }
    }

    private static void PushChildren(Stack<Transform> pending, Transform t)
    {
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            pending.Push(t.GetChild(i));
        }
    }

    private static float Divisor(float scale) => MathF.Abs(scale) < MinScale ? 1f : scale;
}
