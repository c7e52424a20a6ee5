namespace Engine.Rendering;

/// <summary>
/// A light. The brightest enabled directional light shades "Mobile/Diffuse" and any shader that reads
/// "_LightDir" / "_LightColor"; its light travels along the object's forward axis.
/// </summary>
[Engine.Lua.LuaExport, Engine.Lua.LuaCamelCase]
public sealed class Light : Behaviour
{
    private static readonly List<Light> enabledList = [];

    [SerializeField]
    private LightType type = LightType.Directional;
    [SerializeField]
    private Color color = Color.White;
    [SerializeField]
    private float intensity = 1f;
    [SerializeField]
    private int cullingMask = -1;

    /// <summary>Kind of light.</summary>
    public LightType Type
    {
        get => type;
        set => type = value;
    }

    /// <summary>Colour of the light.</summary>
    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Brightness multiplier.</summary>
    public float Intensity
    {
        get => intensity;
        set => intensity = value;
    }

    /// <summary>Layers lit; kept for assets, all layers are lit.</summary>
    public int CullingMask
    {
        get => cullingMask;
        set => cullingMask = value;
    }

    /// <summary>The light that shades this frame: the enabled directional light of highest intensity (first enabled wins ties), or null.</summary>
    internal static Light? MainDirectional
    {
        get
        {
            Light? best = null;
            foreach (Light light in enabledList)
            {
                if (light && light.IsActiveAndEnabled && light.Type == LightType.Directional && (best == null || light.Intensity > best.Intensity))
                {
                    best = light;
                }
            }
            return best;
        }
    }

    /// <summary>Forgets all lights; hosts call it when they start afresh.</summary>
    internal static void ResetRegistry() => enabledList.Clear();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (!enabledList.Contains(this))
        {
            enabledList.Add(this);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable() => enabledList.Remove(this);

    /// <inheritdoc />
    protected override void OnDestroy() => enabledList.Remove(this);
}
