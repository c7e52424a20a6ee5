using System.Buffers.Binary;

namespace Fuzz.Audio;

/// <summary>
/// Edits of an Ogg Vorbis clip made on its packets rather than its bytes: the identification header's fields
/// (channels, rate, bit rates, block sizes, framing), the comment header rebuilt with counts and lengths that mostly
/// agree, the setup header now and then, and the audio packets flipped, cut, dropped, repeated, swapped or emptied.
/// The packets are then laid out on pages again (sizes that make packets span pages, positions that rise, checksums
/// right), so the edits reach the decoder past the page checks.
/// </summary>
internal static class OggPackets
{
    /// <summary>One edited copy of the single-stream clip <paramref name="ogg"/>.</summary>
    public static byte[] Mutate(byte[] ogg, Random random)
    {
        (List<byte[]> packets, long end, uint serial) = Read(ogg);
        if (packets.Count < 3)
        {
            return ogg;
        }
        for (int n = 1 + random.Next(3); n > 0; n--)
        {
            switch (random.Next(10))
            {
                case 0 or 1:
                    packets[0] = Identification(packets[0], random);
                    break;
                case 2:
                    packets[1] = Comments(random);
                    break;
                case 3:
                    packets[2] = Flip(packets[2], random, random.Next(1, 4));
                    break;
                default:
                    Audio(packets, random);
                    break;
            }
        }
        return Write(packets, end, serial, random);
    }

    private static byte[] Identification(byte[] packet, Random random)
    {
        byte[] p = (byte[])packet.Clone();
        if (p.Length < 30)
        {
            return p;
        }
        switch (random.Next(6))
        {
            case 0:
                p[11] = (byte)new[] { 0, 1, 2, 3, 6, 8, 255 }[random.Next(7)];
                break;
            case 1:
                BinaryPrimitives.WriteUInt32LittleEndian(p.AsSpan(12), new uint[] { 0, 1, 999, 1000, 8000, 44100, 192_000, 192_001, 0x7FFFFFFF, 0xFFFFFFFF }[random.Next(10)]);
                break;
            case 2:
                BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(16 + 4 * random.Next(3)), new[] { 0, -1, 1, int.MaxValue, int.MinValue, 128_000 }[random.Next(6)]);
                break;
            case 3:
                // The two block sizes as powers of two: 6 to 13 are allowed, the short one no longer than the long one.
                int small = random.Next(4, 15), large = random.Next(4, 15);
                p[28] = (byte)(small | (large << 4));
                break;
            case 4:
                p[29] = (byte)random.Next(2);
                break;
            default:
                BinaryPrimitives.WriteUInt32LittleEndian(p.AsSpan(7), (uint)random.Next(3));
                break;
        }
        return p;
    }

    private static byte[] Comments(Random random)
    {
        var o = new List<byte> { 3 };
        o.AddRange("vorbis"u8.ToArray());
        byte[] vendor = "fuzz harness"u8.ToArray();
        // A length that lies now and then: the checks before the decoder must refuse it, never allocate for it.
        bool lie = random.Next(6) == 0;
        Add32(o, lie && random.Next(2) == 0 ? (uint)random.Next() : (uint)vendor.Length);
        o.AddRange(vendor);
        int count = new[] { 0, 1, 2, 5, 40 }[random.Next(5)];
        Add32(o, lie && random.Next(2) == 0 ? 0xFFFFFFFF : (uint)count);
        for (int i = 0; i < count; i++)
        {
            byte[] comment = System.Text.Encoding.UTF8.GetBytes(new[] { "TITLE=x", "=", "", "NOEQUALS", "ARTIST=" + new string('a', 300), "K=\u00ff\u0000" }[random.Next(6)]);
            Add32(o, lie && random.Next(3) == 0 ? (uint)(comment.Length + random.Next(1, 5000)) : (uint)comment.Length);
            o.AddRange(comment);
        }
        o.Add((byte)(random.Next(8) == 0 ? 0 : 1));
        return o.ToArray();
    }

    private static void Audio(List<byte[]> packets, Random random)
    {
        int at = 3 + random.Next(packets.Count - 3);
        if (at >= packets.Count)
        {
            return;
        }
        switch (random.Next(7))
        {
            case 0:
                packets[at] = Flip(packets[at], random, 1 + random.Next(8));
                break;
            case 1:
                packets[at] = packets[at][..random.Next(packets[at].Length + 1)];
                break;
            case 2 when packets.Count > 4:
                packets.RemoveAt(at);
                break;
            case 3:
                for (int i = random.Next(1, 20); i > 0; i--)
                {
                    packets.Insert(at, packets[at]);
                }
                break;
            case 4:
                int other = 3 + random.Next(packets.Count - 3);
                (packets[at], packets[other]) = (packets[other], packets[at]);
                break;
            case 5:
                packets[at] = random.Next(2) == 0 ? [] : [(byte)random.Next(256)];
                break;
            default:
                // A packet of noise whose first bit says audio.
                var noise = new byte[1 + random.Next(600)];
                random.NextBytes(noise);
                noise[0] &= 0xFE;
                packets[at] = noise;
                break;
        }
    }

    private static byte[] Flip(byte[] packet, Random random, int flips)
    {
        byte[] p = (byte[])packet.Clone();
        for (int i = 0; i < flips && p.Length > 0; i++)
        {
            p[random.Next(p.Length)] ^= (byte)(1 << random.Next(8));
        }
        return p;
    }

    private static void Add32(List<byte> o, uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        o.AddRange(b.ToArray());
    }

    // The packets of the first stream, the last page's sample position and the stream's serial number.
    private static (List<byte[]> Packets, long End, uint Serial) Read(byte[] b)
    {
        var packets = new List<byte[]>();
        var current = new List<byte>();
        long end = 0;
        uint serial = 0;
        for (int at = 0; at + 27 <= b.Length;)
        {
            if (!b.AsSpan(at, 4).SequenceEqual("OggS"u8))
            {
                break;
            }
            int segments = b[at + 26];
            if (at + 27 + segments > b.Length)
            {
                break;
            }
            serial = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 14));
            long granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(at + 6));
            end = granule >= 0 ? granule : end;
            int body = at + 27 + segments;
            for (int s = 0; s < segments; s++)
            {
                int size = b[at + 27 + s];
                current.AddRange(b.AsSpan(body, Math.Min(size, b.Length - body)).ToArray());
                body += size;
                if (size < 255)
                {
                    packets.Add(current.ToArray());
                    current.Clear();
                }
            }
            at = body;
        }
        return (packets, end, serial);
    }

    // Lays the packets out on pages: the identification header alone on the first, then pages of a random number of
    // lacing values (packets span pages when it is small), each with a position that rises to the clip's end.
    private static byte[] Write(List<byte[]> packets, long end, uint serial, Random random)
    {
        var output = new MemoryStream();
        int maxSegments = random.Next(4) == 0 ? 1 + random.Next(8) : 255;
        int sequence = 0;
        int audioPackets = Math.Max(1, packets.Count - 3);
        var segments = new List<byte>();
        var body = new List<byte>();
        bool continued = false;
        int finished = 0;
        // One input in ten has one page whose position is out of place.
        int oddPage = random.Next(10) == 0 ? random.Next(8) : -1;
        void Flush(bool last, bool endsPacket)
        {
            long granule = !endsPacket ? -1 : finished <= 3 ? 0 : last ? end : end * (finished - 3) / audioPackets;
            if (oddPage == sequence)
            {
                granule = new[] { -1L, 0, end + 1, long.MaxValue, -2 }[random.Next(5)];
            }
            var page = new byte[27 + segments.Count + body.Count];
            "OggS"u8.CopyTo(page);
            page[5] = (byte)((continued ? 1 : 0) | (sequence == 0 ? 2 : 0) | (last ? 4 : 0));
            BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), serial);
            BinaryPrimitives.WriteInt32LittleEndian(page.AsSpan(18), sequence++);
            page[26] = (byte)segments.Count;
            segments.CopyTo(page, 27);
            body.CopyTo(page, 27 + segments.Count);
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), Checksum(page));
            output.Write(page);
            segments.Clear();
            body.Clear();
        }
        for (int i = 0; i < packets.Count; i++)
        {
            byte[] packet = packets[i];
            int at = 0;
            while (true)
            {
                int size = Math.Min(255, packet.Length - at);
                segments.Add((byte)size);
                body.AddRange(packet.AsSpan(at, size).ToArray());
                at += size;
                bool done = size < 255;
                if (done)
                {
                    finished++;
                }
                if (segments.Count == maxSegments || segments.Count == 255)
                {
                    Flush(last: done && i == packets.Count - 1, endsPacket: done);
                    continued = !done;
                }
                if (done)
                {
                    break;
                }
            }
            // The headers end their pages, as the format asks.
            if (i < 3 && segments.Count > 0 && (i == 0 || i == 2))
            {
                Flush(last: false, endsPacket: true);
                continued = false;
            }
        }
        if (segments.Count > 0)
        {
            Flush(last: true, endsPacket: true);
        }
        return output.ToArray();
    }

    // The page's checksum, as the decoder checks it.
    private static uint Checksum(byte[] page) => Engine.Audio.AudioDecoder.PageChecksum(page);
}
