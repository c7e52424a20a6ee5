using System.Buffers.Binary;

namespace Engine.Video;

/// <summary>
/// Reads the AVI files we play: one Motion-JPEG video stream and at most one 16-bit PCM sound stream. Clips may
/// come from servers, so every size is checked against the file and against fixed caps before anything is
/// allocated, and the walk is bounded in depth and in chunk count. Frames stay slices of the file's bytes.
/// </summary>
internal static class AviReader
{
    /// <summary>Largest clip file read (bytes).</summary>
    public const int MaxFileBytes = 256 << 20;

    /// <summary>Most frames a clip may have.</summary>
    public const int MaxFrames = 100_000;

    /// <summary>Largest frame side in pixels.</summary>
    public const int MaxSide = 4096;

    private const int MaxDepth = 4;
    private const int MaxChunks = 1_000_000;

    /// <summary>What a clip holds: its frame slices, rate and size, and its sound, if any.</summary>
    public sealed record Contents(int Width, int Height, double FrameRate, (int Offset, int Length)[] Frames,
        int AudioChannels, int AudioSampleRate, byte[] Pcm16);

    /// <summary>Reads <paramref name="data"/>; false with a reason for anything but the files described above.</summary>
    public static bool TryRead(byte[] data, out Contents? contents, out string error)
    {
        contents = null;
        try
        {
            contents = Read(data);
            error = "";
            return true;
        }
        catch (FormatException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    private static Contents Read(byte[] data)
    {
        if (data.Length > MaxFileBytes)
        {
            throw new FormatException($"the file is larger than {MaxFileBytes >> 20} MiB");
        }
        if (data.Length < 12 || FourCC(data, 0) != "RIFF" || FourCC(data, 8) != "AVI ")
        {
            throw new FormatException("not an AVI file");
        }
        int riffEnd = (int)Math.Min(data.Length, 8L + U32(data, 4));
        var state = new WalkState();
        Walk(data, 12, riffEnd, 0, state, inMovi: false);
        if (state.VideoStream < 0)
        {
            throw new FormatException("no Motion-JPEG video stream");
        }
        if (state.Width is < 1 or > MaxSide || state.Height is < 1 or > MaxSide)
        {
            throw new FormatException($"frame size {state.Width} x {state.Height} is outside 1..{MaxSide}");
        }
        if (!(state.FrameRate >= 1 && state.FrameRate <= 240))
        {
            throw new FormatException("frame rate outside 1..240 frames a second");
        }
        if (state.Frames.Count == 0)
        {
            throw new FormatException("no frames");
        }
        byte[] pcm = state.Audio.ToArray();
        if (state.AudioChannels > 0)
        {
            // A trailing half sample would read past the track.
            pcm = pcm.AsSpan(0, pcm.Length - (pcm.Length % (2 * state.AudioChannels))).ToArray();
        }
        return new Contents(state.Width, state.Height, state.FrameRate, state.Frames.ToArray(), state.AudioChannels, state.AudioSampleRate, pcm);
    }

    private static void Walk(byte[] d, int pos, int end, int depth, WalkState s, bool inMovi)
    {
        if (depth > MaxDepth)
        {
            throw new FormatException("lists nested too deep");
        }
        while (pos + 8 <= end)
        {
            if (++s.Chunks > MaxChunks)
            {
                throw new FormatException("too many chunks");
            }
            string id = FourCC(d, pos);
            uint size = U32(d, pos + 4);
            int body = pos + 8;
            if (size > (uint)(end - body))
            {
                // A last chunk cut short (a clip written by a stopped recorder) ends the walk; its bytes are not used.
                break;
            }
            int len = (int)size;
            if (id == "LIST" && len >= 4)
            {
                string kind = FourCC(d, body);
                Walk(d, body + 4, body + len, depth + 1, s, inMovi || kind == "movi");
                if (kind == "strl")
                {
                    s.StreamCount++;
                }
            }
            else if (id == "strh" && len >= 56)
            {
                s.PendingType = FourCC(d, body);
                s.PendingHandler = FourCC(d, body + 4);
                s.PendingScale = U32(d, body + 20);
                s.PendingRate = U32(d, body + 24);
            }
            else if (id == "strf")
            {
                ReadFormat(d, body, len, s);
            }
            else if (inMovi && id.Length == 4 && char.IsAsciiDigit(id[0]) && char.IsAsciiDigit(id[1]))
            {
                int stream = (id[0] - '0') * 10 + (id[1] - '0');
                string tail = id[2..];
                if (stream == s.VideoStream && tail is "dc" or "db" && len > 0)
                {
                    if (s.Frames.Count >= MaxFrames)
                    {
                        throw new FormatException($"more than {MaxFrames} frames");
                    }
                    s.Frames.Add((body, len));
                }
                else if (stream == s.AudioStream && tail == "wb")
                {
                    s.Audio.Write(d, body, len);
                }
            }
            pos = body + len + (len & 1);
        }
    }

    private static void ReadFormat(byte[] d, int body, int len, WalkState s)
    {
        int stream = s.StreamCount;
        if (s.PendingType == "vids" && s.VideoStream < 0 && len >= 40)
        {
            string compression = FourCC(d, body + 16);
            if (!IsMjpeg(compression) && !IsMjpeg(s.PendingHandler))
            {
                throw new FormatException($"video stream compression '{compression}' is not Motion-JPEG");
            }
            s.VideoStream = stream;
            s.Width = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(body + 4));
            // A negative height means rows stored top-down; the lowest integer has no positive twin and is
            // refused with the other sizes out of range.
            s.Height = (int)Math.Min(Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(body + 8))), int.MaxValue);
            s.FrameRate = s.PendingScale == 0 ? 0 : (double)s.PendingRate / s.PendingScale;
        }
        else if (s.PendingType == "auds" && s.AudioStream < 0 && len >= 16)
        {
            ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body));
            int channels = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 2));
            int rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(body + 4));
            int bits = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 14));
            if (tag != 1 || bits != 16 || channels is < 1 or > 2 || rate is < 8000 or > 96000)
            {
                throw new FormatException("the sound stream is not 16-bit PCM, 1 or 2 channels, 8 to 96 kHz");
            }
            s.AudioStream = stream;
            s.AudioChannels = channels;
            s.AudioSampleRate = rate;
        }
        s.PendingType = "";
    }

    private static bool IsMjpeg(string fourcc) => fourcc.Equals("MJPG", StringComparison.OrdinalIgnoreCase);

    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at, 4));

    private static string FourCC(byte[] d, int at) =>
        at + 4 <= d.Length ? string.Create(4, (d, at), static (span, x) =>
        {
            for (int i = 0; i < 4; i++)
            {
                byte b = x.d[x.at + i];
                span[i] = b is >= 0x20 and < 0x7F ? (char)b : '?';
            }
        }) : "";

    private sealed class WalkState
    {
        public int Chunks;
        public int StreamCount;
        public string PendingType = "";
        public string PendingHandler = "";
        public uint PendingScale;
        public uint PendingRate;
        public int VideoStream = -1;
        public int AudioStream = -1;
        public int Width;
        public int Height;
        public double FrameRate;
        public int AudioChannels;
        public int AudioSampleRate;
        public readonly List<(int, int)> Frames = new();
        public readonly MemoryStream Audio = new();
    }
}
