namespace Engine.Tests.Rendering;

/// <summary>
/// Hand-made grey progressive JPEG files: one DC scan, then any number of AC scans that each cover every block in a
/// few bytes (runs of end-of-band codes), the shape of a small file that makes a decoder walk a large image again
/// and again.
/// </summary>
internal static class JpegScans
{
    public static byte[] Progressive(int side, int acScans, bool refine = false)
    {
        var f = new List<byte> { 0xFF, 0xD8 };
        // One quantisation table of ones.
        Segment(f, 0xDB, [0, .. Enumerable.Repeat((byte)1, 64)]);
        Segment(f, 0xC2, [8, (byte)(side >> 8), (byte)side, (byte)(side >> 8), (byte)side, 1, 1, 0x11, 0]);
        // DC table 0: one one-bit code for "no difference"; AC table 0: one one-bit code for a run of 2^14 and more
        // ends of band.
        Segment(f, 0xC4, [0x00, 1, .. new byte[15], 0x00]);
        Segment(f, 0xC4, [0x10, 1, .. new byte[15], 0xE0]);
        int blocks = (side + 7) / 8 * ((side + 7) / 8);
        Segment(f, 0xDA, [1, 1, 0x00, 0, 0, 0x00]);
        var dc = new Bits();
        for (int i = 0; i < blocks; i++)
        {
            dc.Put(0, 1);
        }
        f.AddRange(dc.Done());
        for (int s = 0; s < acScans; s++)
        {
            Segment(f, 0xDA, [1, 1, 0x00, 1, 63, refine ? (byte)0x10 : (byte)0x00]);
            var ac = new Bits();
            for (int covered = 0; covered < blocks; covered += 32767)
            {
                ac.Put(0, 1);
                ac.Put(0x3FFF, 14);
            }
            f.AddRange(ac.Done());
        }
        f.Add(0xFF);
        f.Add(0xD9);
        return [.. f];
    }

    private static void Segment(List<byte> f, byte marker, byte[] body)
    {
        f.Add(0xFF);
        f.Add(marker);
        f.Add((byte)((body.Length + 2) >> 8));
        f.Add((byte)(body.Length + 2));
        f.AddRange(body);
    }

    // Entropy-coded bits, most significant first, with a zero stuffed after every 0xFF and the last byte padded with ones.
    private sealed class Bits
    {
        private readonly List<byte> bytes = new();
        private int current, count;

        public void Put(int value, int length)
        {
            for (int i = length - 1; i >= 0; i--)
            {
                current = (current << 1) | ((value >> i) & 1);
                if (++count == 8)
                {
                    Flush();
                }
            }
        }

        public List<byte> Done()
        {
            while (count != 0)
            {
                Put(1, 1);
            }
            return bytes;
        }

        private void Flush()
        {
            bytes.Add((byte)current);
            if (current == 0xFF)
            {
                bytes.Add(0);
            }
            current = count = 0;
        }
    }
}
