/*
 * Builds small BSDIFF40 patches from control triples, damages them, and applies each to one fixed
 * old buffer, sorting the result into an outcome name or an escape. Make either alters triples and
 * rebuilds the file through Build, or hands a ready seed to Bytewise, which edits the bytes
 * without repairing anything. Run passes the bytes to Apply, which turns the accepted exceptions
 * into outcome strings; whatever else is thrown leaves Run wrapped in an EscapeException. The old
 * buffer and the seeds are static and shared by all runs, so mutation works on copies.
 */
using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.BZip2;
using MorvaneHot;

namespace Fuzz.Patches;

/// <summary>
/// Mutated BSDIFF40 patches (header fields, control triples, bzip2 blocks, cuts) against the patch applier. The only
/// acceptable failures are the applier's own: "Corrupt patch.", an end of stream, an old position out of range, and
/// the decompressor's error. Anything else is a finding.
/// </summary>
public sealed class PatchTarget : IFuzzTarget
{
    private static readonly byte[] oldBytes = Noise(65536, 1);
    /// <summary>
    /// Each triple adds diff bytes to old bytes, copies extra bytes, then moves the old position.
    /// In the first list the old position goes 0, 105, 355, 405, and the output is 480 bytes.
    /// </summary>
    private static readonly (long Add, long Copy, long Seek)[][] seedSteps =
    {
        new[] { (100L, 20L, 5L), (300L, 0L, -50L), (50L, 10L, 0L) },
        new[] { (7000L, 100L, -7000L), (1000L, 0L, 0L) },
        new[] { (0L, 500L, 100L), (400L, 0L, 0L) },
        Array.Empty<(long, long, long)>(),
        new[] { (16L, 16L, 16L), (16L, 16L, -48L), (16L, 16L, 0L) },
    };
    /// <summary>
    /// long.MinValue is absent, so each value can be multiplied by -1 without overflow.
    /// </summary>
    private static readonly long[] interesting =
    {
        0, 1, -1, 7, 8, 24, 31, 32, 33, 255, 256, 4095, 4096, 65535, 65536, 1048575, 1048576, 1048577,
        int.MaxValue, (long)int.MaxValue + 1, uint.MaxValue, -(long)int.MaxValue, long.MaxValue, -long.MaxValue, 1L << 40,
    };

    /// <summary>
    /// Must stay below seedSteps: static fields are initialised in textual order, and BuildSeeds
    /// reads that table.
    /// </summary>
    private static readonly byte[][] seedFiles = BuildSeeds();

    /// <inheritdoc/>
    public string Name => "patch";

    /// <inheritdoc/>
    public string Description => "mutated BSDIFF40 patches (header fields, control triples, bzip2 blocks, cuts) applied to a 64 KiB old file";

    /// <inheritdoc/>
    public void Setup(FuzzSettings settings) => Run(seedFiles[0]);

    /// <inheritdoc/>
    public byte[] Generate(Random random) => Make(random);

    /// <inheritdoc/>
    public string Run(byte[] input)
    {
        try
        {
            return Apply(input);
        }
        catch (Exception e)
        {
            throw new EscapeException("BSDiffPatch.Apply", e);
        }
    }

    private static byte[] Make(Random r)
    {
        int pick = r.Next(seedSteps.Length + 1);
        // Taken in 5/6 * 1/4 of calls, about one in five; the rest go to Bytewise.
        if (pick < seedSteps.Length && r.Next(4) == 0)
        {
            // Structure-aware: mutate control values and recompress, so the blocks stay valid bzip2.
            var steps = seedSteps[pick].ToList();
            int edits = 1 + r.Next(3);
            for (int e = 0; e < edits; e++)
            {
                // An empty list, as the fourth seed has, must gain a triple first, since there is
                // none to alter.
                if (steps.Count == 0 || r.Next(5) == 0)
                {
                    steps.Add((r.Next(2000), r.Next(2000), r.Next(-3000, 3000)));
                    continue;
                }
                int i = r.Next(steps.Count);
                long v = r.Next(3) == 0 ? interesting[r.Next(interesting.Length)] * (r.Next(2) == 0 ? 1 : -1) : r.Next(-100000, 100000);
                var s = steps[i];
                steps[i] = r.Next(3) switch { 0 => (v, s.Copy, s.Seek), 1 => (s.Add, v, s.Seek), _ => (s.Add, s.Copy, v) };
            }
            // Clamped the same way as in Build, so the header's size matches the blocks until a
            // block reaches Build's cap of 131072: three adds of 65536 declare 196608 bytes over a
            // shorter diff.
            long newSize = steps.Sum(s => Math.Clamp(s.Add, 0, 1 << 16) + Math.Clamp(s.Copy, 0, 1 << 16));
            if (r.Next(3) == 0)
            {
                newSize += r.Next(-50, 50);
            }
            // The noise replaces the diff block at a length unrelated to the adds, so it can run
            // short or have bytes left over.
            byte[] raw = Build(Math.Max(newSize, 0), steps.ToArray(), r.Next(4) == 0 ? Noise(r.Next(5000), r.Next()) : null);
            return r.Next(2) == 0 ? raw : Bytewise(r, raw);
        }
        return Bytewise(r, seedFiles[r.Next(seedFiles.Length)]);
    }

    // Applies one patch; returns the accepted outcome, lets anything else through.
    private static string Apply(byte[] patch)
    {
        try
        {
            // The factory gives a new stream at position 0 on each call, so readers of different
            // blocks do not move each other.
            BSDiffPatch.Apply(new MemoryStream(oldBytes, writable: false), () => new MemoryStream(patch, writable: false), new CountingSink());
            return "applied";
        }
        catch (InvalidOperationException e) when (e.Message == "Corrupt patch.")
        {
            // The filters match the exact message here and the parameter name below; rewording
            // either in the applier turns an ordinary refusal into a finding.
            return "corrupt-patch";
        }
        catch (EndOfStreamException)
        {
            return "end-of-stream";
        }
        catch (ArgumentOutOfRangeException e) when (e.ParamName == "input")
        {
            return "old-position-out-of-range";
        }
        catch (SharpZipBaseException)
        {
            return "bzip2-error";
        }
    }

    private static byte[] Bytewise(Random r, byte[] seed)
    {
        // Edits below write in place, so without the clone they would alter the shared seed for
        // later inputs.
        byte[] b = (byte[])seed.Clone();
        int n = 1 + r.Next(4);
        // A cut can leave nothing, and indexing an empty array would throw, so the loop ends
        // there.
        for (int k = 0; k < n && b.Length > 0; k++)
        {
            switch (r.Next(7))
            {
                case 0:
                    b[r.Next(b.Length)] ^= (byte)(1 << r.Next(8));
                    break;
                case 1:
                    b[r.Next(b.Length)] = (byte)r.Next(256);
                    break;
                case 2:
                    if (b.Length >= 32)
                    {
                        // Offset 8, 16 or 24: control length, diff length or new size, as Build
                        // lays them out.
                        int field = 8 * (1 + r.Next(3));
                        long v = interesting[r.Next(interesting.Length)] * (r.Next(2) == 0 ? 1 : -1);
                        Int64(v).CopyTo(b, field);
                    }
                    break;
                case 3:
                    b = b[..r.Next(b.Length)];
                    break;
                case 4:
                    int at = r.Next(b.Length);
                    int len = Math.Min(b.Length - at, 1 + r.Next(64));
                    r.NextBytes(b.AsSpan(at, len));
                    break;
                case 5:
                    int pos = r.Next(b.Length + 1);
                    byte[] ins = new byte[1 + r.Next(16)];
                    r.NextBytes(ins);
                    b = b[..pos].Concat(ins).Concat(b[pos..]).ToArray();
                    break;
                default:
                    if (b.Length >= 32)
                    {
                        b[7] ^= (byte)(r.Next(2) << 7);
                        // Sets the sign bit of one header field, in byte 15, 23 or 31.
                        b[8 + 8 * r.Next(3) + 7] |= 0x80;
                    }
                    break;
            }
        }
        return b;
    }

    private static byte[][] BuildSeeds()
    {
        var seeds = seedSteps.Select(s => Build(s.Sum(x => x.Add + x.Copy), s, null)).ToList();
        return seeds.ToArray();
    }

    private static byte[] Build(long newSize, (long Add, long Copy, long Seek)[] steps, byte[]? diffOverride)
    {
        byte[] control = steps.SelectMany(s => Int64(s.Add).Concat(Int64(s.Copy)).Concat(Int64(s.Seek))).ToArray();
        // The caps bound the allocation when a mutated triple asks for something like 1L << 40;
        // negative counts add nothing.
        int diffLength = (int)Math.Min(steps.Sum(s => Math.Clamp(s.Add, 0, 1 << 16)), 1 << 17);
        int extraLength = (int)Math.Min(steps.Sum(s => Math.Clamp(s.Copy, 0, 1 << 16)), 1 << 17);
        // Zero diff bytes reproduce the old bytes when added.
        byte[] diff = diffOverride ?? new byte[diffLength];
        byte[] extra = Noise(extraLength, 7);
        byte[] c = BZip2(control), d = BZip2(diff), x = BZip2(extra);
        // The header takes 32 bytes and stores compressed lengths; the extra block has none, and
        // simply follows the diff block to the end.
        return "BSDIFF40"u8.ToArray().Concat(Int64(c.Length)).Concat(Int64(d.Length)).Concat(Int64(newSize)).Concat(c).Concat(d).Concat(x).ToArray();
    }

    private static byte[] Int64(long value)
    {
        byte[] b = new byte[8];
        // Sign and magnitude, little-endian, not two's complement: -50 becomes 32 00 00 00 00 00
        // 00 80 in hex. Math.Abs throws on long.MinValue, hence the substitute.
        ulong magnitude = value == long.MinValue ? (ulong)long.MaxValue : (ulong)Math.Abs(value);
        for (int i = 0; i < 8; i++)
        {
            b[i] = (byte)(magnitude >> (8 * i));
        }
        if (value < 0)
        {
            b[7] |= 0x80;
        }
        return b;
    }

    private static byte[] BZip2(byte[] data)
    {
        var ms = new MemoryStream();
        // Block size 1 keeps the decompressor's tables small, so a million runs stay quick.
        using (var bz = new BZip2OutputStream(ms, 1) { IsStreamOwner = false })
        {
            bz.Write(data);
        }
        // Read only after the using block, because disposing the compressor writes the end of the
        // bzip2 stream.
        return ms.ToArray();
    }

    private static byte[] Noise(int length, int seed)
    {
        byte[] b = new byte[length];
        // A fixed seed gives the same bytes each time, so a saved input meets the same old file
        // when replayed.
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>An output that keeps nothing but its length.</summary>
    private sealed class CountingSink : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Position;
        public override long Position { get; set; }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        /// <summary>
        /// Stream's span and single-byte writes end up here by default, so they are counted too.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Position += count;
    }
}
