using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine.Bundles;

/// <summary>
/// A strict reader of the zip layout bundles use (stored or deflated entries, no zip64, no encryption, one
/// disk), over bytes held in memory. It reads the central directory once and checks every entry against its
/// local header, and each read checks the declared size and the CRC-32, so every reader of the same file sees
/// the same content or none. Immutable after <see cref="TryRead"/>: reads may run on any thread at once.
/// </summary>
internal sealed class ZipDirectory
{
    private const uint EndSignature = 0x06054b50;
    private const uint CentralSignature = 0x02014b50;
    private const uint LocalSignature = 0x04034b50;
    private const int EndSize = 22;
    private const int CentralSize = 46;
    private const int LocalSize = 30;
    private const int MaxCommentLength = ushort.MaxValue;
    // Output grows in steps as it really arrives; a declared size is a claim to check, not a size to allocate.
    private const int FirstBufferBytes = 64 * 1024;

    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly byte[] bytes;
    private readonly Dictionary<string, Entry> byName;

    private ZipDirectory(byte[] bytes, List<Entry> entries, Dictionary<string, Entry> byName)
    {
        this.bytes = bytes;
        Entries = entries;
        this.byName = byName;
    }

    /// <summary>Every entry in central-directory order.</summary>
    public IReadOnlyList<Entry> Entries { get; }

    /// <summary>Reads the directory of <paramref name="bytes"/> (kept, not copied); null with the reason when it is not a usable archive.</summary>
    public static ZipDirectory? TryRead(byte[] bytes, out string error)
    {
        int end = FindEnd(bytes);
        if (end < 0)
        {
            error = "not a bundle archive, or truncated (no end of central directory)";
            return null;
        }
        ReadOnlySpan<byte> e = bytes.AsSpan(end, EndSize);
        ushort disk = U16(e, 4), directoryDisk = U16(e, 6), onDisk = U16(e, 8), total = U16(e, 10);
        uint directorySize = U32(e, 12), directoryOffset = U32(e, 16);
        if (disk != 0 || directoryDisk != 0 || onDisk != total)
        {
            error = "the archive spans several disks";
            return null;
        }
        if (total == ushort.MaxValue || directorySize == uint.MaxValue || directoryOffset == uint.MaxValue)
        {
            error = "the archive uses zip64, which bundles never need";
            return null;
        }
        if ((long)directoryOffset + directorySize > end)
        {
            error = "the central directory lies outside the archive";
            return null;
        }

        var entries = new List<Entry>(total);
        var byName = new Dictionary<string, Entry>(StringComparer.Ordinal);
        long at = directoryOffset;
        long directoryEnd = (long)directoryOffset + directorySize;
        for (int i = 0; i < total; i++)
        {
            if (at + CentralSize > directoryEnd || U32(bytes.AsSpan((int)at), 0) != CentralSignature)
            {
                error = $"central directory record {i} is damaged";
                return null;
            }
            ReadOnlySpan<byte> c = bytes.AsSpan((int)at, CentralSize);
            ushort flags = U16(c, 8), method = U16(c, 10);
            uint crc = U32(c, 16), compressed = U32(c, 20), size = U32(c, 24);
            int nameLength = U16(c, 28), extraLength = U16(c, 30), commentLength = U16(c, 32);
            uint localOffset = U32(c, 42);
            long next = at + CentralSize + nameLength + extraLength + commentLength;
            if (next > directoryEnd)
            {
                error = $"central directory record {i} runs past the directory";
                return null;
            }
            ReadOnlySpan<byte> rawName = bytes.AsSpan((int)at + CentralSize, nameLength);
            string name;
            try
            {
                name = strictUtf8.GetString(rawName);
            }
            catch (DecoderFallbackException)
            {
                error = $"the name of entry {i} is not valid UTF-8";
                return null;
            }
            string shown = Shown(name);
            if ((flags & 1) != 0)
            {
                error = $"the entry '{shown}' is encrypted";
                return null;
            }
            if (method is not (0 or 8))
            {
                error = $"the entry '{shown}' uses compression method {method}, not stored or deflate";
                return null;
            }
            if (compressed == uint.MaxValue || size == uint.MaxValue || localOffset == uint.MaxValue)
            {
                error = $"the entry '{shown}' uses zip64, which bundles never need";
                return null;
            }
            if (method == 0 && compressed != size)
            {
                error = $"the stored entry '{shown}' declares {size} bytes but holds {compressed}";
                return null;
            }
            long dataStart = LocalDataStart(bytes, localOffset, rawName, method, flags, crc, compressed, size, directoryOffset, out string localError);
            if (dataStart < 0)
            {
                error = $"the entry '{shown}' {localError}";
                return null;
            }
            var entry = new Entry(name, method, crc, compressed, size, dataStart);
            if (!byName.TryAdd(name, entry))
            {
                // The last copy would win in some readers and the first in others: refuse rather than pick.
                error = $"the archive holds the entry '{shown}' twice";
                return null;
            }
            entries.Add(entry);
            at = next;
        }
        error = string.Empty;
        return new ZipDirectory(bytes, entries, byName);
    }

    /// <summary>The entry named exactly <paramref name="name"/>, or null.</summary>
    public Entry? Find(string name) => byName.TryGetValue(name, out Entry? entry) ? entry : null;

    /// <summary>
    /// The content of <paramref name="entry"/>. Throws <see cref="InvalidDataException"/> when it declares more than
    /// <paramref name="maxBytes"/>, inflates to another size than it declares, or fails its CRC-32.
    /// </summary>
    public byte[] Read(Entry entry, long maxBytes)
    {
        if (entry.Size > maxBytes)
        {
            throw new InvalidDataException($"the entry claims {entry.Size} bytes, more than the {maxBytes} it may hold");
        }
        byte[] content;
        if (entry.Method == 0)
        {
            content = bytes.AsSpan((int)entry.DataStart, (int)entry.Size).ToArray();
        }
        else
        {
            content = Inflate(entry);
        }
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(content);
        if (crc != entry.Crc)
        {
            throw new InvalidDataException($"the entry '{Shown(entry.Name)}' fails its CRC-32 check (damaged data)");
        }
        return content;
    }

    private byte[] Inflate(Entry entry)
    {
        using var input = new MemoryStream(bytes, (int)entry.DataStart, (int)entry.CompressedSize, writable: false);
        using var inflater = new DeflateStream(input, CompressionMode.Decompress);
        byte[] buffer = new byte[(int)Math.Min(entry.Size, FirstBufferBytes) + 1];
        long limit = entry.Size;
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                // One byte beyond the declared size is enough to prove the data is longer than declared.
                long grown = Math.Min(Math.Max((long)buffer.Length * 2, 1), limit + 1);
                Array.Resize(ref buffer, (int)grown);
            }
            int read = inflater.Read(buffer, filled, buffer.Length - filled);
            if (read == 0)
            {
                break;
            }
            filled += read;
            if (filled > limit)
            {
                throw new InvalidDataException($"the entry '{Shown(entry.Name)}' holds more data than the {limit} bytes it declares");
            }
        }
        if (filled != limit)
        {
            throw new InvalidDataException($"the entry '{Shown(entry.Name)}' holds {filled} bytes, not the {limit} it declares");
        }
        if (buffer.Length != filled)
        {
            Array.Resize(ref buffer, filled);
        }
        return buffer;
    }

    private static long LocalDataStart(byte[] bytes, uint offset, ReadOnlySpan<byte> centralName, ushort method, ushort centralFlags,
        uint crc, uint compressed, uint size, uint directoryOffset, out string error)
    {
        if ((long)offset + LocalSize > directoryOffset || U32(bytes.AsSpan((int)offset), 0) != LocalSignature)
        {
            error = "has no local header where the directory points";
            return -1;
        }
        ReadOnlySpan<byte> l = bytes.AsSpan((int)offset, LocalSize);
        ushort flags = U16(l, 6);
        int nameLength = U16(l, 26), extraLength = U16(l, 28);
        long dataStart = (long)offset + LocalSize + nameLength + extraLength;
        if (dataStart + compressed > directoryOffset)
        {
            error = "runs past the end of the entry data";
            return -1;
        }
        // A streaming reader sees only local headers; they must tell the same story as the directory.
        if (!bytes.AsSpan((int)offset + LocalSize, nameLength).SequenceEqual(centralName) || U16(l, 8) != method
            || (flags & 1) != (centralFlags & 1))
        {
            error = "has a local header that disagrees with the directory";
            return -1;
        }
        if ((flags & 8) == 0 && (U32(l, 14) != crc || U32(l, 18) != compressed || U32(l, 22) != size))
        {
            error = "has a local header whose sizes or CRC disagree with the directory";
            return -1;
        }
        error = string.Empty;
        return dataStart;
    }

    private static int FindEnd(byte[] bytes)
    {
        int lowest = Math.Max(0, bytes.Length - EndSize - MaxCommentLength);
        for (int i = bytes.Length - EndSize; i >= lowest; i--)
        {
            if (U32(bytes.AsSpan(i), 0) == EndSignature && i + EndSize + U16(bytes.AsSpan(i), 20) == bytes.Length)
            {
                return i;
            }
        }
        return -1;
    }

    private static string Shown(string name)
    {
        // Names come from the file: keep log lines one line and short whatever they hold.
        var text = new StringBuilder(Math.Min(name.Length, 120));
        foreach (char ch in name.Length > 120 ? name[..117] + "..." : name)
        {
            text.Append(char.IsControl(ch) ? '?' : ch);
        }
        return text.ToString();
    }

    private static ushort U16(ReadOnlySpan<byte> span, int at) => BinaryPrimitives.ReadUInt16LittleEndian(span[at..]);

    private static uint U32(ReadOnlySpan<byte> span, int at) => BinaryPrimitives.ReadUInt32LittleEndian(span[at..]);

    /// <summary>One entry of the central directory, its data located and its local header checked.</summary>
    public sealed record Entry(string Name, ushort Method, uint Crc, uint CompressedSize, uint Size, long DataStart);
}
