/*
 * Exercises Texture2D's size limits, pixel addressing, wrap modes, and PNG and JPG reading, plus
 * the pool of temporary render textures. Most image tests encode a small texture, damage the
 * header or length bytes in place, and feed the result to LoadImage or FromImageBytes. Refused
 * input is reported by a false or null result and a warning that names the texture, not by an
 * exception. A refused load must also leave the target's size and pixels as they were.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class TextureTests : RenderTestBase
{
    /// <summary>
    /// The products show why the check can't be done in int: 46,341 squared is 2,147,488,281, which
    /// wraps to a negative number, and 65,536 x 65,537 wraps to just 65,536. The last row,
    /// 33,558,528 pixels, fits an int and must still be refused.
    /// </summary>
    [Theory]
    [InlineData(46_341, 46_341)]
    [InlineData(65_536, 65_537)]
    [InlineData(8_193, 4_096)]
    public void Sizes_PastThePixelCap_AreRefused_EvenWhenTheirProductWrapsInt(int width, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(width, height));
        var t = new Texture2D(2, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Reinitialize(width, height));
        // The size has to be checked before any state changes, so a refused Reinitialize leaves
        // the old width.
        Assert.Equal(2, t.Width);
    }

    [Fact]
    public void Pixels_AreAddressedFromTheBottomLeft_AndSurviveAPngRoundTrip()
    {
        var texture = new Texture2D(3, 2) { Name = "t" };
        texture.SetPixel(0, 0, Color.Red);
        texture.SetPixel(2, 1, Color.Blue);
        texture.Apply();

        // The array runs row by row from the bottom, index = y * width + x, so (2, 1) in a texture
        // 3 wide is 1 * 3 + 2 = 5.
        Color32[] pixels = texture.GetPixels32();
        Assert.Equal(new Color32(255, 0, 0, 255), pixels[0]);
        Assert.Equal(new Color32(0, 0, 255, 255), pixels[5]);

        Texture2D decoded = Texture2D.FromImageBytes(texture.EncodeToPNG(), "decoded")!;
        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        Assert.Equal(pixels, decoded.GetPixels32());
    }

    [Theory]
    [InlineData(16384, 16384)]
    [InlineData(16384, 4097)]
    public void TinyPng_DeclaringTooManyPixels_IsRefusedBeforeDecoding(int width, int height)
    {
        using var log = new LogCapture();
        // Starts from a valid 1 x 1 file and overwrites only the declared size. The chunk's
        // checksum is left stale, so the check for "pixels" in the warning below tells a refusal
        // over size from one for another reason.
        byte[] png = new Texture2D(1, 1).EncodeToPNG();
        // The header's size fields follow the 8-byte signature, the chunk length and "IHDR".
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);

        Texture2D? texture = Texture2D.FromImageBytes(png, "huge");

        Assert.Null(texture);
        Assert.Contains(log.Warnings, w => w.Contains("'huge'") && w.Contains("pixels"));
    }

    // Found by fuzzing: a PNG cut just after a chunk's length and type made the decoder allocate the length it
    // claimed (twice, 1.8 GB for a 42-byte file) before it found the data missing.
    [Theory]
    [InlineData(0x3900052A, 0)]
    [InlineData(0x3900052A, 1)]
    [InlineData(0x20000000, 3)]
    public void PngCutAfterAChunkHeader_IsRefused_WithoutAllocatingWhatItClaims(int claimed, int dataBytesKept)
    {
        byte[] png = new Texture2D(32, 32).EncodeToPNG();
        // The type name follows its 4-byte length, so stepping back 4 lands on the length field.
        int idat = png.AsSpan().IndexOf("IDAT"u8) - 4;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(idat), claimed);
        // Keeps the length (4 bytes), the type (4 bytes) and up to three bytes of data. The first
        // row thus claims 956,302,634 bytes and supplies none.
        png = png[..(idat + 8 + dataBytesKept)];

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool loaded = new Texture2D(1, 1).LoadImage(png);

        Assert.False(loaded);
        // The counter covers this thread only and includes the 1 x 1 texture itself. The bound is
        // 16 MiB, far below the smallest claim of 512 MiB.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16 << 20);
    }

    [Fact]
    public void PngFile_TopRowBecomesTheHighestPixelRow()
    {
        // A 1 x 2 PNG written by hand order: red on top, green below.
        var source = new Texture2D(1, 2);
        // Index 0 is the bottom row, so green lies below and red on top.
        source.SetPixels32([new Color32(0, 255, 0, 255), new Color32(255, 0, 0, 255)]);
        byte[] png = source.EncodeToPNG();
        // Reads the file with the decoder library directly. A round trip through Texture2D would
        // still pass if writing and reading both forgot to flip the rows.
        var stbImage = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);

        Assert.Equal([255, 0, 0, 255], stbImage.Data.Take(4));
    }

    /// <summary>
    /// On four columns, Repeat takes 5 to 1 and -1 to 3, Clamp stops at 0 or 3, and Mirror repeats
    /// the edge column first, so 4 reads 3 and -1 reads 0.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Repeat, 5, 1)]
    [InlineData(TextureWrapMode.Repeat, -1, 3)]
    [InlineData(TextureWrapMode.Clamp, 5, 3)]
    [InlineData(TextureWrapMode.Clamp, -7, 0)]
    [InlineData(TextureWrapMode.Mirror, 4, 3)]
    [InlineData(TextureWrapMode.Mirror, -1, 0)]
    public void OutOfRangeCoordinates_FollowTheWrapMode(TextureWrapMode mode, int x, int expectedColumn)
    {
        var texture = new Texture2D(4, 1) { WrapMode = mode };
        for (int i = 0; i < 4; i++)
        {
            // A different red in each column (0, 0.25, 0.5, 0.75), so that reading the wrong
            // column can't pass.
            texture.SetPixel(i, 0, new Color(i / 4f, 0, 0, 1));
        }

        Assert.Equal(texture.GetPixel(expectedColumn, 0), texture.GetPixel(x, 0));
    }

    /// <summary>
    /// Covers empty input, bytes that match no format, and a PNG signature followed by too few
    /// bytes for a chunk length.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })]
    public void BadImageBytes_AreRefused_AndTheTextureKeepsItsPixels(byte[] data)
    {
        var texture = new Texture2D(2, 2) { Name = "keep" };
        texture.SetPixel(1, 1, Color.Green);

        Assert.False(texture.LoadImage(data));
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(Color.Green, texture.GetPixel(1, 1));
        Assert.Contains(Log, l => l.Type == LogType.Warning && l.Message.Contains("'keep'"));
        Assert.Null(Texture2D.FromImageBytes(data));
    }

    [Theory]
    [InlineData(0xFFFF, 0)]
    [InlineData(0x2000, 0)]
    [InlineData(0xFFFF, 40)]
    public void JpgWhoseFirstSegmentClaimsMoreThanTheFileHolds_IsRefusedAtOnce(int claimed, int cutTo)
    {
        var source = new Texture2D(8, 8);
        source.SetPixels32(Enumerable.Repeat(new Color32(200, 100, 50, 255), 64).ToArray());
        byte[] jpg = source.EncodeToJPG(95);
        // The segment after the start marker: its two length bytes follow its own marker.
        jpg[4] = (byte)(claimed >> 8);
        jpg[5] = (byte)claimed;
        // Zero means the file keeps its full length; 40 also cuts it short, so both the claim and
        // the data are wrong.
        if (cutTo > 0)
        {
            jpg = jpg[..cutTo];
        }

        // The header reader used to seek past the end and look for the next marker there for ever (a time-out
        // here fails the test instead of holding the run). Waited for here: the texture below belongs to this thread.
        bool? read = null;
        // A background thread can't keep the test process alive if the reader hangs. The result
        // starts as null, which Assert.False rejects, so a reader that ended without an answer
        // fails too.
        var reader = new Thread(() => read = ImageHeader.TryReadSize(jpg, out _, out _)) { IsBackground = true };
        reader.Start();
        Assert.True(reader.Join(TimeSpan.FromSeconds(20)), "the header reader did not return");
        Assert.False(read);
        Assert.False(new Texture2D(1, 1).LoadImage(jpg));
    }

    // A progressive file walks the whole image once a scan; scans of a dozen bytes each that refine every block
    // held the decoder for seconds per few hundred of them on a large image.
    [Theory]
    [InlineData(64, 5, true)]
    [InlineData(64, ImageCodec.MaxJpegScans - 1, true)]
    [InlineData(64, ImageCodec.MaxJpegScans, false)]
    [InlineData(4096, 20_000, false)]
    public void ProgressiveJpg_DecodesUpToTheScanLimit_AndIsRefusedPastIt(int side, int refiningScans, bool decodes)
    {
        // The rows sit on both sides of the limit: MaxJpegScans - 1 refining scans decode and
        // MaxJpegScans are refused. The 4096 row pairs a large image with 20,000 scans, where
        // decoding before counting would be slow.
        byte[] jpg = JpegScans.Progressive(side, refiningScans, refine: true);
        var texture = new Texture2D(2, 2) { Name = "scans" };
        texture.SetPixel(1, 1, Color.Green);

        Assert.Equal(decodes, texture.LoadImage(jpg));

        if (decodes)
        {
            Assert.Equal((side, side), (texture.Width, texture.Height));
            // Mid grey: 128 / 255 is about 0.502, and the range leaves room for rounding in the
            // decoder.
            Assert.InRange(texture.GetPixel(side / 2, side / 2).r, 0.49f, 0.51f);
        }
        else
        {
            // The 2 x 2 size and the green pixel set before the load must outlive the refusal.
            Assert.Equal(((2, 2), Color.Green), ((texture.Width, texture.Height), texture.GetPixel(1, 1)));
            Assert.Contains(Log, l => l.Type == LogType.Warning && l.Message.Contains("'scans'") && l.Message.Contains("scans"));
        }
    }

    [Fact]
    public void JpgBytes_Decode()
    {
        var source = new Texture2D(8, 8);
        source.SetPixels32(Enumerable.Repeat(new Color32(200, 100, 50, 255), 64).ToArray());

        Texture2D decoded = Texture2D.FromImageBytes(source.EncodeToJPG(95))!;

        Color32 c = decoded.GetPixel(4, 4);
        // JPG is lossy even at quality 95, so each channel may drift by 5 from the 200, 100, 50
        // put in.
        Assert.InRange(c.r, 195, 205);
        Assert.InRange(c.g, 95, 105);
        Assert.InRange(c.b, 45, 55);
    }

    [Fact]
    public void WrongPixelCount_Throws_AndNonReadableTexturesRefuseReads()
    {
        var texture = new Texture2D(2, 2);
        // A 2 x 2 texture needs exactly four colours; three are refused instead of filling part of
        // it.
        Assert.Throws<ArgumentException>(() => texture.SetPixels32(new Color32[3]));

        texture.Apply(makeNoLongerReadable: true);
        Assert.Throws<InvalidOperationException>(() => texture.GetPixel(0, 0));
    }

    [Fact]
    public void WhiteTexture_IsOpaqueWhite_AndTemporaryRenderTexturesArePooled()
    {
        Assert.All(Texture2D.WhiteTexture.GetPixels32(), p => Assert.Equal(new Color32(255, 255, 255, 255), p));

        RenderTexture first = RenderTexture.GetTemporary(32, 16, 24);
        // Releasing makes the texture available again, so the next request with the same arguments
        // gets the same object. The third request finds that one in use and must get another.
        RenderTexture.ReleaseTemporary(first);
        RenderTexture again = RenderTexture.GetTemporary(32, 16, 24);
        RenderTexture other = RenderTexture.GetTemporary(32, 16, 24);

        Assert.Same(first, again);
        Assert.NotSame(again, other);
        Assert.True(again.IsCreated());
    }
}
