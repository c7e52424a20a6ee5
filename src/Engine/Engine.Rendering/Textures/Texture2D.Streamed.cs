namespace Engine.Rendering;

/// <summary>
/// One-channel textures kept on the GPU only (glyph pages): no CPU copy of the pixels, so a big page costs no
/// managed memory of its size. Blocks written with <see cref="WriteAlpha"/> wait in a small reused buffer until
/// the next upload sends each one with a sub-rectangle update; <see cref="ClearAlpha"/> zeroes the whole page there.
/// Headless, pending blocks are dropped at the point a window would have sent them. Main thread only.
/// </summary>
public partial class Texture2D
{
    private byte[] streamBytes = [];
    private int streamUsed;
    private List<StreamBlock>? streamBlocks;
    private bool contentLost;

    private Texture2D(int width, int height, string name)
    {
        if (width <= 0 || height <= 0 || (long)width * height > ImageCodec.MaxPixels)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width} x {height} is not allowed.");
        }
        this.width = width;
        this.height = height;
        Name = name;
        Format = TextureFormat.Alpha8;
        pixels = [];
        IsReadable = false;
        streamBlocks = [];
        PendingClear = true;
        PixelsVersion = 1;
    }

    /// <summary>Whether this texture lives on the GPU only (made by <see cref="CreateGpuAlpha"/>).</summary>
    public bool IsGpuOnly => streamBlocks != null;

    /// <summary>The page must be zeroed on the GPU before the pending blocks land (new, or cleared).</summary>
    internal bool PendingClear { get; private set; }

    /// <summary>Blocks waiting for the next upload, in the order written.</summary>
    internal IReadOnlyList<StreamBlock> PendingBlocks => (IReadOnlyList<StreamBlock>?)streamBlocks ?? [];

    /// <summary>The bytes of the pending blocks (each block's rows bottom first, tightly packed).</summary>
    internal ReadOnlySpan<byte> PendingBytes => streamBytes.AsSpan(0, streamUsed);

    /// <summary>Makes a one-channel texture (sampled as white with the channel as alpha) kept on the GPU only; it starts transparent.</summary>
    public static Texture2D CreateGpuAlpha(int width, int height, string name) => new(width, height, name) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };

    /// <summary>
    /// Writes a <paramref name="blockWidth"/> x <paramref name="blockHeight"/> block of alpha values at (x, y)
    /// (bottom-left pixel; rows bottom first). Only GPU-only textures take it; a block outside the texture throws.
    /// </summary>
    public void WriteAlpha(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<byte> alpha)
    {
        if (streamBlocks == null)
        {
            throw new InvalidOperationException($"Texture '{Name}' keeps its pixels on the CPU; use SetPixels32.");
        }
        if (x < 0 || y < 0 || blockWidth <= 0 || blockHeight <= 0 || x > width - blockWidth || y > height - blockHeight)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Texture '{Name}' is {width} x {height}; a {blockWidth} x {blockHeight} block at ({x}, {y}) does not fit.");
        }
        int size = blockWidth * blockHeight;
        if (alpha.Length != size)
        {
            throw new ArgumentException($"A {blockWidth} x {blockHeight} block needs {size} values; got {alpha.Length}.", nameof(alpha));
        }
        if (streamUsed + size > streamBytes.Length)
        {
            Array.Resize(ref streamBytes, Math.Max(streamUsed + size, Math.Max(4096, streamBytes.Length * 2)));
        }
        alpha.CopyTo(streamBytes.AsSpan(streamUsed));
        streamBlocks.Add(new StreamBlock(x, y, blockWidth, blockHeight, streamUsed));
        streamUsed += size;
        PixelsVersion++;
    }

    /// <summary>Makes the whole GPU-only texture transparent again; blocks written before are dropped.</summary>
    public void ClearAlpha()
    {
        if (streamBlocks == null)
        {
            throw new InvalidOperationException($"Texture '{Name}' keeps its pixels on the CPU.");
        }
        streamBlocks.Clear();
        streamUsed = 0;
        PendingClear = true;
        PixelsVersion++;
    }

    /// <summary>
    /// True once after the GPU copy of a GPU-only texture was freed (its window closed): what was written is gone,
    /// and the owner must write it again. Reading it clears it.
    /// </summary>
    public bool TakeContentLost()
    {
        bool lost = contentLost;
        contentLost = false;
        return lost;
    }

    /// <summary>The GPU copy was freed; a GPU-only texture has nothing else, so its content is lost.</summary>
    internal void GpuCopyReleased()
    {
        if (streamBlocks != null)
        {
            contentLost = true;
            streamBlocks.Clear();
            streamUsed = 0;
            PendingClear = true;
            PixelsVersion++;
        }
    }

    /// <summary>The device (or, headless, the pipeline) has sent what was pending.</summary>
    internal void StreamUploaded()
    {
        streamBlocks?.Clear();
        streamUsed = 0;
        PendingClear = false;
        // The staging buffer of a burst (a page filled in one frame) is not kept for the quiet frames after it.
        if (streamBytes.Length > 1 << 20)
        {
            streamBytes = [];
        }
    }

    /// <summary>One pending block: where it goes and where its bytes start in <see cref="PendingBytes"/>.</summary>
    internal readonly record struct StreamBlock(int X, int Y, int Width, int Height, int Offset);
}
