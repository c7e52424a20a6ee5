namespace Engine.Rendering;

/// <summary>
/// A 2D texture with a CPU copy of its pixels (8-bit RGBA, rows from the bottom up, so pixel (0, 0)
/// is the bottom-left as texture coordinates expect). Pixel edits take effect on the GPU at
/// <see cref="Apply"/> or at the first draw; decoding PNG/JPG works without a window.
/// </summary>
public partial class Texture2D : Texture
{
    /// <summary>Most pixels a texture may hold (width x height), decoded or made.</summary>
    public const long MaxPixels = ImageCodec.MaxPixels;

    private static Texture2D? whiteTexture;
    private static Texture2D? blackTexture;

    private int width;
    private int height;
    private Color32[] pixels;

    /// <summary>Makes an RGBA texture of the given size; pixels start transparent black.</summary>
    [Engine.Lua.LuaExport]
    public Texture2D(int width, int height)
        : this(width, height, TextureFormat.RGBA32, false)
    {
    }

    /// <summary>Makes a texture of the given size and format; pixels start transparent black.</summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size must be positive, got {width} x {height}.");
        }
        // Scripts choose these sizes: the product is taken in 64 bits so a large pair cannot wrap into a small array.
        if ((long)width * height > ImageCodec.MaxPixels)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width} x {height} is more than {ImageCodec.MaxPixels} pixels.");
        }
        this.width = width;
        this.height = height;
        Format = format;
        MipChain = mipChain;
        pixels = new Color32[width * height];
        PixelsVersion = 1;
        toUpload = PixelBox.Whole(width, height);
    }

    /// <summary>A shared 4 x 4 opaque white texture; materials without a texture sample it. Do not modify it.</summary>
    public static Texture2D WhiteTexture => whiteTexture ??= MakeSolid("white", new Color32(255, 255, 255, 255));

    /// <summary>A shared 4 x 4 opaque black texture. Do not modify it.</summary>
    public static Texture2D BlackTexture => blackTexture ??= MakeSolid("black", new Color32(0, 0, 0, 255));

    /// <inheritdoc />
    public override int Width => width;

    /// <inheritdoc />
    public override int Height => height;

    /// <summary>The format the texture was created with.</summary>
    public TextureFormat Format { get; private set; }

    /// <summary>Whether the GPU copy gets mip levels.</summary>
    public bool MipChain { get; private set; }

    /// <summary>False after <c>Apply(..., makeNoLongerReadable: true)</c>: the CPU copy is gone and pixel reads throw.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>Bumped when the pixels change on <see cref="Apply"/> (and on load/resize); the device uploads when it differs from what it has.</summary>
    internal int PixelsVersion { get; private set; }

    /// <summary>Pixels edited by SetPixel(s) since the last <see cref="Apply"/>.</summary>
    internal bool HasPendingEdits { get; private set; }

    /// <summary>The version the GPU copy was made from; 0 = no GPU copy.</summary>
    internal int UploadedVersion { get; set; }

    /// <summary>The CPU pixels, bottom row first; the device reads them to upload.</summary>
    internal Color32[] RawPixels => pixels;

    /// <summary>Decodes PNG or JPG bytes into a new texture named <paramref name="name"/>; null (with a logged warning) when the bytes are not an image.</summary>
    public static Texture2D? FromImageBytes(byte[] data, string name = "")
    {
        var texture = new Texture2D(1, 1) { Name = name };
        return texture.LoadImage(data) ? texture : null;
    }

    /// <summary>Replaces size and pixels with the decoded PNG or JPG <paramref name="data"/>; false, with the texture unchanged, when it cannot be decoded.</summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        if (!ImageCodec.TryDecode(data, out int w, out int h, out Color32[] decoded, out string error))
        {
            EngineLog.Warning($"[render] Failed to decode image into texture '{Name}': {error}. Keeping its old pixels.");
            return false;
        }
        width = w;
        height = h;
        pixels = decoded;
        Format = TextureFormat.RGBA32;
        HasPendingEdits = false;
        ChangedWhole();
        IsReadable = !markNonReadable;
        return true;
    }

    /// <summary>The colour at pixel (x, y), (0, 0) bottom-left; coordinates outside are wrapped or clamped by <see cref="Texture.WrapMode"/>.</summary>
    public Color GetPixel(int x, int y) => pixels[Index(x, y)];

    /// <summary>Sets the colour at pixel (x, y); coordinates outside are wrapped or clamped. Call <see cref="Apply"/> to upload.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        int index = Index(x, y);
        pixels[index] = color;
        Edited(index % width, index / width, 1, 1);
    }

    /// <summary>Bilinear sample at texture coordinates (u, v), 0..1 from the bottom-left.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * width - 0.5f;
        float fy = v * height - 0.5f;
        int x0 = (int)MathF.Floor(fx);
        int y0 = (int)MathF.Floor(fy);
        float tx = fx - x0;
        float ty = fy - y0;
        Color bottom = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        Color top = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.LerpUnclamped(bottom, top, ty);
    }

    /// <summary>A copy of all pixels, bottom row first.</summary>
    public Color32[] GetPixels32()
    {
        EnsureReadable();
        return (Color32[])pixels.Clone();
    }

    /// <summary>A copy of all pixels as float colours, bottom row first.</summary>
    public Color[] GetPixels()
    {
        EnsureReadable();
        var result = new Color[pixels.Length];
        for (int i = 0; i < pixels.Length; i++)
        {
            result[i] = pixels[i];
        }
        return result;
    }

    /// <summary>Replaces all pixels (bottom row first); the array must hold exactly Width x Height entries.</summary>
    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckLength(colors.Length);
        EnsureReadable();
        Array.Copy(colors, pixels, pixels.Length);
        Edited(0, 0, width, height);
    }

    /// <summary>Replaces all pixels from float colours (bottom row first); the array must hold exactly Width x Height entries.</summary>
    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckLength(colors.Length);
        EnsureReadable();
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = colors[i];
        }
        Edited(0, 0, width, height);
    }

    /// <summary>Publishes pixel edits to the GPU copy (uploaded at the next draw in a window); optionally drops the CPU copy afterwards.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        _ = updateMipmaps;
        Applied();
        HasPendingEdits = false;
        PixelsVersion++;
        if (makeNoLongerReadable)
        {
            IsReadable = false;
        }
    }

    /// <summary>Changes the size; pixel contents become transparent black. Returns true.</summary>
    public bool Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(newWidth), $"Texture size must be positive, got {newWidth} x {newHeight}.");
        }
        if ((long)newWidth * newHeight > ImageCodec.MaxPixels)
        {
            throw new ArgumentOutOfRangeException(nameof(newWidth), $"Texture size {newWidth} x {newHeight} is more than {ImageCodec.MaxPixels} pixels.");
        }
        width = newWidth;
        height = newHeight;
        pixels = new Color32[newWidth * newHeight];
        IsReadable = true;
        ChangedWhole();
        return true;
    }

    /// <summary>
    /// Copies a rectangle of <see cref="RenderTexture.Active"/> (null = the screen as last drawn) into
    /// this texture at (<paramref name="destX"/>, <paramref name="destY"/>); call <see cref="Apply"/> to upload.
    /// Without a window nothing can be read and the pixels stay as they are.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        EnsureReadable();
        int w = (int)source.width, h = (int)source.height;
        Color32[]? read = RenderPipeline.Current.Device?.ReadPixels(RenderTexture.Active, (int)source.x, (int)source.y, w, h);
        if (read == null)
        {
            return;
        }
        for (int row = 0; row < h; row++)
        {
            int ty = destY + row;
            if ((uint)ty >= (uint)height) continue;
            for (int col = 0; col < w; col++)
            {
                int tx = destX + col;
                if ((uint)tx < (uint)width)
                {
                    pixels[ty * width + tx] = read[row * w + col];
                }
            }
        }
        Edited(destX, destY, w, h);
    }

    /// <summary>Encodes the pixels as a PNG file image.</summary>
    public byte[] EncodeToPNG()
    {
        EnsureReadable();
        return ImageCodec.EncodePng(width, height, pixels);
    }

    /// <summary>Encodes the pixels as a JPG file image at <paramref name="quality"/> (1..100).</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        EnsureReadable();
        return ImageCodec.EncodeJpg(width, height, pixels, Math.Clamp(quality, 1, 100));
    }

    /// <summary>Replaces the pixels with ones read back from the GPU (render textures, the screen); rows bottom first.</summary>
    internal void SetReadBackPixels(int w, int h, Color32[] data)
    {
        width = w;
        height = h;
        pixels = data;
        IsReadable = true;
        Edited(0, 0, w, h);
    }

    /// <inheritdoc />
    protected override EngineObject CloneObject()
    {
        var copy = new Texture2D(width, height, Format, MipChain) { Name = Name, FilterMode = FilterMode, WrapMode = WrapMode };
        Array.Copy(pixels, copy.pixels, pixels.Length);
        copy.Apply();
        return copy;
    }

    private static Texture2D MakeSolid(string name, Color32 color)
    {
        var texture = new Texture2D(4, 4) { Name = name };
        Array.Fill(texture.pixels, color);
        texture.Apply();
        return texture;
    }

    private int Index(int x, int y)
    {
        EnsureReadable();
        return Wrap(y, height) * width + Wrap(x, width);
    }

    private int Wrap(int value, int size)
    {
        if ((uint)value < (uint)size)
        {
            return value;
        }
        switch (WrapMode)
        {
            case TextureWrapMode.Clamp:
                return Math.Clamp(value, 0, size - 1);
            case TextureWrapMode.Mirror:
                int period = size * 2;
                int m = ((value % period) + period) % period;
                return m < size ? m : period - 1 - m;
            default:
                return ((value % size) + size) % size;
        }
    }

    private void CheckLength(int length)
    {
        if (length != pixels.Length)
        {
            throw new ArgumentException($"Texture '{Name}' is {width} x {height} = {pixels.Length} pixels; got {length} colours.");
        }
    }

    private void EnsureReadable()
    {
        if (!IsReadable)
        {
            throw new InvalidOperationException($"Texture '{Name}' is not readable: its CPU copy was released by Apply(makeNoLongerReadable: true).");
        }
    }
}
