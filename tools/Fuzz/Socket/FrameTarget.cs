/*
 * Builds byte streams of good and damaged frames together with the messages they must yield, and
 * checks RTCFrameReader against them. Make writes the frames and records expectations up to the
 * first damaged one; Input packs stream, expectations and read-size seed into one byte array, so a
 * saved input replays without the generator. Run unpacks that array and lets Decode pull frames
 * through a reader fed in random-sized pieces. A wrong result and an exception from the decoder
 * both leave Run as an EscapeException. Past the expected messages, only exceptions and an
 * oversized buffer count as findings.
 */
using StandIns;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Fuzz.Socket;

/// <summary>
/// Generated server byte streams (lengths, flags, scrambles, gzip payloads, cut writes) against the socket's frame
/// decoder. The decoder must never throw, must decode every frame before the first damaged one exactly, and must
/// never hold more than the frame cap.
/// </summary>
public sealed class FrameTarget : IFuzzTarget
{
    /// <summary>
    /// Lengths at the edges: zero, negative, the extremes of int, and pairs on either side of a
    /// limit, such as MaxFrameLength and one more.
    /// </summary>
    private static readonly int[] interestingLengths =
    {
        0, 1, 2, -1, int.MinValue, int.MaxValue, RTCFrameReader.MaxFrameLength, RTCFrameReader.MaxFrameLength + 1,
        16384, 16385, 65536, 65537, 100000,
    };

    /// <inheritdoc/>
    public string Name => "frames";

    /// <inheritdoc/>
    public string Description => "server byte streams (lengths, flags, scrambles, gzip payloads, damage, cuts) read in random-sized pieces by the socket's frame decoder";

    /// <inheritdoc/>
    public void Setup(FuzzSettings settings) => Run(Generate(new Random(0)));

    /// <inheritdoc/>
    public byte[] Generate(Random random) => Make(random).Encode();

    /// <inheritdoc/>
    public string Run(byte[] input)
    {
        // Unpacking stays outside the try, so a malformed input file is not reported as a failure
        // of the decoder.
        Input decoded = Input.Decode(input);
        try
        {
            return Decode(decoded);
        }
        catch (Exception e)
        {
            throw new EscapeException("RTCFrameReader.Next", e);
        }
    }

    /// <summary>One generated server byte stream, for targets that send it over a real socket.</summary>
    internal static byte[] MakeWire(Random r) => Make(r).Wire;

    /// <summary>
    /// Each random draw, and its place in the order, shapes what follows; adding or moving one
    /// changes the streams that existing seeds produce.
    /// </summary>
    private static Input Make(Random r)
    {
        var wire = new MemoryStream();
        var expected = new List<byte[]?>();
        bool damaged = false;
        int frames = 1 + r.Next(6);
        for (int f = 0; f < frames; f++)
        {
            int kind = r.Next(10);
            byte[] message = MessageOf(r);
            byte[] scrambled = GameServerProtocol.Scramble(message);
            byte[] frame;
            bool good = true;
            switch (kind)
            {
                case 0:
                case 1:
                case 2:
                    // One plain frame in five carries a flag from 2 to 255 and is still expected
                    // to decode like flag 0; only flag 1 goes with gzip here.
                    frame = GameServerProtocol.Frame((byte)(r.Next(5) == 0 ? r.Next(2, 256) : 0), scrambled);
                    break;
                case 3:
                case 4:
                    frame = GameServerProtocol.Frame(1, GameServerProtocol.Gzip(scrambled));
                    break;
                case 5:
                    // The length prefix is computed after the mutation, so the frame's bounds stay
                    // right and only the gzip data inside is damaged.
                    frame = GameServerProtocol.Frame(1, Mutate(r, GameServerProtocol.Gzip(scrambled)));
                    good = false;
                    break;
                case 6:
                    frame = new byte[4];
                    // Writes a bare length with up to 63 noise bytes behind it, so the announced
                    // length seldom matches what follows. Most values from r.Next() are huge, and
                    // RareHuge turns nearly all of those into -7.
                    BinaryPrimitives.WriteInt32BigEndian(frame, r.Next(2) == 0 ? interestingLengths[r.Next(interestingLengths.Length)] : r.Next());
                    if (RareHuge(frame, r))
                    {
                        frame = new byte[4];
                        BinaryPrimitives.WriteInt32BigEndian(frame, -7);
                    }
                    frame = frame.Concat(Noise(r, r.Next(64))).ToArray();
                    good = false;
                    break;
                case 7:
                    frame = GameServerProtocol.Frame(0, Array.Empty<byte>());
                    message = null!;
                    break;
                case 8:
                    frame = Mutate(r, GameServerProtocol.Frame((byte)r.Next(2), r.Next(2) == 0 ? GameServerProtocol.Gzip(scrambled) : scrambled));
                    if (RareHuge(frame, r))
                    {
                        // Setting the top byte to 0x80 makes the big-endian length negative, so
                        // the decoder meets a bad length in place of a huge one.
                        frame[0] = 0x80;
                    }
                    good = false;
                    break;
                default:
                    frame = Noise(r, r.Next(1, 40));
                    if (RareHuge(frame, r))
                    {
                        frame[0] = 0x80;
                    }
                    good = false;
                    break;
            }
            wire.Write(frame);
            if (good && !damaged)
            {
                // A frame of the flag alone carries nothing and is dropped.
                // (The runtime's gzip writer emits nothing at all for an empty message.)
                expected.Add(message == null || frame.Length == 5 ? null : message);
            }
            // Updated after the expectation is added, and never reset: later frames still go into
            // the stream, but nothing is promised about them, since the decoder may have lost its
            // place by then.
            damaged |= !good;
        }
        byte[] all = wire.ToArray();
        if (r.Next(4) == 0 && all.Length > 0)
        {
            // The new length is at most one less than the old, so a cut removes at least one byte
            // and can leave an empty stream.
            all = all[..r.Next(all.Length)];
            // A cut can fall inside a good frame; the oracle then only vouches for what precedes the cut.
            expected = PrefixThatFits(all, expected);
        }
        return new Input(all, expected, r.Next());
    }

    // Decodes the stream in random-sized reads; returns the last outcome, throws on a finding.
    private static string Decode(Input input)
    {
        var source = new MemoryStream(input.Wire, writable: false);
        var chunks = new Random(input.ChunkSeed);
        // Half of the reads are capped at 1 to 8 bytes, which splits even the length prefix; the
        // others at up to 70000, which can hold several frames. The cap is at least 1, so a
        // non-empty request returns 0 only at the end of the stream.
        var reader = new RTCFrameReader((b, o, c) => source.Read(b, o, Math.Min(c, 1 + chunks.Next(chunks.Next(2) == 0 ? 8 : 70000))));
        int delivered = 0;
        // A stream has at most six expected messages, so 64 calls reach them all; the bound stops
        // streams whose noise reads as many tiny frames.
        for (int frame = 0; frame < 64; frame++)
        {
            FrameOutcome outcome = reader.Next(deliver: true, out byte[]? message);
            if (reader.BufferLength > RTCFrameReader.MaxFrameLength + RTCFrameReader.BufferStep)
            {
                throw new InvalidOperationException($"buffer of {reader.BufferLength} bytes over the cap");
            }
            if (delivered < input.Expected.Count && (outcome == FrameOutcome.Message || outcome == FrameOutcome.Dropped))
            {
                byte[]? want = input.Expected[delivered];
                // A null expectation accepts only Dropped. Otherwise the outcome must be Message
                // as well, because a null message compares equal to an empty one as a span.
                bool same = want == null ? outcome == FrameOutcome.Dropped : outcome == FrameOutcome.Message && want.AsSpan().SequenceEqual(message);
                if (!same)
                {
                    throw new InvalidOperationException($"frame {delivered} decoded wrong ({outcome})");
                }
                delivered++;
            }
            else if (delivered < input.Expected.Count)
            {
                // Any other outcome while messages are still owed is a finding, Closed included;
                // this is why the check comes before the return below.
                throw new InvalidOperationException($"frame {delivered} should decode but gave {outcome}: {reader.LastError}");
            }
            if (outcome is FrameOutcome.Closed or FrameOutcome.ReadError)
            {
                return outcome.ToString();
            }
        }
        return "many-frames";
    }

    /// <summary>
    /// True for 199 in 200 lengths above 1,048,576, telling the caller to replace them; the rest
    /// stay in as rare huge frames. Frames under four bytes never count, as they hold no whole
    /// length.
    /// </summary>
    private static bool RareHuge(byte[] frame, Random r) =>
        frame.Length >= 4 && BinaryPrimitives.ReadInt32BigEndian(frame) > 1 << 20 && r.Next(200) != 0;

    /// <summary>
    /// Walks the cut stream by its length prefixes and keeps the messages whose frames are still
    /// whole. The prefixes can be relied on because expected frames all stand before the first
    /// damaged one. With n = 11 a frame takes 15 bytes, so a cut after 14 drops it and all that
    /// follow.
    /// </summary>
    private static List<byte[]?> PrefixThatFits(byte[] wire, List<byte[]?> expected)
    {
        var kept = new List<byte[]?>();
        int at = 0;
        foreach (byte[]? m in expected)
        {
            if (at + 4 > wire.Length)
            {
                break;
            }
            int n = BinaryPrimitives.ReadInt32BigEndian(wire.AsSpan(at));
            if (at + 4 + n > wire.Length)
            {
                break;
            }
            kept.Add(m);
            at += 4 + n;
        }
        return kept;
    }

    /// <summary>
    /// Mostly short messages of 0 to 599 bytes; four cases in fifty give large sizes or multiples
    /// of 256, whose lowest length byte is zero.
    /// </summary>
    private static byte[] MessageOf(Random r)
    {
        int length = r.Next(50) switch
        {
            0 => 16384,
            1 => 65535,
            2 => 99999,
            3 => 256 * r.Next(1, 8),
            _ => r.Next(0, 600),
        };
        byte[] m = new byte[length];
        if (r.Next(2) == 0)
        {
            r.NextBytes(m);
        }
        else
        {
            for (int i = 0; i < m.Length; i++)
            {
                // A repeating pattern shrinks well under gzip, while the random bytes of the other
                // branch hardly do, so both kinds of payload occur.
                m[i] = (byte)(i % 13);
            }
        }
        return m;
    }

    /// <summary>
    /// Applies one to three edits to a copy, stopping early if a cut leaves nothing. An overwrite
    /// may put back the same byte, so the result can equal the input; callers mark the frame as
    /// damaged either way and expect nothing from it.
    /// </summary>
    private static byte[] Mutate(Random r, byte[] b)
    {
        b = (byte[])b.Clone();
        int n = 1 + r.Next(3);
        for (int k = 0; k < n && b.Length > 0; k++)
        {
            switch (r.Next(4))
            {
                case 0: b[r.Next(b.Length)] ^= (byte)(1 << r.Next(8)); break;
                case 1: b = b[..r.Next(b.Length)]; break;
                case 2: b[r.Next(b.Length)] = (byte)r.Next(256); break;
                default: b = b.Concat(Noise(r, 1 + r.Next(8))).ToArray(); break;
            }
        }
        return b;
    }




    private static byte[] Noise(Random r, int n)
    {
        byte[] b = new byte[n];
        r.NextBytes(b);
        return b;
    }

    /// <summary>
    /// One stream of frames, the messages its undamaged prefix must decode to (null: dropped), and the seed of the
    /// read sizes. Stored as: seed, wire length, wire, expected count, then each expected length (-1: dropped) and bytes.
    /// </summary>
    private sealed record Input(byte[] Wire, List<byte[]?> Expected, int ChunkSeed)
    {
        /// <summary>
        /// Writes the lengths itself, as BinaryWriter adds none to a byte array. Five wire bytes
        /// with one dropped frame take 4 + 4 + 5 + 4 + 4 = 21 bytes.
        /// </summary>
        public byte[] Encode()
        {
            var ms = new MemoryStream();
            var w = new BinaryWriter(ms);
            w.Write(ChunkSeed);
            w.Write(Wire.Length);
            w.Write(Wire);
            w.Write(Expected.Count);
            foreach (byte[]? m in Expected)
            {
                w.Write(m?.Length ?? -1);
                if (m != null)
                {
                    w.Write(m);
                }
            }
            return ms.ToArray();
        }

        /// <summary>
        /// Must read the fields in the order Encode writes them. A negative length gives null,
        /// which stays distinct from an empty message of length 0.
        /// </summary>
        public static Input Decode(byte[] input)
        {
            var r = new BinaryReader(new MemoryStream(input));
            int seed = r.ReadInt32();
            byte[] wire = r.ReadBytes(r.ReadInt32());
            int count = r.ReadInt32();
            var expected = new List<byte[]?>();
            for (int i = 0; i < count; i++)
            {
                int n = r.ReadInt32();
                expected.Add(n < 0 ? null : r.ReadBytes(n));
            }
            return new Input(wire, expected, seed);
        }
    }
}
