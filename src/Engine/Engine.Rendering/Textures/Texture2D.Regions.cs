namespace Engine.Rendering;

/// <summary>
/// Which part of a texture changed. Edits widen a pending box; <see cref="Apply"/> hands it to the box the
/// device sends at the next upload, so a glyph added to an atlas sends that glyph's pixels, not the atlas.
/// </summary>
public partial class Texture2D
{
    private PixelBox pending = PixelBox.Empty;
    private PixelBox toUpload = PixelBox.Empty;

    /// <summary>Whether the GPU copy keeps one 8-bit channel (the alpha of <see cref="TextureFormat.Alpha8"/>; sampled as white with that alpha).</summary>
    internal bool IsSingleChannel => Format == TextureFormat.Alpha8;

    /// <summary>The part the next upload must send; the whole texture after a resize or reload.</summary>
    internal PixelBox UploadBox => toUpload;

    /// <summary>
    /// Overwrites a <paramref name="blockWidth"/> x <paramref name="blockHeight"/> block whose bottom-left
    /// pixel is (<paramref name="x"/>, <paramref name="y"/>) from <paramref name="colors"/> (rows bottom first);
    /// only that block is uploaded after <see cref="Apply"/>. A block reaching outside the texture throws.
    /// </summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        SetPixels32(x, y, blockWidth, blockHeight, new ReadOnlySpan<Color32>(colors));
    }

    /// <summary>Span form of <see cref="SetPixels32(int, int, int, int, Color32[])"/>.</summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color32> colors)
    {
        EnsureReadable();
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x > width - blockWidth || y > height - blockHeight)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Texture '{Name}' is {width} x {height}; a {blockWidth} x {blockHeight} block at ({x}, {y}) does not fit.");
        }
        if (colors.Length != blockWidth * blockHeight)
        {
            throw new ArgumentException($"A {blockWidth} x {blockHeight} block needs {blockWidth * blockHeight} colours; got {colors.Length}.", nameof(colors));
        }
        for (int row = 0; row < blockHeight; row++)
        {
            colors.Slice(row * blockWidth, blockWidth).CopyTo(pixels.AsSpan((y + row) * width + x, blockWidth));
        }
        Edited(x, y, blockWidth, blockHeight);
    }

    /// <summary>The device has sent <see cref="UploadBox"/>.</summary>
    internal void Uploaded() => toUpload = PixelBox.Empty;

    private void Edited(int x, int y, int w, int h)
    {
        pending = pending.Union(PixelBox.Clamped(x, y, w, h, width, height));
        HasPendingEdits = true;
    }

    private void Applied()
    {
        // Apply with nothing noted (pixels changed behind the setters' back, or a plain re-send) sends all.
        toUpload = toUpload.Union(pending.IsEmpty ? PixelBox.Whole(width, height) : pending);
        pending = PixelBox.Empty;
    }

    private void ChangedWhole()
    {
        pending = PixelBox.Empty;
        toUpload = PixelBox.Whole(width, height);
        PixelsVersion++;
    }

    /// <summary>A box of pixels, x0/y0 inclusive and x1/y1 exclusive.</summary>
    internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
    {
        public static PixelBox Empty => new(0, 0, 0, 0);

        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

        public int Width => X1 - X0;

        public int Height => Y1 - Y0;

        public static PixelBox Whole(int width, int height) => new(0, 0, width, height);

        public static PixelBox Clamped(int x, int y, int w, int h, int width, int height) =>
            new(Math.Clamp(x, 0, width), Math.Clamp(y, 0, height), Math.Clamp(x + w, 0, width), Math.Clamp(y + h, 0, height));

        public PixelBox Union(PixelBox other) =>
            IsEmpty ? other : other.IsEmpty ? this : new(Math.Min(X0, other.X0), Math.Min(Y0, other.Y0), Math.Max(X1, other.X1), Math.Max(Y1, other.Y1));
    }
}
