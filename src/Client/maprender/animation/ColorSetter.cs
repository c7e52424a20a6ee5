using Engine;
using Engine.Lua;
using Engine.Rendering;

/// <summary>
/// Tints every renderer under its object through each renderer's own material copy, switching the blend to alpha
/// while the tint is not opaque. Renderers tagged "AvoidColorSetter" keep their look.
/// </summary>
public sealed class ColorSetter : Behaviour
{
    /// <summary>Tag of renderers left alone.</summary>
    public const string AvoidTag = "AvoidColorSetter";

    private readonly List<(Renderer Renderer, Material Material)> materials = [];
    private bool collected;
    private Color c = Color.White;

    /// <summary>The tint; an equal colour changes nothing.</summary>
    [LuaExport]
    public Color color
    {
        get => c;
        set
        {
            if (c == value)
            {
                return;
            }
            c = value;
            Collect();
            bool faded = value.a < 1f;
            foreach ((Renderer _, Material m) in materials)
            {
                if (!m)
                {
                    continue;
                }
                m.Color = value;
                m.SetFloat(BlendFactors.SrcName, faded ? 5 : 1);
                m.SetFloat(BlendFactors.DstName, faded ? 10 : 0);
            }
        }
    }

    /// <summary>The materials tinted (collected on first use).</summary>
    public IEnumerable<Material> Materials => materials.Select(p => p.Material);

    /// <summary>
    /// Destroys the collected copies, except one a live renderer still draws with: removing the tint alone must not
    /// leave a renderer drawing with a destroyed material.
    /// </summary>
    protected override void OnDestroy()
    {
        foreach ((Renderer r, Material m) in materials)
        {
            if (r && !r.GameObject.IsDestroyed && ReferenceEquals(r.SharedMaterial, m))
            {
                continue;
            }
            EngineObject.Destroy(m);
        }
        materials.Clear();
    }

    private void Collect()
    {
        if (collected)
        {
            return;
        }
        collected = true;
        foreach (Renderer r in GetComponentsInChildren<Renderer>(true))
        {
            if (r.CompareTag(AvoidTag))
            {
                continue;
            }
            Material? m = r.Material;
            if (m != null)
            {
                materials.Add((r, m));
            }
        }
    }
}
