using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Rendering;

/// <summary>PNG/JPG decode and encode on the CPU. Image files store the top row first; textures store the bottom row first, so both directions flip.</summary>
internal static class ImageCodec
{
    // Decoding a hostile file must not allocate unbounded memory: a tiny file can declare a huge image, and
    // a side limit alone still allows 16k x 16k (2 GB of pixels once decoded and converted).
    private const int MaxSide = 16384;

    /// <summary>Most pixels a decoded image may have (8192 x 4096): far above any texture we ship.</summary>
    public const long MaxPixels = 1L << 25;

    public static bool TryDecode(byte[]? data, out int width, out int height, out Color32[] pixels, out string error)
    {
        width = height = 0;
        pixels = [];
        if (data == null || data.Length == 0)
        {
            error = "no bytes";
            return false;
        }
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(data, writable: false));
            if (info == null)
            {
                error = "not a PNG or JPG image";
                return false;
            }
            if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxSide || info.Value.Height > MaxSide)
            {
                error = $"image size {info.Value.Width} x {info.Value.Height} is outside 1..{MaxSide}";
                return false;
            }
            if ((long)info.Value.Width * info.Value.Height > MaxPixels)
            {
                error = $"image size {info.Value.Width} x {info.Value.Height} is more than {MaxPixels} pixels";
                return false;
            }
            ImageResult image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            width = image.Width;
            height = image.Height;
            pixels = FromTopDownRgba(image.Data, width, height);
            error = "";
            return true;
        }
        catch (Exception ex)
        {
            error = ex.Message;
            return false;
        }
    }

    public static byte[] EncodePng(int width, int height, Color32[] pixels)
    {
        var stream = new MemoryStream();
        new ImageWriter().WritePng(ToTopDownRgba(pixels, width, height), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public static byte[] EncodeJpg(int width, int height, Color32[] pixels, int quality)
    {
        var stream = new MemoryStream();
        new ImageWriter().WriteJpg(ToTopDownRgba(pixels, width, height), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, quality);
        return stream.ToArray();
    }

    /// <summary>Top-down RGBA bytes (as image files and screen reads from the top come) to bottom-up pixels.</summary>
    public static Color32[] FromTopDownRgba(byte[] rgba, int width, int height)
    {
        var result = new Color32[width * height];
        for (int row = 0; row < height; row++)
        {
            int src = (height - 1 - row) * width * 4;
            int dst = row * width;
            for (int x = 0; x < width; x++, src += 4)
            {
                result[dst + x] = new Color32(rgba[src], rgba[src + 1], rgba[src + 2], rgba[src + 3]);
            }
        }
        return result;
    }

    private static byte[] ToTopDownRgba(Color32[] pixels, int width, int height)
    {
        var result = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
        {
            int src = (height - 1 - row) * width;
            int dst = row * width * 4;
            for (int x = 0; x < width; x++, dst += 4)
            {
                Color32 c = pixels[src + x];
                result[dst] = c.r;
                result[dst + 1] = c.g;
                result[dst + 2] = c.b;
                result[dst + 3] = c.a;
            }
        }
        return result;
    }
}
