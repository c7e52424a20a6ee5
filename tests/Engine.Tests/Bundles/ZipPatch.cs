using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine.Tests.Bundles;

/// <summary>Small hand-damaged archives: a plain zip of named texts, then one header field or byte changed in place.</summary>
internal static class ZipPatch
{
    /// <summary>A zip holding <paramref name="entries"/> (name, text) in order; stored or deflated.</summary>
    public static byte[] Zip(bool deflate, params (string Name, string Text)[] entries)
        => Zip(deflate, entries.Select(e => (e.Name, Encoding.UTF8.GetBytes(e.Text))).ToArray());

    /// <summary>A zip holding <paramref name="entries"/> (name, bytes) in order.</summary>
    public static byte[] Zip(bool deflate, params (string Name, byte[] Bytes)[] entries)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string name, byte[] bytes) in entries)
            {
                using Stream s = zip.CreateEntry(name, deflate ? CompressionLevel.Optimal : CompressionLevel.NoCompression).Open();
                s.Write(bytes);
            }
        }
        return stream.ToArray();
    }

    /// <summary>The offsets of the central record and the local header of the first entry named <paramref name="name"/>.</summary>
    public static (int Central, int Local) Find(byte[] zip, string name)
    {
        byte[] wanted = Encoding.UTF8.GetBytes(name);
        for (int i = 0; i + 46 <= zip.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i)) == 0x02014b50)
            {
                int length = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(i + 28));
                if (zip.AsSpan(i + 46, length).SequenceEqual(wanted))
                {
                    return (i, (int)BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i + 42)));
                }
            }
        }
        throw new InvalidOperationException($"no entry '{name}'");
    }

    /// <summary>Sets a 32-bit field of both headers of <paramref name="name"/> (central offset, local offset).</summary>
    public static byte[] SetBoth(byte[] zip, string name, int centralField, int localField, uint value)
    {
        byte[] copy = (byte[])zip.Clone();
        (int central, int local) = Find(copy, name);
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(central + centralField), value);
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(local + localField), value);
        return copy;
    }

    /// <summary>The CRC-32 stored for <paramref name="name"/>, flipped in both headers.</summary>
    public static byte[] WrongCrc(byte[] zip, string name)
    {
        (int central, _) = Find(zip, name);
        return SetBoth(zip, name, 16, 14, ~BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(central + 16)));
    }

    /// <summary>The uncompressed size of <paramref name="name"/> set to <paramref name="size"/> in both headers.</summary>
    public static byte[] DeclaredSize(byte[] zip, string name, uint size) => SetBoth(zip, name, 24, 22, size);

    /// <summary>The first byte of <paramref name="name"/>'s stored data flipped (a damaged copy, headers intact).</summary>
    public static byte[] DamagedData(byte[] zip, string name)
    {
        byte[] copy = (byte[])zip.Clone();
        (_, int local) = Find(copy, name);
        int start = local + 30 + BinaryPrimitives.ReadUInt16LittleEndian(copy.AsSpan(local + 26)) + BinaryPrimitives.ReadUInt16LittleEndian(copy.AsSpan(local + 28));
        copy[start] ^= 0x20;
        return copy;
    }

    /// <summary>Every occurrence of <paramref name="from"/> replaced by <paramref name="to"/> (same length) in the raw bytes.</summary>
    public static byte[] Replace(byte[] zip, string from, string to)
    {
        byte[] copy = (byte[])zip.Clone();
        byte[] a = Encoding.UTF8.GetBytes(from), b = Encoding.UTF8.GetBytes(to);
        for (int i = 0; i + a.Length <= copy.Length; i++)
        {
            if (copy.AsSpan(i, a.Length).SequenceEqual(a))
            {
                b.CopyTo(copy, i);
            }
        }
        return copy;
    }
}
