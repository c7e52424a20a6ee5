using Engine.Audio;

namespace Fuzz.Audio;

/// <summary>
/// Mutated sound clips (the app package's WAV tones and a short Ogg Vorbis clip) fed through the decoder that every
/// clip from a bundle reaches when it is loaded. Anything other than the decoder's own "bad data" error is an escape.
/// </summary>
public sealed class AudioClipTarget : IFuzzTarget
{
    private readonly List<(byte[] Data, string Extension)> seeds = new();
    private readonly List<byte[]> oggSeeds = new();

    // The decoder's own refusals, made before the samples are read (a WAV header, the Ogg pages' positions, the
    // comment header's lengths, the channel count and rate): any other "bad data" error came from deeper in.
    private static readonly string[] refusals =
    [
        "Not a WAV", "WAV ", "Only ", "Vorbis page states", "Vorbis comment header", "Vorbis clip is too long", "Audio format",
    ];

    /// <inheritdoc/>
    public string Name => "audio";

    /// <inheritdoc/>
    public string Description => "mutated WAV and Ogg clips through the clip decoder";

    /// <inheritdoc/>
    public void Setup(FuzzSettings settings)
    {
        foreach (string file in Directory.GetFiles(Path.Combine(settings.ContentFolder, "resources", "Sound"), "*.wav"))
        {
            seeds.Add((File.ReadAllBytes(file), ".wav"));
        }
        if (seeds.Count == 0)
        {
            throw new InvalidOperationException("content/resources/Sound holds no clips to start from.");
        }
        foreach (string name in typeof(AudioClipTarget).Assembly.GetManifestResourceNames().Where(n => n.EndsWith(".ogg", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using Stream ogg = typeof(AudioClipTarget).Assembly.GetManifestResourceStream(name)!;
            using var copy = new MemoryStream();
            ogg.CopyTo(copy);
            oggSeeds.Add(copy.ToArray());
            if (Run([1, .. copy.ToArray()]) != "decoded")
            {
                throw new InvalidOperationException($"the seed clip {name} does not decode");
            }
        }
        if (oggSeeds.Count == 0 || Run([0, .. seeds[0].Data]) != "decoded")
        {
            throw new InvalidOperationException("the seed clips do not decode");
        }
    }

    /// <inheritdoc/>
    public byte[] Generate(Random random)
    {
        if (random.Next(2) == 0)
        {
            // Half the inputs are Ogg: the Vorbis decoder is most of the code behind a clip. Now and then the WAV
            // reader meets Ogg bytes.
            byte[] ogg = oggSeeds[random.Next(oggSeeds.Count)];
            byte[] edited = random.Next(3) == 0 ? OggEdits(ogg, random) : OggPackets.Mutate(ogg, random);
            return [(byte)(random.Next(16) == 0 ? 0 : 1), .. edited];
        }
        byte[] data = seeds[random.Next(seeds.Count)].Data;
        byte[] b = random.Next(4) != 0 ? WellFormedWav(data, random) : ByteEdits(data, random);
        // The first byte picks the decoder, so an Ogg decoder also meets WAV-shaped and random bytes.
        byte kind = (byte)(random.Next(16) != 0 ? 0 : 1);
        return [kind, .. b];
    }

    private static byte[] ByteEdits(byte[] data, Random random)
    {
        byte[] b = data.Length > 4096 && random.Next(2) == 0 ? data[..4096] : (byte[])data.Clone();
        int edits = 1 + random.Next(8);
        for (int i = 0; i < edits; i++)
        {
            switch (random.Next(4))
            {
                case 0:
                    b[random.Next(b.Length)] = (byte)random.Next(256);
                    break;
                case 1:
                    // Header fields: sizes, format, channels, rate and bits all sit in the first 44 bytes.
                    b[random.Next(Math.Min(44, b.Length))] = (byte)random.Next(256);
                    break;
                case 2:
                    b = b[..random.Next(b.Length + 1)];
                    if (b.Length == 0)
                    {
                        b = [0];
                    }
                    break;
                default:
                    int at = random.Next(Math.Min(44, b.Length));
                    BitConverter.TryWriteBytes(b.AsSpan(at, Math.Min(4, b.Length - at)), random.Next(2) == 0 ? int.MaxValue : -random.Next());
                    break;
            }
        }
        return b;
    }

    // A WAV file put together again from the seed's samples: format fields mostly in the range the reader takes and
    // now and then at its edges, chunks before and after the data (odd sizes with their pad byte, a longer format
    // chunk), the data cut to any length, so the inputs reach the sample conversion and the chunk walk past the header.
    private static byte[] WellFormedWav(byte[] data, Random random)
    {
        byte[] samples = data.Length > 44 ? data[44..] : [];
        samples = samples[..random.Next(samples.Length + 1)];
        for (int i = 0, n = random.Next(4); i < n && samples.Length > 0; i++)
        {
            samples[random.Next(samples.Length)] = (byte)random.Next(256);
        }
        bool edge = random.Next(12) == 0;
        ushort format = (ushort)(edge ? new[] { 0, 3, 0xFFFE, 1 }[random.Next(4)] : 1);
        ushort channels = (ushort)(edge ? new[] { 0, 3, 8, 65535 }[random.Next(4)] : 1 + random.Next(2));
        int rate = edge ? new[] { 999, 1000, 192_000, 192_001, -1, 0 }[random.Next(6)] : new[] { 8000, 11025, 22050, 44100, 48000 }[random.Next(5)];
        ushort bits = (ushort)(edge ? new[] { 0, 7, 24, 32 }[random.Next(4)] : random.Next(2) == 0 ? 8 : 16);
        int fmtSize = random.Next(4) == 0 ? 18 : 16;
        var w = new MemoryStream();
        var o = new BinaryWriter(w);
        o.Write("RIFF"u8);
        o.Write(random.Next(4) == 0 ? random.Next() : 0);
        o.Write("WAVE"u8);
        if (random.Next(4) == 0)
        {
            Chunk(o, "LIST", new byte[random.Next(0, 9)]);
        }
        o.Write("fmt "u8);
        o.Write(fmtSize);
        o.Write(format);
        o.Write(channels);
        o.Write(rate);
        o.Write(rate * Math.Max(1, (int)channels) * Math.Max(1, bits / 8));
        o.Write((ushort)(Math.Max(1, (int)channels) * Math.Max(1, bits / 8)));
        o.Write(bits);
        if (fmtSize == 18)
        {
            o.Write((ushort)0);
        }
        if (random.Next(6) == 0)
        {
            Chunk(o, "fact", new byte[random.Next(0, 5)]);
        }
        Chunk(o, "data", samples);
        if (random.Next(6) == 0)
        {
            Chunk(o, "junk", new byte[random.Next(0, 7)]);
        }
        return w.ToArray();
    }

    private static void Chunk(BinaryWriter o, string id, byte[] body)
    {
        o.Write(System.Text.Encoding.ASCII.GetBytes(id));
        o.Write(body.Length);
        o.Write(body);
        if ((body.Length & 1) != 0)
        {
            o.Write((byte)0);
        }
    }

    // Edits inside the Ogg pages (their headers, segment tables and the Vorbis packets they carry), each page's
    // checksum then set right most of the time: a wrong checksum only makes the reader skip the page, so most
    // inputs get through to the Vorbis headers (the codebooks and their tables) and the audio packets.
    private static byte[] OggEdits(byte[] data, Random random)
    {
        byte[] b = (byte[])data.Clone();
        List<int> pages = Pages(b);
        for (int i = 0, n = 1 + random.Next(6); i < n && pages.Count > 0; i++)
        {
            int page = pages[random.Next(pages.Count)];
            int segments = b[page + 26];
            int bodyStart = page + 27 + segments;
            switch (random.Next(6))
            {
                case 0:
                    // A header field: version, type, granule position, serial, sequence.
                    b[page + 4 + random.Next(22)] = (byte)random.Next(256);
                    break;
                // An earlier edit of a body can change a later page's segment count: its table may now run past the end.
                case 1 when segments > 0 && page + 27 + segments <= b.Length:
                    b[page + 27 + random.Next(segments)] = (byte)random.Next(256);
                    break;
                case 2 when bodyStart < b.Length:
                    // The first packets hold the Vorbis headers: their fields sit near a page's start.
                    b[bodyStart + random.Next(Math.Min(64, b.Length - bodyStart))] = (byte)random.Next(256);
                    break;
                case 3 when bodyStart < b.Length:
                    b[bodyStart + random.Next(b.Length - bodyStart)] ^= (byte)(1 << random.Next(8));
                    break;
                case 4 when bodyStart + 4 <= b.Length:
                    int at = bodyStart + random.Next(b.Length - bodyStart - 3);
                    BitConverter.TryWriteBytes(b.AsSpan(at, 4), new[] { 0, -1, int.MaxValue, 1 << 16, 255 }[random.Next(5)]);
                    break;
                default:
                    b = b[..random.Next(b.Length + 1)];
                    pages = Pages(b);
                    break;
            }
        }
        if (random.Next(8) != 0)
        {
            foreach (int page in Pages(b))
            {
                FixChecksum(b, page);
            }
        }
        return b;
    }

    // The start of every whole page header in the stream.
    private static List<int> Pages(byte[] b)
    {
        var pages = new List<int>();
        for (int at = 0; at + 27 <= b.Length;)
        {
            if (!b.AsSpan(at, 4).SequenceEqual("OggS"u8))
            {
                at++;
                continue;
            }
            int segments = b[at + 26];
            if (at + 27 + segments > b.Length)
            {
                break;
            }
            int body = 0;
            for (int s = 0; s < segments; s++)
            {
                body += b[at + 27 + s];
            }
            pages.Add(at);
            at += 27 + segments + Math.Max(1, body);
        }
        return pages;
    }

    private static void FixChecksum(byte[] b, int page)
    {
        int segments = b[page + 26];
        int length = 27 + segments;
        for (int s = 0; s < segments && page + 27 + s < b.Length; s++)
        {
            length += b[page + 27 + s];
        }
        length = Math.Min(length, b.Length - page);
        uint crc = Engine.Audio.AudioDecoder.PageChecksum(b.AsSpan(page, length));
        BitConverter.TryWriteBytes(b.AsSpan(page + 22, 4), crc);
    }

    /// <inheritdoc/>
    public string Run(byte[] input)
    {
        if (input.Length == 0)
        {
            return "empty";
        }
        string extension = input[0] == 0 ? ".wav" : ".ogg";
        try
        {
            PcmAudio pcm = AudioDecoder.Decode(input[1..], extension);
            return pcm.Seconds > 0 ? "decoded" : "silent";
        }
        catch (InvalidDataException ex) when (!refusals.Any(r => ex.Message.StartsWith(r, StringComparison.Ordinal)))
        {
            // Past the checks made before the decoder: the Vorbis decoder itself found the damage.
            return "damaged";
        }
        catch (InvalidDataException)
        {
            return "refused";
        }
        catch (Exception ex)
        {
            throw new EscapeException("AudioDecoder.Decode", ex);
        }
    }
}
