using Engine.Lua;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Draws the widgets under it (down to the next panel) as few draws as it can: widgets in depth order, runs of
/// equal texture merged into one dynamic mesh, one renderer per run on the UI layer. A clipping panel cuts its
/// draws to <see cref="clipRegion"/> (panel-local) and its widgets take pointer events only inside it. Panels
/// draw in the order of their <see cref="depth"/> inside one root.
/// </summary>
[Engine.Lua.LuaCamelCase]
public sealed class UIPanel : UIRect
{
    /// <summary>Draw order of this panel among the panels of its root.</summary>
    [LuaExport]
    public int depth;

    /// <summary>Whether draws and hits are cut to <see cref="clipRegion"/>.</summary>
    [LuaExport]
    public bool clipping;

    /// <summary>The visible region, in the panel's local space.</summary>
    public Rect clipRegion = new(-200f, -200f, 400f, 400f);

    private readonly List<UIDrawCall> drawCalls = new();
    private readonly Dictionary<(Texture, bool), Material> materials = new();
    private readonly Dictionary<(Material, Texture), Material> ownMaterials = new();
    private readonly Dictionary<UIWidget, Matrix4x4> placed = new();
    private readonly UIGeometry scratch = new();
    // Reused every frame, so a panel whose widgets did not change allocates nothing.
    private readonly List<UIRect> rects = new();
    private readonly List<UIWidget> widgets = new();
    private readonly List<UIWidget> builtOrder = new();
    private bool forceRebuild = true;

    /// <summary>The draws of the last build, in drawing order.</summary>
    public IReadOnlyList<UIDrawCall> DrawCalls => drawCalls;

    /// <summary>Widgets drawn by this panel, in drawing order (lowest depth first).</summary>
    public List<UIWidget> Widgets()
    {
        var list = new List<UIWidget>();
        foreach (UIWidget w in GetComponentsInChildren<UIWidget>())
        {
            if (w.IsActiveAndEnabled && w.Panel == this)
            {
                list.Add(w);
            }
        }
        // A stable sort: equal depths keep hierarchy order, as authors expect.
        return list.Select((w, i) => (w, i)).OrderBy(p => p.w.depth).ThenBy(p => p.i).Select(p => p.w).ToList();
    }

    /// <summary>Whether a world point lies inside this panel's clip region and those of the panels above it.</summary>
    public bool IsVisible(Vector3 world)
    {
        if (clipping)
        {
            Vector3 local = Transform.InverseTransformPoint(world);
            if (!clipRegion.Contains(new Vector2(local.x, local.y)))
            {
                return false;
            }
        }
        return Transform.Parent?.GameObject.GetComponentInParent<UIPanel>(true) is not { } outer || outer.IsVisible(world);
    }

    /// <summary>Switches the draws' renderers on or off; they are off except while their root's camera draws.</summary>
    internal void ShowDraws(bool visible)
    {
        foreach (UIDrawCall call in drawCalls)
        {
            call.Renderer.Enabled = visible;
        }
    }

    /// <summary>Asks for a full rebuild at the next late update.</summary>
    [LuaExport]
    public void Refresh() => forceRebuild = true;

    /// <summary>Places anchored rectangles and rebuilds the draws when any widget changed, moved, came, went or changed depth.</summary>
    public void Rebuild(bool force = false)
    {
        rects.Clear();
        widgets.Clear();
        Gather(Transform, false);
        foreach (UIRect r in rects)
        {
            r.UpdateAnchor();
        }
        SortByDepth(widgets);
        bool dirty = force || forceRebuild || !SameWidgets();
        Matrix4x4 toPanel = Transform.WorldToLocalMatrix;
        foreach (UIWidget w in widgets)
        {
            Matrix4x4 m = toPanel * w.Transform.LocalToWorldMatrix;
            if (w.HasChanged || !placed.TryGetValue(w, out Matrix4x4 old) || old != m)
            {
                dirty = true;
            }
        }
        if (!dirty)
        {
            UpdateClip();
            return;
        }
        builtOrder.Clear();
        builtOrder.AddRange(widgets);
        forceRebuild = false;
        placed.Clear();
        int used = 0;
        UIDrawCall? current = null;
        foreach (UIWidget w in widgets)
        {
            Matrix4x4 m = toPanel * w.Transform.LocalToWorldMatrix;
            placed[w] = m;
            scratch.Clear();
            w.Fill(scratch);
            w.ClearChanged();
            // Runs of quads of one texture; a label's glyphs may sit on several font pages.
            for (int q = 0; q < scratch.QuadCount;)
            {
                Texture? texture = scratch.TextureOf(q) ?? w.MainTexture;
                int end = q + 1;
                while (end < scratch.QuadCount && (scratch.TextureOf(end) ?? w.MainTexture) == texture)
                {
                    end++;
                }
                if (texture != null)
                {
                    Material? own = w.DrawMaterial;
                    if (current == null || current.Texture != texture || current.IsText != w.IsText || current.Own != own)
                    {
                        current?.Finish();
                        current = Take(used++, texture, w.IsText, own);
                    }
                    current.Append(scratch, m, q, end);
                }
                q = end;
            }
        }
        current?.Finish();
        for (int i = drawCalls.Count - 1; i >= used; i--)
        {
            drawCalls[i].Dispose();
            drawCalls.RemoveAt(i);
        }
        UpdateClip();
    }

    /// <inheritdoc />
    protected override void LateUpdate() => Rebuild();

    /// <inheritdoc />
    protected override void OnEnable() => forceRebuild = true;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        foreach (UIDrawCall call in drawCalls)
        {
            call.Dispose();
        }
        drawCalls.Clear();
        foreach (Material m in materials.Values)
        {
            EngineObject.Destroy(m);
        }
        materials.Clear();
        foreach (Material m in ownMaterials.Values)
        {
            EngineObject.Destroy(m);
        }
        ownMaterials.Clear();
    }

    /// <summary>The rectangles under <paramref name="t"/> and the active widgets this panel draws, depth first as the hierarchy lists them.</summary>
    private void Gather(Transform t, bool underOtherPanel)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        if (!ReferenceEquals(go, GameObject) && !underOtherPanel && go.GetComponent<UIPanel>() != null)
        {
            // Widgets below a nested panel are that panel's.
            underOtherPanel = true;
        }
        int first = rects.Count;
        go.GetComponents(rects);
        for (int i = first; i < rects.Count; i++)
        {
            if (!underOtherPanel && rects[i] is UIWidget w && w.IsActiveAndEnabled)
            {
                widgets.Add(w);
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            Gather(t.GetChild(i), underOtherPanel);
        }
    }

    /// <summary>Appends the components of type T on <paramref name="t"/> and its active descendants, depth first, without allocating.</summary>
    internal static void CollectActive<T>(Transform t, List<T> into)
        where T : class
    {
        if (!t.GameObject.ActiveInHierarchy)
        {
            return;
        }
        t.GameObject.GetComponents(into);
        for (int i = 0; i < t.ChildCount; i++)
        {
            CollectActive(t.GetChild(i), into);
        }
    }

    /// <summary>A stable insertion sort by depth: equal depths keep hierarchy order, and it allocates nothing.</summary>
    private static void SortByDepth(List<UIWidget> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            UIWidget w = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].depth > w.depth)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = w;
        }
    }

    private bool SameWidgets()
    {
        if (widgets.Count != builtOrder.Count)
        {
            return false;
        }
        for (int i = 0; i < widgets.Count; i++)
        {
            if (!ReferenceEquals(widgets[i], builtOrder[i]))
            {
                return false;
            }
        }
        return true;
    }

    private UIDrawCall Take(int index, Texture texture, bool isText, Material? own)
    {
        Material? material;
        if (own != null)
        {
            // A run samples one page; the widget's material is copied per page and its other textures follow it.
            if (!ownMaterials.TryGetValue((own, texture), out material) || material.Shader != own.Shader)
            {
                material = new Material(own) { Name = own.Name + " " + texture.Name };
                ownMaterials[(own, texture)] = material;
            }
            foreach (string name in own.GetTexturePropertyNames())
            {
                material.SetTexture(name, own.GetTexture(name));
            }
            material.SetTexture("_MainTex", texture);
        }
        else if (!materials.TryGetValue((texture, isText), out material))
        {
            material = new Material(Shader.Find(isText ? "Unlit/Text" : "Sprites/Default")) { Name = "UI " + texture.Name };
            material.SetTexture("_MainTex", texture);
            materials[(texture, isText)] = material;
        }
        if (index == drawCalls.Count)
        {
            drawCalls.Add(new UIDrawCall(this));
        }
        UIDrawCall call = drawCalls[index];
        call.Begin(texture, isText, material, depth * 1000 + index, own);
        return call;
    }

    private void UpdateClip()
    {
        Rect? pixels = null;
        if (clipping && Root is { } root)
        {
            pixels = root.LocalToPixels(UIWidget.RectIn(Transform, clipRegion, root.Transform));
        }
        foreach (UIDrawCall call in drawCalls)
        {
            call.SetClip(pixels);
        }
    }
}

/// <summary>One draw of a panel: a run of widgets sharing a texture, merged into one mesh on its own renderer.</summary>
public sealed class UIDrawCall
{
    private readonly GameObject gameObject;
    private readonly MeshRenderer renderer;
    private readonly Mesh mesh;
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<int> triangles = new();

    internal UIDrawCall(UIPanel panel)
    {
        gameObject = new GameObject("UIDrawCall") { Layer = UIRoot.UILayer };
        gameObject.Transform.SetParent(panel.Transform, false);
        mesh = new Mesh { Name = "UIDrawCall" };
        mesh.MarkDynamic();
        gameObject.AddComponent<MeshFilter>().SharedMesh = mesh;
        renderer = gameObject.AddComponent<MeshRenderer>();
        // Only the root's own camera switches it on, for the time it draws.
        renderer.Enabled = false;
    }

    /// <summary>The texture sampled.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>Whether it draws with the glyph (alpha coverage) shader.</summary>
    public bool IsText { get; private set; }

    /// <summary>The merged mesh, in the panel's local space.</summary>
    public Mesh Mesh => mesh;

    /// <summary>The renderer drawing it.</summary>
    public MeshRenderer Renderer => renderer;

    /// <summary>Quads in the mesh.</summary>
    public int QuadCount => vertices.Count / 4;

    /// <summary>The widget material the run's material was copied from, or null.</summary>
    public Material? Own { get; private set; }

    internal void Begin(Texture texture, bool isText, Material material, int sortingOrder, Material? own)
    {
        Own = own;
        Texture = texture;
        IsText = isText;
        renderer.SharedMaterial = material;
        renderer.SortingOrder = sortingOrder;
        vertices.Clear();
        uvs.Clear();
        colors.Clear();
        triangles.Clear();
    }

    internal void Append(UIGeometry geometry, Matrix4x4 toPanel, int firstQuad, int endQuad)
    {
        for (int q = firstQuad; q < endQuad; q++)
        {
            int b = vertices.Count;
            triangles.Add(b);
            triangles.Add(b + 1);
            triangles.Add(b + 2);
            triangles.Add(b);
            triangles.Add(b + 2);
            triangles.Add(b + 3);
            for (int i = 0; i < 4; i++)
            {
                int v = q * 4 + i;
                vertices.Add(toPanel.MultiplyPoint3x4(geometry.Vertices[v]));
                uvs.Add(geometry.Uvs[v]);
                colors.Add(geometry.Colors[v]);
            }
        }
    }

    internal void Finish()
    {
        ReadOnlySpan<Vector3> v = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices);
        ReadOnlySpan<Vector2> t = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uvs);
        ReadOnlySpan<Color> c = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(colors);
        if (v.Length > 0 && v.Length == mesh.VertexCount && mesh.UvSpan.Length == v.Length && mesh.ColorSpan.Length == v.Length)
        {
            // As many quads as before: write only what differs into the arrays (and GPU buffers) there are.
            if (!v.SequenceEqual(mesh.VertexSpan))
            {
                mesh.SetVertices(0, v);
                mesh.RecalculateBounds();
            }
            if (!t.SequenceEqual(mesh.UvSpan))
            {
                mesh.SetUVs(0, 0, t);
            }
            if (!c.SequenceEqual(mesh.ColorSpan))
            {
                mesh.SetColors(0, c);
            }
            mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles), 0, calculateBounds: false);
            return;
        }
        mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.SetUVs(0, uvs);
        mesh.SetColors(colors);
        mesh.SetTriangles(triangles, 0);
    }

    internal void SetClip(Rect? pixels) => renderer.ClipRect = pixels;

    internal void Dispose()
    {
        EngineObject.Destroy(gameObject);
        EngineObject.Destroy(mesh);
    }
}
