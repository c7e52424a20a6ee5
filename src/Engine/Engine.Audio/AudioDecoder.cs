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

    // The page checksum's table: CRC-32 with polynomial 0x04C11DB7, most significant bit first.
    private static readonly uint[] checksumTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint crc = (uint)n << 24;
        for (int k = 0; k < 8; k++)
        {
            crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        return crc;
    }).ToArray();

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
    /// sample position the last page states (-1 for none). The walk sees the pages the decoder sees: one whose
    /// checksum is wrong (or that is cut) is skipped and the search for the next page goes on from the byte after
    /// its start. Refused: pages stating positions no clip of ours reaches or positions that go back; so many
    /// damaged pages that checking them costs more than a few passes over the file; and, in every logical stream
    /// (the decoder sets up each one it meets), header pages out of sequence or continuing a packet that is not
    /// open (or not continuing one that is), since the headers checked here must be the ones the decoder puts
    /// together, a comment header whose lengths run past it (the decoder allocates what they say) and a setup
    /// header whose books <see cref="VorbisSetup"/> refuses. The copy's end-of-stream marks are cleared, so the
    /// decoder never cuts the last block to the stated end itself: it works that length out in 32-bit arithmetic,
    /// and a position past the clip's end, or one before the last block, left its read loop spinning for ever.
    /// The cut is made here, after decoding.
    /// </summary>
    private static byte[] PrepareOgg(byte[] data, out long end)
    {
        byte[] copy = (byte[])data.Clone();
        var last = new Dictionary<uint, long>();
        var headers = new Dictionary<uint, HeaderState>();
        long checkBudget = 4L * copy.Length + (1 << 20);
        end = -1;
        for (int at = 0; at + 27 <= copy.Length;)
        {
            if (!copy.AsSpan(at, 4).SequenceEqual("OggS"u8))
            {
                at++;
                continue;
            }
            int segments = copy[at + 26];
            int body = 0;
            for (int i = 0; i < segments && at + 27 + i < copy.Length; i++)
            {
                body += copy[at + 27 + i];
            }
            long length = 27L + segments + body;
            if (at + length > copy.Length || (checkBudget -= length) < 0 || !Intact(copy.AsSpan(at, (int)length)))
            {
                if (checkBudget < 0)
                {
                    throw new InvalidDataException("Vorbis stream holds too many damaged pages.");
                }
                at++;
                continue;
            }
            Span<byte> page = copy.AsSpan(at, (int)length);
            long granule = BinaryPrimitives.ReadInt64LittleEndian(page.Slice(6, 8));
            uint serial = BinaryPrimitives.ReadUInt32LittleEndian(page.Slice(14, 4));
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
            if (!headers.TryGetValue(serial, out HeaderState? state) && (page[5] & 2) != 0)
            {
                headers[serial] = state = new HeaderState();
            }
            state?.Add(page);
            if ((page[5] & 4) != 0)
            {
                end = granule;
                page[5] &= unchecked((byte)~4);
                BinaryPrimitives.WriteUInt32LittleEndian(page.Slice(22, 4), PageChecksum(page));
            }
            at += page.Length;
        }
        return copy;
    }

    private static bool Intact(ReadOnlySpan<byte> page) => BinaryPrimitives.ReadUInt32LittleEndian(page.Slice(22, 4)) == PageChecksum(page);

    /// <summary>The identification, comment and setup headers of one logical stream, put together from its pages.</summary>
    private sealed class HeaderState
    {
        private readonly List<byte> packet = new();
        private int packets;
        private bool open;
        private uint nextSequence;

        public void Add(ReadOnlySpan<byte> page)
        {
            if (packets == 3)
            {
                return;
            }
            uint sequence = BinaryPrimitives.ReadUInt32LittleEndian(page.Slice(18, 4));
            bool continues = (page[5] & 1) != 0;
            if (((packets > 0 || open) && sequence != nextSequence) || continues != open)
            {
                throw new InvalidDataException("Vorbis header pages are out of sequence.");
            }
            nextSequence = sequence + 1;
            int segments = page[26];
            int offset = 27 + segments;
            for (int i = 0; i < segments && packets < 3; i++)
            {
                int size = page[27 + i];
                packet.AddRange(page.Slice(offset, size));
                offset += size;
                open = size == 255;
                if (!open)
                {
                    CheckHeader(++packets, packet.ToArray());
                    packet.Clear();
                }
            }
        }
    }

    private static void CheckHeader(int number, byte[] packet)
    {
        if (number == 2)
        {
            CheckComments(packet);
        }
        else if (number == 3 && VorbisSetup.CheckBooks(packet) is { } problem)
        {
            throw new InvalidDataException("Vorbis setup header is damaged: " + problem + ".");
        }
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

    /// <summary>
    /// An Ogg page's checksum: CRC-32 with polynomial 0x04C11DB7, most significant bit first, over the page with its
    /// own field (bytes 22-25) taken as zero. Every page is checked, so a byte at a time through a table.
    /// </summary>
    internal static uint PageChecksum(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            crc = (crc << 8) ^ checksumTable[(crc >> 24) ^ (uint)(i is >= 22 and < 26 ? 0 : page[i])];
        }
        return crc;
    }
}
