using BundleBuilder;
using Engine.Rendering;
using Engine.Video;

namespace Fuzz.Video;

/// <summary>
/// Mutated opening clips (a small clip made from the content's clip description) through the clip reader, then each
/// frame through the image decoder the player uses and the sound track into a clip. A refusal is fine; an exception
/// out of either is an escape.
/// </summary>
public sealed class VideoClipTarget : IFuzzTarget
{
    private byte[] seed = [];

    /// <inheritdoc/>
    public string Name => "video";

    /// <inheritdoc/>
    public string Description => "mutated Motion-JPEG AVI clips through the clip reader and the frame decoder";

    /// <inheritdoc/>
    public void Setup(FuzzSettings settings)
    {
        string source = Path.Combine(settings.ContentFolder, "resources", "QIV" + OpeningClip.SourceSuffix);
        // The content's clip in a small size and length: the same container, fast enough to run many inputs.
        OpeningClip.Description d = OpeningClip.Parse(File.ReadAllText(source)) with { Width = 64, Height = 36, Seconds = 0.5 };
        seed = OpeningClip.Make(d);
    }

    /// <inheritdoc/>
    public byte[] Generate(Random random)
    {
        byte[] b = (byte[])seed.Clone();
        if (random.Next(2) == 0)
        {
            return FrameEdits(b, random);
        }
        int edits = 1 + random.Next(8);
        for (int i = 0; i < edits && b.Length > 0; i++)
        {
            switch (random.Next(4))
            {
                case 0:
                    b[random.Next(b.Length)] = (byte)random.Next(256);
                    break;
                case 1:
                    // The headers (sizes, counts, rates, formats) sit in the first few hundred bytes.
                    b[random.Next(Math.Min(400, b.Length))] = (byte)random.Next(256);
                    break;
                case 2:
                    b = b[..random.Next(b.Length + 1)];
                    break;
                default:
                    int at = random.Next(Math.Min(400, b.Length));
                    BitConverter.TryWriteBytes(b.AsSpan(at, Math.Min(4, b.Length - at)), random.Next(2) == 0 ? int.MaxValue : -random.Next());
                    break;
            }
        }
        return b;
    }

    // Edits inside the frames' JPEG data only, the container left whole: the clip is read and every edited frame
    // reaches the image decoder (markers, tables, sizes and the entropy-coded data), as a texture in a bundle would.
    private static byte[] FrameEdits(byte[] b, Random random)
    {
        var frames = new List<(int At, int Length)>();
        for (int at = b.AsSpan().IndexOf("00dc"u8); at >= 0 && at + 8 <= b.Length;)
        {
            int length = BitConverter.ToInt32(b, at + 4);
            if (length > 0 && at + 8L + length <= b.Length)
            {
                frames.Add((at + 8, length));
            }
            int next = b.AsSpan(at + 4).IndexOf("00dc"u8);
            at = next < 0 ? -1 : at + 4 + next;
        }
        if (frames.Count == 0)
        {
            return b;
        }
        for (int i = 0, n = 1 + random.Next(8); i < n; i++)
        {
            (int start, int length) = frames[random.Next(frames.Count)];
            // The headers (quantization and Huffman tables, frame size) fill a JPEG's first few hundred bytes.
            int at = start + (random.Next(2) == 0 ? random.Next(Math.Min(length, 700)) : random.Next(length));
            switch (random.Next(4))
            {
                case 0:
                    b[at] = (byte)random.Next(256);
                    break;
                case 1:
                    b[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 2:
                    b[at] = 0xFF;
                    break;
                default:
                    BitConverter.TryWriteBytes(b.AsSpan(at, Math.Min(2, start + length - at)), (ushort)new[] { 0, 1, 2, 0xFFFF, 0x8000 }[random.Next(5)]);
                    break;
            }
        }
        return b;
    }

    /// <inheritdoc/>
    public string Run(byte[] input)
    {
        VideoClip? clip;
        try
        {
            clip = VideoClip.Read("fuzz", input, out _);
        }
        catch (Exception ex)
        {
            throw new EscapeException("VideoClip.Read", ex);
        }
        if (clip == null)
        {
            return "refused";
        }
        int decoded = 0;
        for (int i = 0; i < clip.FrameCount; i++)
        {
            try
            {
                decoded += new Texture2D(1, 1).LoadImage(clip.FrameBytes(i).ToArray()) ? 1 : 0;
            }
            catch (Exception ex)
            {
                throw new EscapeException("Texture2D.LoadImage", ex);
            }
        }
        try
        {
            clip.GetAudioTrack(0);
        }
        catch (Exception ex)
        {
            throw new EscapeException("VideoClip.GetAudioTrack", ex);
        }
        return decoded == clip.FrameCount ? "played" : "damaged";
    }
}
