using System.Buffers.Binary;
using System.IO.Compression;

namespace Fuzz.Platform;

/// <summary>
/// PNG files put together in every colour type, bit depth and interlace, with scanlines under every filter, and
/// edits made in their chunks (header fields, the pixel data before or after compression, palettes, transparency,
/// chunks dropped, repeated or reordered) with each chunk's checksum set right again most of the time, so a decoder
/// is reached past its checks of the signature and the checksums.
/// </summary>
internal static class PngParts
{
    private static readonly byte[] signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    // The depths each colour type allows: grey, RGB, palette, grey with alpha, RGBA.
    private static readonly (int Type, int[] Depths, int Channels)[] kinds =
    [
        (0, [1, 2, 4, 8, 16], 1), (2, [8, 16], 3), (3, [1, 2, 4, 8], 1), (4, [8, 16], 2), (6, [8, 16], 4),
    ];

    // Adam7: the start and step of each pass, in columns and rows.
    private static readonly (int X, int Y, int Dx, int Dy)[] passes =
    [
        (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2),
    ];

    /// <summary>One whole file: chunks in order, each as its type and body.</summary>
    public static List<(string Type, byte[] Body)> Make(Random random)
    {
        (int type, int[] depths, int channels) = kinds[random.Next(kinds.Length)];
        int depth = depths[random.Next(depths.Length)];
        int width = random.Next(8) == 0 ? 1 : 1 + random.Next(40);
        int height = random.Next(8) == 0 ? 1 : 1 + random.Next(30);
        int interlace = random.Next(3) == 0 ? 1 : 0;
        var chunks = new List<(string, byte[])> { ("IHDR", Header(width, height, depth, type, interlace)) };
        int entries = type == 3 ? 1 << depth : 1 + random.Next(256);
        if (type == 3 || (type is 2 or 6 && random.Next(4) == 0))
        {
            chunks.Add(("PLTE", Bytes(random, entries * 3)));
        }
        if (type is 0 or 2 or 3 && random.Next(3) == 0)
        {
            chunks.Add(("tRNS", Bytes(random, type switch { 0 => 2, 2 => 6, _ => 1 + random.Next(entries) })));
        }
        if (random.Next(4) == 0)
        {
            chunks.Add(("tEXt", "Comment\0made for the fuzz harness"u8.ToArray()));
        }
        byte[] compressed = Deflate(Scanlines(random, width, height, depth, channels, interlace == 1));
        // The pixel data split over one to four chunks, as encoders do.
        int parts = 1 + random.Next(4);
        for (int i = 0, at = 0; i < parts; i++)
        {
            int end = i == parts - 1 ? compressed.Length : Math.Min(compressed.Length, at + random.Next(compressed.Length - at + 1));
            chunks.Add(("IDAT", compressed[at..end]));
            at = end;
        }
        chunks.Add(("IEND", []));
        return chunks;
    }

    /// <summary>Edits of <paramref name="chunks"/>, written out as a file with the checksums right (seven times in eight).</summary>
    public static byte[] Mutate(List<(string Type, byte[] Body)> chunks, Random random)
    {
        for (int n = random.Next(4); n > 0; n--)
        {
            int pick = random.Next(chunks.Count);
            (string type, byte[] body) = chunks[pick];
            switch (random.Next(9))
            {
                case 0 when type == "IHDR":
                case 1:
                    // A header field at an edge: width, height, depth, colour type, compression, filter, interlace.
                    int at = chunks.FindIndex(c => c.Type == "IHDR" && c.Body.Length == 13);
                    if (at < 0)
                    {
                        break;
                    }
                    byte[] header = (byte[])chunks[at].Body.Clone();
                    int field = random.Next(7);
                    if (field < 2)
                    {
                        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(field * 4), new uint[] { 0, 1, 4097, 65536, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 16385 }[random.Next(8)]);
                    }
                    else
                    {
                        header[6 + field] = (byte)new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 16, 32, 255 }[random.Next(12)];
                    }
                    chunks[at] = ("IHDR", header);
                    break;
                case 2 when type == "IDAT":
                    // Damaged compressed data: a flipped bit or a cut.
                    byte[] copy = (byte[])body.Clone();
                    if (copy.Length > 0)
                    {
                        copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
                    }
                    chunks[pick] = (type, random.Next(3) == 0 ? copy[..random.Next(copy.Length + 1)] : copy);
                    break;
                case 3:
                    // The pixel data inflated, edited (filter bytes out of range, rows cut or grown) and deflated again.
                    List<int> data = Enumerable.Range(0, chunks.Count).Where(i => chunks[i].Type == "IDAT").ToList();
                    if (data.Count == 0)
                    {
                        break;
                    }
                    byte[] raw;
                    try
                    {
                        raw = Inflate(data.SelectMany(i => chunks[i].Body).ToArray());
                    }
                    catch (Exception e) when (e is InvalidDataException or IOException)
                    {
                        // Damaged data, or a stream the runtime's zlib will not take at all (one asking for a
                        // preset dictionary): there are no pixels to edit.
                        break;
                    }
                    raw = EditRaw(raw, random);
                    for (int i = data.Count - 1; i > 0; i--)
                    {
                        chunks.RemoveAt(data[i]);
                    }
                    chunks[data[0]] = ("IDAT", Deflate(raw));
                    break;
                case 4:
                    chunks.RemoveAt(pick);
                    break;
                case 5:
                    chunks.Insert(random.Next(chunks.Count + 1), (type, body));
                    break;
                case 6:
                    int other = random.Next(chunks.Count);
                    (chunks[pick], chunks[other]) = (chunks[other], chunks[pick]);
                    break;
                case 7:
                    chunks.Insert(random.Next(1, chunks.Count + 1), (new[] { "PLTE", "tRNS", "gAMA", "iCCP", "zTXt", "sBIT", "aBcD" }[random.Next(7)], Bytes(random, random.Next(3) == 0 ? 0 : 1 + random.Next(800))));
                    break;
                default:
                    if (body.Length > 0)
                    {
                        byte[] edited = (byte[])body.Clone();
                        edited[random.Next(edited.Length)] = (byte)random.Next(256);
                        chunks[pick] = (type, edited);
                    }
                    break;
            }
            if (chunks.Count == 0)
            {
                break;
            }
        }
        bool rightChecksums = random.Next(8) != 0;
        var file = new MemoryStream();
        file.Write(signature);
        Span<byte> word = stackalloc byte[4];
        foreach ((string type, byte[] body) in chunks)
        {
            byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
            BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
            file.Write(word);
            file.Write(typeBytes);
            file.Write(body);
            uint crc = Crc32([.. typeBytes, .. body]);
            BinaryPrimitives.WriteUInt32BigEndian(word, rightChecksums ? crc : crc ^ 1);
            file.Write(word);
        }
        byte[] bytes = file.ToArray();
        if (random.Next(16) == 0)
        {
            // A file cut anywhere, or with the length field of a chunk past its end.
            bytes = bytes[..random.Next(bytes.Length + 1)];
        }
        return bytes;
    }

    private static byte[] Header(int width, int height, int depth, int type, int interlace)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)depth;
        header[9] = (byte)type;
        header[12] = (byte)interlace;
        return header;
    }

    // The filtered rows (each a filter byte, then its bytes) of the whole image or of each interlace pass in turn.
    private static byte[] Scanlines(Random random, int width, int height, int depth, int channels, bool interlaced)
    {
        var rows = new MemoryStream();
        foreach ((int x, int y, int dx, int dy) in interlaced ? passes : [(0, 0, 1, 1)])
        {
            int w = (width - x + dx - 1) / dx;
            int h = (height - y + dy - 1) / dy;
            if (w <= 0 || h <= 0)
            {
                continue;
            }
            int rowBytes = (w * depth * channels + 7) / 8;
            for (int r = 0; r < h; r++)
            {
                rows.WriteByte((byte)random.Next(5));
                rows.Write(Bytes(random, rowBytes));
            }
        }
        return rows.ToArray();
    }

    private static byte[] EditRaw(byte[] raw, Random random)
    {
        var list = new List<byte>(raw);
        for (int n = 1 + random.Next(4); n > 0; n--)
        {
            switch (random.Next(4))
            {
                case 0 when list.Count > 0:
                    list[random.Next(list.Count)] = (byte)random.Next(5, 256);
                    break;
                case 1 when list.Count > 0:
                    int cut = Math.Min(list.Count, 1 + random.Next(64));
                    list.RemoveRange(list.Count - cut, cut);
                    break;
                case 2:
                    list.AddRange(Bytes(random, 1 + random.Next(256)));
                    break;
                default:
                    if (list.Count > 0)
                    {
                        list[random.Next(list.Count)] ^= (byte)(1 << random.Next(8));
                    }
                    break;
            }
        }
        return list.ToArray();
    }

    // The chunk checksum: CRC-32 (reflected, polynomial 0xEDB88320) over the type and body.
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return ~crc;
    }

    private static readonly uint[] crcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++)
        {
            c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c;
    }).ToArray();

    private static byte[] Bytes(Random random, int count)
    {
        var b = new byte[count];
        random.NextBytes(b);
        return b;
    }

    private static byte[] Deflate(byte[] raw)
    {
        var output = new MemoryStream();
        using (var z = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw);
        }
        return output.ToArray();
    }

    private static byte[] Inflate(byte[] compressed)
    {
        using var z = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress);
        var output = new MemoryStream();
        var buffer = new byte[16384];
        int read;
        while ((read = z.Read(buffer)) > 0)
        {
            output.Write(buffer, 0, read);
            if (output.Length > 1 << 22)
            {
                throw new InvalidDataException("too large");
            }
        }
        return output.ToArray();
    }
}
