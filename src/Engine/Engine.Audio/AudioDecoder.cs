using System.Buffers.Binary;
using NVorbis;

namespace Engine.Audio;

/// <summary>
/// Decodes clip bytes from bundles into <see cref="PcmAudio"/>. Bundles come from servers, so every size is checked
/// before anything is allocated and the decoded length is capped.
/// </summary>
public static class AudioDecoder
{
    /// <summary>Longest clip decoded, in seconds of stereo at 48 kHz; longer data is refused.</summary>
    public const int MaxSeconds = 600;

    private const long MaxSamples = 48_000L * 2 * MaxSeconds;

    /// <summary>Decodes WAV (PCM 8/16-bit) or OGG Vorbis by <paramref name="extension"/>; throws <see cref="InvalidDataException"/> on bad data.</summary>
    public static PcmAudio Decode(byte[] data, string extension) => extension switch
    {
        ".wav" => DecodeWav(data),
        ".ogg" => DecodeOgg(data),
        _ => throw new InvalidDataException($"Audio format '{extension}' is not supported."),
    };

    private static PcmAudio DecodeWav(byte[] data)
    {
        ReadOnlySpan<byte> d = data;
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("Not a WAV file.");
        }
        int channels = 0, rate = 0, bits = 0, pos = 12;
        while (pos + 8 <= d.Length)
        {
            ReadOnlySpan<byte> id = d.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
            int body = pos + 8;
            if (size > d.Length - body)
            {
                throw new InvalidDataException("WAV chunk runs past the end of the file.");
            }
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                int format = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 14, 2));
                if (format != 1 || channels is < 1 or > 2 || rate is < 1000 or > 192_000 || bits is not (8 or 16))
                {
                    throw new InvalidDataException("Only 8- or 16-bit PCM WAV with one or two channels is supported.");
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0)
                {
                    throw new InvalidDataException("WAV data comes before its format.");
                }
                ReadOnlySpan<byte> pcm = d.Slice(body, (int)size);
                int count = bits == 16 ? pcm.Length / 2 : pcm.Length;
                if (count > MaxSamples)
                {
                    throw new InvalidDataException("WAV clip is too long.");
                }
                var samples = new short[count - count % channels];
                for (int i = 0; i < samples.Length; i++)
                {
                    samples[i] = bits == 16
                        ? BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(i * 2, 2))
                        : (short)((pcm[i] - 128) << 8);
                }
                return new PcmAudio(samples, rate, channels);
            }
            pos = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException("WAV file has no data.");
    }

    private static PcmAudio DecodeOgg(byte[] data)
    {
        byte[] stream = PrepareOgg(data, out long end);
        try
        {
            using var reader = new VorbisReader(new MemoryStream(stream, writable: false), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels is < 1 or > 2 || rate is < 1000 or > 192_000)
            {
                throw new InvalidDataException("Only mono or stereo Vorbis is supported.");
            }
            var samples = new List<short>();
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (samples.Count + read > MaxSamples)
                {
                    throw new InvalidDataException("Vorbis clip is too long.");
                }
                for (int i = 0; i < read; i++)
                {
                    samples.Add((short)Math.Clamp(buffer[i] * 32767f, -32768f, 32767f));
                }
            }
            // The end the last page states cuts the last block's padding (at most one long block).
            long frames = samples.Count / channels;
            if (end >= 0 && end < frames && frames - end <= MaxBlock)
            {
                samples.RemoveRange((int)end * channels, samples.Count - (int)end * channels);
            }
            return new PcmAudio(samples.ToArray(), rate, channels);
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder reports damage with assorted exception types; they all mean the same to a player.
            throw new InvalidDataException("Vorbis data is damaged: " + ex.Message, ex);
        }
    }

    // The longest Vorbis block, in samples per channel.
    private const int MaxBlock = 8192;

    /// <summary>
    /// Checks a stream before the decoder sees it and returns the copy it decodes, with <paramref name="end"/> the
    /// sample position the last page states (-1 for none). Refused: pages stating positions no clip of ours reaches
    /// or positions that go back, and a comment header whose lengths run past it (the decoder allocates what they
    /// say). The copy's end-of-stream marks are cleared, so the decoder never cuts the last block to the stated
    /// end itself: it works that length out in 32-bit arithmetic, and a position past the clip's end, or one before
    /// the last block, left its read loop spinning for ever. The cut is made here, after decoding.
    /// </summary>
    private static byte[] PrepareOgg(byte[] data, out long end)
    {
        byte[] copy = (byte[])data.Clone();
        var last = new Dictionary<uint, long>();
        var packet = new List<byte>();
        int packets = 0;
        uint? first = null;
        end = -1;
        for (int at = 0; at + 27 <= copy.Length;)
        {
            if (!copy.AsSpan(at, 4).SequenceEqual("OggS"u8))
            {
                at++;
                continue;
            }
            long granule = BinaryPrimitives.ReadInt64LittleEndian(copy.AsSpan(at + 6, 8));
            uint serial = BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(at + 14, 4));
            if (granule != -1)
            {
                if (granule < 0 || granule > MaxSamples)
                {
                    throw new InvalidDataException("Vorbis page states a sample position past the longest clip.");
                }
                if (last.TryGetValue(serial, out long before) && granule < before)
                {
                    throw new InvalidDataException("Vorbis page states a sample position before the previous page's.");
                }
                last[serial] = granule;
            }
            // The next page begins after this one's segment table and body; a cut page ends the walk.
            int segments = copy[at + 26];
            if (at + 27 + segments > copy.Length)
            {
                break;
            }
            int body = 0;
            for (int i = 0; i < segments; i++)
            {
                body += copy[at + 27 + i];
            }
            int length = Math.Min(27 + segments + body, copy.Length - at);
            first ??= serial;
            if (serial == first && packets < 2)
            {
                // The identification and comment headers, put together from the segments.
                int offset = at + 27 + segments;
                for (int i = 0; i < segments && packets < 2 && offset < copy.Length; i++)
                {
                    int size = Math.Min(copy[at + 27 + i], copy.Length - offset);
                    packet.AddRange(copy.AsSpan(offset, size).ToArray());
                    offset += copy[at + 27 + i];
                    if (copy[at + 27 + i] < 255)
                    {
                        if (++packets == 2)
                        {
                            CheckComments(packet.ToArray());
                        }
                        packet.Clear();
                    }
                }
            }
            if ((copy[at + 5] & 4) != 0)
            {
                end = granule;
                // A page whose checksum is wrong stays wrong (the decoder skips it).
                Span<byte> page = copy.AsSpan(at, length);
                bool intact = BinaryPrimitives.ReadUInt32LittleEndian(page.Slice(22, 4)) == PageChecksum(page);
                page[5] &= unchecked((byte)~4);
                if (intact)
                {
                    BinaryPrimitives.WriteUInt32LittleEndian(page.Slice(22, 4), PageChecksum(page));
                }
            }
            at += 27 + segments + Math.Max(1, body);
        }
        return copy;
    }

    // The comment header: "\x03vorbis", the vendor text, the count of comments, each comment with its length.
    private static void CheckComments(ReadOnlySpan<byte> p)
    {
        long at = 7;
        bool sound = p.Length >= 11 && p[0] == 3 && p.Slice(1, 6).SequenceEqual("vorbis"u8);
        if (sound)
        {
            at += 4L + BinaryPrimitives.ReadUInt32LittleEndian(p.Slice(7, 4));
            sound = at + 4 <= p.Length;
        }
        if (sound)
        {
            uint count = BinaryPrimitives.ReadUInt32LittleEndian(p.Slice((int)at, 4));
            at += 4;
            for (uint i = 0; i < count && sound; i++)
            {
                sound = at + 4 <= p.Length;
                if (sound)
                {
                    at += 4L + BinaryPrimitives.ReadUInt32LittleEndian(p.Slice((int)at, 4));
                    sound = at <= p.Length;
                }
            }
        }
        if (!sound)
        {
            throw new InvalidDataException("Vorbis comment header is damaged: its lengths run past it.");
        }
    }

    // The page checksum: CRC-32 with polynomial 0x04C11DB7, most significant bit first, over the page with its own
    // field taken as zero.
    private static uint PageChecksum(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            crc ^= (uint)(i is >= 22 and < 26 ? 0 : page[i]) << 24;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
            }
        }
        return crc;
    }
}
