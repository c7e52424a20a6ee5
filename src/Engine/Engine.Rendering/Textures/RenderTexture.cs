namespace Engine.Rendering;

/// <summary>
/// A texture cameras and <see cref="Graphics.Blit(Texture?, RenderTexture?, Material?, int)"/> draw into.
/// Its GPU framebuffer is made on first use in a window; without a window it has no pixels.
/// Temporary ones come from a pool (<see cref="GetTemporary(int, int, int, RenderTextureFormat)"/>). Main thread only.
/// </summary>
public sealed class RenderTexture : Texture
{
    // Pooled textures unused for this many frames are freed: sizes that stop being asked for
    // (a window being resized, a pass that was switched off) would otherwise hold GPU memory forever.
    private const int MaxIdleFrames = 8;

    private static readonly List<RenderTexture> freeTemporaries = [];
    private static int poolFrame;

    private int width;
    private int height;
    private bool created;
    private int releasedAtFrame;

    /// <summary>Makes a render texture; <paramref name="depth"/> is the depth buffer's bits (0, 16 or 24).</summary>
    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size must be positive, got {width} x {height}.");
        }
        this.width = width;
        this.height = height;
        Depth = depth;
        Format = format;
        Name = "RenderTexture";
    }

    /// <summary>The render texture that reads (<see cref="Texture2D.ReadPixels"/>) and GL-style drawing use; null = the screen.</summary>
    public static RenderTexture? Active { get; set; }

    /// <inheritdoc />
    public override int Width => width;

    /// <inheritdoc />
    public override int Height => height;

    /// <summary>Depth buffer bits (0 = none).</summary>
    public int Depth { get; }

    /// <summary>Colour layout.</summary>
    public RenderTextureFormat Format { get; }

    /// <summary>Whether the texture also keeps its depth as a samplable texture (cameras with a depth texture ask for it).</summary>
    public bool HasDepthTexture { get; internal set; }

    /// <summary>Whether the texture came from <see cref="GetTemporary(int, int, int, RenderTextureFormat)"/> and is still lent out.</summary>
    internal bool IsTemporaryInUse { get; private set; }

    /// <summary>Set by the device when it drew into or read from this texture, so its contents are defined.</summary>
    internal int ContentVersion { get; set; }

    /// <summary>A pooled render texture of that size and format; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default) =>
        GetTemporary(width, height, depthBuffer, format, depthTexture: false);

    /// <summary>A pooled render texture that also keeps (or does not keep) a samplable depth texture, so the pool hands back matching GPU objects.</summary>
    internal static RenderTexture GetTemporary(int width, int height, int depthBuffer, RenderTextureFormat format, bool depthTexture)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        int index = freeTemporaries.FindIndex(t => t && t.width == width && t.height == height && t.Depth == depthBuffer && t.Format == format
            && t.HasDepthTexture == depthTexture);
        RenderTexture texture;
        if (index >= 0)
        {
            texture = freeTemporaries[index];
            freeTemporaries.RemoveAt(index);
        }
        else
        {
            texture = new RenderTexture(width, height, depthBuffer, format) { Name = "TempBuffer", HasDepthTexture = depthTexture };
        }
        texture.IsTemporaryInUse = true;
        texture.created = true;
        return texture;
    }

    /// <summary>Returns a texture from <see cref="GetTemporary(int, int, int, RenderTextureFormat)"/> to the pool; null and textures not lent out are ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture == null || !texture.IsTemporaryInUse)
        {
            return;
        }
        texture.IsTemporaryInUse = false;
        if (Active == texture)
        {
            Active = null;
        }
        texture.releasedAtFrame = poolFrame;
        freeTemporaries.Add(texture);
    }

    /// <summary>Makes the texture usable; returns true. Drawing creates it too.</summary>
    public bool Create()
    {
        created = true;
        return true;
    }

    /// <summary>Whether the texture exists (false after <see cref="Release"/> or when its GPU copy was lost).</summary>
    public bool IsCreated() => created && !IsDestroyed;

    /// <summary>Frees the GPU copy; the texture can be used again, which creates it anew.</summary>
    public void Release()
    {
        created = false;
        GpuResources.Release(this);
    }

    /// <summary>Marks the contents as not needed any more; drawing starts from undefined contents.</summary>
    public void DiscardContents()
    {
        ContentVersion = 0;
    }

    /// <summary>Number of textures waiting in the pool.</summary>
    internal static int PooledCount => freeTemporaries.Count;

    /// <summary>Advances the pool's frame count and frees pooled textures nobody asked for in the last frames; called once a frame.</summary>
    internal static void TrimPool()
    {
        poolFrame++;
        for (int i = freeTemporaries.Count - 1; i >= 0; i--)
        {
            RenderTexture texture = freeTemporaries[i];
            if (!texture || poolFrame - texture.releasedAtFrame > MaxIdleFrames)
            {
                freeTemporaries.RemoveAt(i);
                texture.created = false;
                GpuResources.Release(texture);
            }
        }
    }

    /// <summary>Frees pooled textures; hosts call it when they start afresh or close the window.</summary>
    internal static void ResetPool()
    {
        foreach (RenderTexture texture in freeTemporaries)
        {
            GpuResources.Release(texture);
        }
        freeTemporaries.Clear();
        Active = null;
    }

    internal void MarkCreated() => created = true;
}
