namespace Engine.Rendering;

/// <summary>
/// Base of every texture: size and sampling settings. GPU copies are made by the window's device
/// on first use; without a window a texture is CPU data only.
/// </summary>
public abstract class Texture : EngineObject
{
    private static uint nextSortId;

    private readonly uint sortId = ++nextSortId;
    private FilterMode filterMode = FilterMode.Bilinear;
    private TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    private int anisoLevel = 1;

    /// <summary>Width in pixels.</summary>
    public abstract int Width { get; }

    /// <summary>Height in pixels.</summary>
    public abstract int Height { get; }

    /// <summary>How the texture is filtered when sampled; a change reaches the GPU on the next draw.</summary>
    public FilterMode FilterMode
    {
        get => filterMode;
        set { if (filterMode != value) { filterMode = value; SamplerVersion++; } }
    }

    /// <summary>Wrap mode on both axes; a change reaches the GPU on the next draw.</summary>
    public TextureWrapMode WrapMode
    {
        get => wrapMode;
        set { if (wrapMode != value) { wrapMode = value; SamplerVersion++; } }
    }

    /// <summary>Anisotropic filtering level (1 = off); kept for assets and scripts, not applied.</summary>
    public int AnisoLevel
    {
        get => anisoLevel;
        set => anisoLevel = Math.Max(0, value);
    }

    /// <summary>Bumped when filter or wrap mode change, so the device re-applies them.</summary>
    internal int SamplerVersion { get; private set; }

    /// <summary>Number of this texture among all made so far, for sorting draws that share it together.</summary>
    internal uint SortId => sortId;

    /// <summary>The device's handle for this texture; owned by the device.</summary>
    internal object? GpuHandle { get; set; }

    /// <inheritdoc />
    protected override void ReleaseResources() => GpuResources.Release(this);
}
