using ICSharpCode.SharpZipLib.BZip2;

namespace Client.Tests.Update;

/// <summary>Builds BSDIFF40 patches from explicit control steps, so each test states exactly what the patch says.</summary>
internal static class PatchBuilder
{
    /// <summary>One 8-byte sign-magnitude integer.</summary>
    public static byte[] Int64(long value)
    {
        byte[] b = new byte[8];
        ulong magnitude = (ulong)Math.Abs(value);
        for (int i = 0; i < 8; i++)
        {
            b[i] = (byte)(magnitude >> (8 * i));
        }
        if (value < 0)
        {
            b[7] |= 0x80;
        }
        return b;
    }

    /// <summary>The control block's raw (uncompressed) bytes for the given steps.</summary>
    public static byte[] Control(params (long Add, long Copy, long Seek)[] steps) =>
        steps.SelectMany(s => Int64(s.Add).Concat(Int64(s.Copy)).Concat(Int64(s.Seek))).ToArray();

    /// <summary>A whole patch: header, then the three blocks bzip2-compressed.</summary>
    public static byte[] Patch(long newSize, byte[] control, byte[] diff, byte[] extra)
    {
        byte[] c = BZip2(control), d = BZip2(diff), e = BZip2(extra);
        return Header(c.Length, d.Length, newSize).Concat(c).Concat(d).Concat(e).ToArray();
    }

    /// <summary>The 32-byte header with the given fields.</summary>
    public static byte[] Header(long ctrlLength, long diffLength, long newSize) =>
        "BSDIFF40"u8.ToArray().Concat(Int64(ctrlLength)).Concat(Int64(diffLength)).Concat(Int64(newSize)).ToArray();

    /// <summary>One bzip2 stream of <paramref name="data"/>.</summary>
    public static byte[] BZip2(byte[] data)
    {
        var ms = new MemoryStream();
        using (var bz = new BZip2OutputStream(ms) { IsStreamOwner = false })
        {
            bz.Write(data);
        }
        return ms.ToArray();
    }

    /// <summary>Reproducible pseudo-random bytes.</summary>
    public static byte[] Noise(int length, int seed)
    {
        byte[] b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }
}
