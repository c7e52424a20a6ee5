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

    /// <summary>
    /// Most scans a JPG may have. A progressive file walks the whole image once a scan, and a scan that refines
    /// every block can be a dozen bytes, so a small file of thousands of them held the decoder for minutes; the
    /// encoders' own scripts use about ten.
    /// </summary>
    public const int MaxJpegScans = 64;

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
            if (!ImageHeader.TryReadSize(data, out int declaredWidth, out int declaredHeight))
            {
                error = "not a PNG or JPG image";
                return false;
            }
            if (declaredWidth <= 0 || declaredHeight <= 0 || declaredWidth > MaxSide || declaredHeight > MaxSide)
            {
                error = $"image size {declaredWidth} x {declaredHeight} is outside 1..{MaxSide}";
                return false;
            }
            if ((long)declaredWidth * declaredHeight > MaxPixels)
            {
                error = $"image size {declaredWidth} x {declaredHeight} is more than {MaxPixels} pixels";
                return false;
            }
            if (!PngInflatesWithin(data, declaredWidth, declaredHeight))
            {
                error = "its compressed pixels inflate to more than its size allows";
                return false;
            }
            if (!JpegScansWithin(data))
            {
                error = $"it holds more than {MaxJpegScans} scans";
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

    /// <summary>
    /// For a PNG, whether its compressed pixel data inflates to no more than its header's size needs. The decoder grows
    /// its output without bound on corrupt data (a few bytes can ask for gigabytes), so the stream is inflated once,
    /// counting, before the decoder sees it; a stream that breaks before it holds every pixel is refused too. Other
    /// formats pass unchanged.
    /// </summary>
    internal static bool PngInflatesWithin(byte[] data, int width, int height)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 33 || !data.AsSpan(0, 8).SequenceEqual(signature))
        {
            return true;
        }
        int bitDepth = data[24];
        int channels = data[25] switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };
        long rowBytes = 1 + ((long)width * channels * Math.Max(1, bitDepth) + 7) / 8;
        // Interlaced images hold seven smaller passes, each row with its own filter byte: twice the plain size is ample.
        long limit = 2 * rowBytes * height + 4096;
        var idat = new MemoryStream();
        int at = 8;
        // Every chunk whose length and type are there is checked, also one cut before its data: the decoder
        // reads those eight bytes and allocates what the length says before it finds the data missing.
        while (at + 8 <= data.Length)
        {
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            if (data.AsSpan(at + 4, 4).SequenceEqual("IEND"u8))
            {
                // The decoder stops at the end chunk without reading further, so its checksum may be missing.
                break;
            }
            if (length < 0 || at + 12L + length > data.Length)
            {
                // A chunk that claims more than the file holds: the decoder would allocate what it claims.
                return false;
            }
            if (data.AsSpan(at + 4, 4).SequenceEqual("IDAT"u8))
            {
                idat.Write(data, at + 8, length);
            }
            at += 12 + length;
        }
        idat.Position = 0;
        long total = 0;
        try
        {
            using var inflate = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress);
            var buffer = new byte[64 * 1024];
            int read;
            while ((read = inflate.Read(buffer, 0, buffer.Length)) > 0)
            {
                total += read;
                if (total > limit)
                {
                    return false;
                }
            }
        }
        catch (InvalidDataException)
        {
            // The decoder does not check the stream's trailing checksum: a stream that held every pixel before it
            // failed is still an image. One that broke earlier is damaged, and the decoder would run away on it.
            return total >= (rowBytes - 1) * height;
        }
        return true;
    }

    /// <summary>
    /// False for a JPG with more than <see cref="MaxJpegScans"/> scans; true for anything else. Walks the markers as
    /// the decoder finds them: segments are skipped by their lengths, and the coded data after each scan header byte
    /// by byte up to the next marker (stuffed zeros, restart markers and fill bytes are not markers).
    /// </summary>
    internal static bool JpegScansWithin(byte[] data)
    {
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8)
        {
            return true;
        }
        int scans = 0;
        long at = 2;
        while (at + 1 < data.Length)
        {
            byte marker = data[at + 1];
            if (data[at] != 0xFF || marker == 0xFF)
            {
                at++;
                continue;
            }
            if (marker is 0x00 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                at += 2;
                continue;
            }
            if (marker == 0xD9 || at + 3 >= data.Length)
            {
                break;
            }
            if (marker == 0xDA && ++scans > MaxJpegScans)
            {
                return false;
            }
            at += 2 + ((data[at + 2] << 8) | data[at + 3]);
        }
        return true;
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
