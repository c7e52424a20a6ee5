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
        CheckGranulePositions(data);
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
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

    /// <summary>
    /// Refuses a stream whose pages state sample positions no clip of ours reaches, or positions that go back. The
    /// decoder works out how much of the last packet to keep from the last page's position in 32-bit arithmetic:
    /// a position billions of samples on wraps that to a negative length, and its read loop then spins for ever.
    /// </summary>
    private static void CheckGranulePositions(ReadOnlySpan<byte> d)
    {
        var last = new Dictionary<uint, long>();
        for (int at = 0; at + 27 <= d.Length;)
        {
            if (!d.Slice(at, 4).SequenceEqual("OggS"u8))
            {
                at++;
                continue;
            }
            long granule = BinaryPrimitives.ReadInt64LittleEndian(d.Slice(at + 6, 8));
            uint serial = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(at + 14, 4));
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
            int segments = d[at + 26];
            if (at + 27 + segments > d.Length)
            {
                break;
            }
            int body = 0;
            for (int i = 0; i < segments; i++)
            {
                body += d[at + 27 + i];
            }
            at += 27 + segments + Math.Max(1, body);
        }
    }
}
