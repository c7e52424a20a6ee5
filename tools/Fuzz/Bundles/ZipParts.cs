using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Fuzz.Bundles;

/// <summary>The parts of a well-formed bundle the mutations work on: its entries (name, bytes) and where its headers lie.</summary>
internal sealed class ZipParts
{
    private ZipParts(byte[] bytes, List<(string Name, byte[] Data)> entries, List<int> central, List<int> local, int end)
    {
        Bytes = bytes;
        Entries = entries;
        CentralRecords = central;
        LocalHeaders = local;
        EndRecord = end;
    }

    /// <summary>The archive as built.</summary>
    public byte[] Bytes { get; }

    /// <summary>Entries in stored order.</summary>
    public List<(string Name, byte[] Data)> Entries { get; }

    /// <summary>Offsets of the central directory records.</summary>
    public List<int> CentralRecords { get; }

    /// <summary>Offsets of the local headers.</summary>
    public List<int> LocalHeaders { get; }

    /// <summary>Offset of the end-of-directory record.</summary>
    public int EndRecord { get; }

    /// <summary>Reads a well-formed archive (the real bundles built from content/).</summary>
    public static ZipParts Read(byte[] bytes)
    {
        var entries = new List<(string, byte[])>();
        using (var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read))
        {
            foreach (ZipArchiveEntry entry in zip.Entries)
            {
                using Stream s = entry.Open();
                using var copy = new MemoryStream();
                s.CopyTo(copy);
                entries.Add((entry.FullName, copy.ToArray()));
            }
        }
        var central = new List<int>();
        var local = new List<int>();
        int end = -1;
        for (int i = 0; i + 4 <= bytes.Length; i++)
        {
            switch (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i)))
            {
                case 0x02014b50:
                    central.Add(i);
                    break;
                case 0x04034b50:
                    local.Add(i);
                    break;
                case 0x06054b50:
                    end = i;
                    break;
            }
        }
        return new ZipParts(bytes, entries, central, local, end);
    }

    /// <summary>
    /// Writes <paramref name="entries"/> as a fresh archive (valid headers and CRCs), deflating all but images and
    /// sounds as the bundle writer does. Names are written as UTF-8; <paramref name="rawNames"/> replaces a name's bytes
    /// afterwards (same length), for names no string can hold.
    /// </summary>
    public static byte[] Write(IEnumerable<(string Name, byte[] Data)> entries, IReadOnlyDictionary<string, byte[]>? rawNames = null)
    {
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string name, byte[] data) in entries)
            {
                string extension = Path.GetExtension(name).ToLowerInvariant();
                CompressionLevel level = extension is ".png" or ".jpg" or ".ogg" or ".wav" ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                using Stream s = zip.CreateEntry(name, level).Open();
                s.Write(data);
            }
        }
        byte[] bytes = output.ToArray();
        if (rawNames != null)
        {
            foreach ((string name, byte[] raw) in rawNames)
            {
                byte[] from = Encoding.UTF8.GetBytes(name);
                for (int i = 0; i + from.Length <= bytes.Length; i++)
                {
                    if (bytes.AsSpan(i, from.Length).SequenceEqual(from))
                    {
                        raw.AsSpan(0, Math.Min(raw.Length, from.Length)).CopyTo(bytes.AsSpan(i));
                    }
                }
            }
        }
        return bytes;
    }
}
