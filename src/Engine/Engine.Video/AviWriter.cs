/*
 * Builds a whole AVI file in memory and returns its bytes. Write puts the frame and sound chunks
 * in one stream and their index entries in another, makes the header list from counts and sizes,
 * then wraps header, data and index, in that order, in the outer RIFF chunk. Chunk runs each body
 * into its own buffer first, so lengths are known before they are written and nested lists need no
 * patching afterwards. The streams are locals handed to the helpers, so calls share no state.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Video;

/// <summary>
/// Writes the clips <see cref="VideoClip"/> plays: Motion-JPEG frames in an AVI file with an optional 16-bit PCM
/// sound stream, interleaved one sound chunk per frame, with the legacy index other players look for. The content
/// build makes the built-in clips with it; tests make small fixtures.
/// </summary>
public static class AviWriter
{
    /// <summary>
    /// The AVI bytes of <paramref name="jpegFrames"/> (width x height, at <paramref name="frameRate"/> frames a
    /// second) and, when <paramref name="channels"/> is above 0, the interleaved 16-bit samples <paramref name="pcm"/>.
    /// </summary>
    public static byte[] Write(int width, int height, int frameRate, IReadOnlyList<byte[]> jpegFrames, short[] pcm, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frameRate, 1);
        ArgumentOutOfRangeException.ThrowIfZero(jpegFrames.Count);
        bool sound = channels > 0;
        int blockAlign = 2 * Math.Max(1, channels);
        // Counts whole sample groups only: 7 stereo values give 3, and the odd last value is not
        // written.
        int samplesPerChannel = sound ? pcm.Length / channels : 0;
        int streams = sound ? 2 : 1;

        var movi = new MemoryStream();
        var index = new MemoryStream();
        int sampleAt = 0;
        for (int f = 0; f < jpegFrames.Count; f++)
        {
            AddChunk(movi, index, "00dc", jpegFrames[f], keyframe: true);
            if (sound)
            {
                // Each frame carries the samples up to its end, so sound and picture stay interleaved in time.
                int upTo = (int)Math.Min(samplesPerChannel, (long)(f + 1) * sampleRate / frameRate);
                // The last frame takes all sound that is left, so a track longer than the picture
                // is still stored in full.
                if (f == jpegFrames.Count - 1)
                {
                    upTo = samplesPerChannel;
                }
                // Ends are computed from the clip's start, so rounding does not add up: 8000 Hz at
                // 3 frames a second ends at 2666, 5333, 8000. Once the sound has run out the chunk
                // is empty but still written and indexed.
                byte[] chunk = new byte[(upTo - sampleAt) * blockAlign];
                for (int i = 0; i < chunk.Length / 2; i++)
                {
                    BinaryPrimitives.WriteInt16LittleEndian(chunk.AsSpan(i * 2), pcm[sampleAt * channels + i]);
                }
                sampleAt = upTo;
                AddChunk(movi, index, "01wb", chunk, keyframe: true);
            }
        }

        var hdrl = new MemoryStream();
        Write4(hdrl, "hdrl");
        int maxFrame = jpegFrames.Max(f => f.Length);
        Chunk(hdrl, "avih", w =>
        {
            // Whole microseconds per frame, so 30 frames a second gives 33333; the stream header
            // below holds the exact rate.
            U32(w, (uint)(1_000_000 / frameRate));
            U32(w, (uint)(maxFrame * frameRate + sampleRate * blockAlign));
            U32(w, 0);
            U32(w, 0x10); // has index
            U32(w, (uint)jpegFrames.Count);
            U32(w, 0);
            U32(w, (uint)streams);
            U32(w, (uint)maxFrame);
            U32(w, (uint)width);
            U32(w, (uint)height);
            for (int i = 0; i < 4; i++)
            {
                U32(w, 0);
            }
        });
        List(hdrl, "strl", w =>
        {
            Chunk(w, "strh", h => StreamHeader(h, "vids", "MJPG", 1, (uint)frameRate, (uint)jpegFrames.Count, (uint)maxFrame, 0, width, height));
            Chunk(w, "strf", h =>
            {
                // The header's own size: the fields from here through the four zeros take 40
                // bytes.
                U32(h, 40);
                U32(h, (uint)width);
                U32(h, (uint)height);
                U16(h, 1);
                U16(h, 24);
                Write4(h, "MJPG");
                U32(h, (uint)(width * height * 3));
                for (int i = 0; i < 4; i++)
                {
                    U32(h, 0);
                }
            });
        });
        if (sound)
        {
            List(hdrl, "strl", w =>
            {
                // Rate divided by scale gives units per second. For stereo at 44100 Hz that is
                // 176400 / 4 = 44100, which matches a length counted in samples per channel.
                Chunk(w, "strh", h => StreamHeader(h, "auds", "\0\0\0\0", (uint)blockAlign, (uint)(sampleRate * blockAlign), (uint)samplesPerChannel, (uint)(sampleRate * blockAlign), (uint)blockAlign, 0, 0));
                Chunk(w, "strf", h =>
                {
                    U16(h, 1);
                    U16(h, (ushort)channels);
                    U32(h, (uint)sampleRate);
                    U32(h, (uint)(sampleRate * blockAlign));
                    U16(h, (ushort)blockAlign);
                    U16(h, 16);
                });
            });
        }

        var riff = new MemoryStream();
        Write4(riff, "AVI ");
        // Plain Chunk rather than List, because hdrl already begins with its kind tag.
        Chunk(riff, "LIST", w => w.Write(hdrl.ToArray()));
        Chunk(riff, "LIST", w =>
        {
            Write4(w, "movi");
            w.Write(movi.ToArray());
        });
        Chunk(riff, "idx1", w => w.Write(index.ToArray()));

        var file = new MemoryStream();
        Chunk(file, "RIFF", w => w.Write(riff.ToArray()));
        return file.ToArray();
    }

    /// <summary>
    /// Field order and widths are the format's 56-byte stream header; a sampleSize of 0 marks
    /// chunks that vary in size, as JPEG frames do.
    /// </summary>
    private static void StreamHeader(Stream h, string type, string handler, uint scale, uint rate, uint length, uint buffer, uint sampleSize, int width, int height)
    {
        Write4(h, type);
        Write4(h, handler);
        U32(h, 0);
        U16(h, 0);
        U16(h, 0);
        U32(h, 0);
        U32(h, scale);
        U32(h, rate);
        U32(h, 0);
        U32(h, length);
        U32(h, buffer);
        U32(h, 0xFFFFFFFF);
        U32(h, sampleSize);
        U16(h, 0);
        U16(h, 0);
        U16(h, (ushort)width);
        U16(h, (ushort)height);
    }

    private static void AddChunk(MemoryStream movi, MemoryStream index, string id, byte[] data, bool keyframe)
    {
        // Index offsets count from the "movi" tag, which sits 4 bytes before the list's first chunk.
        uint offset = (uint)(movi.Length + 4);
        // Must follow the offset's computation, since it lengthens movi. A first chunk of 5 bytes
        // has offset 4 and fills 8 + 5 + 1 bytes, so the next has offset 18.
        Chunk(movi, id, w => w.Write(data));
        Write4(index, id);
        U32(index, keyframe ? 0x10u : 0u);
        U32(index, offset);
        U32(index, (uint)data.Length);
    }

    private static void List(Stream s, string kind, Action<Stream> body) => Chunk(s, "LIST", w =>
    {
        Write4(w, kind);
        body(w);
    });

    private static void Chunk(Stream s, string id, Action<Stream> body)
    {
        var inner = new MemoryStream();
        body(inner);
        Write4(s, id);
        U32(s, (uint)inner.Length);
        inner.Position = 0;
        inner.CopyTo(s);
        // Chunks start on even offsets. The pad byte is left out of this chunk's length but counts
        // in the enclosing one's.
        if ((inner.Length & 1) != 0)
        {
            s.WriteByte(0);
        }
    }

    /// <summary>
    /// Needs exactly four ASCII characters; any other length would shift every field after it.
    /// </summary>
    private static void Write4(Stream s, string fourcc) => s.Write(Encoding.ASCII.GetBytes(fourcc));

    private static void U32(Stream s, uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        s.Write(b);
    }

    private static void U16(Stream s, ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, v);
        s.Write(b);
    }
}
