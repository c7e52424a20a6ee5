using Engine.Audio;

namespace Fuzz.Audio;

/// <summary>
/// Mutated sound clips (the app package's WAV tones and a small Ogg Vorbis stream) fed through the decoder that every
/// clip from a bundle reaches when it is loaded. Anything other than the decoder's own "bad data" error is an escape.
/// </summary>
public sealed class AudioClipTarget : IFuzzTarget
{
    private readonly List<(byte[] Data, string Extension)> seeds = new();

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
    }

    /// <inheritdoc/>
    public byte[] Generate(Random random)
    {
        (byte[] data, string extension) = seeds[random.Next(seeds.Count)];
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
        // The first byte picks the decoder, so an Ogg decoder also meets WAV-shaped and random bytes.
        byte kind = (byte)(extension == ".wav" && random.Next(4) != 0 ? 0 : 1);
        return [kind, .. b];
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
