/*
 * Checks that a binary patch rebuilds the new file from the old one, and that a broken patch or
 * argument ends in a defined exception. Patches are built in memory from control triples (add,
 * copy, seek): add that many diff bytes to old bytes, copy that many extra bytes, then move the
 * position in the old file. Apply gets the patch through a factory that it calls several times,
 * and Track wraps each stream given out so a test can see it closed. ApplyFile does the same on
 * paths and must also leave no other file behind.
 */
using System.Diagnostics;
using MorvaneHot;
using static Client.Tests.Update.PatchBuilder;

namespace Client.Tests.Update;

public sealed class BSDiffPatchTests : IDisposable
{
    private const int MiB = 1048576;
    private readonly TempFolder temp = new("bsdiff-test");

    public void Dispose() => temp.Dispose();

    /// <summary>A patch case: old file, patch, and the expected new file.</summary>
    public sealed record Good(byte[] Old, byte[] Patch, byte[] Expected);

    public static TheoryData<string, Good> GoodPatches()
    {
        var data = new TheoryData<string, Good>();
        byte[] old3 = { 10, 20, 30 };
        data.Add("newSize 0 writes nothing", new Good(old3, Patch(0, Array.Empty<byte>(), Array.Empty<byte>(), Array.Empty<byte>()), Array.Empty<byte>()));

        // The add covers 1,572,871 bytes, 7 more than the old file has. Where the old file has
        // ended, the diff byte is the new byte as it stands.
        byte[] bigOld = Noise(MiB + MiB / 2, 1);
        byte[] bigDiff = Noise(MiB + MiB / 2 + 7, 2);
        byte[] bigNew = bigDiff.Select((d, i) => i < bigOld.Length ? (byte)(d + bigOld[i]) : d).ToArray();
        data.Add("an add longer than 1 MiB, past the old end", new Good(bigOld, Patch(bigNew.Length, Control((bigDiff.Length, 0, 0)), bigDiff, Array.Empty<byte>()), bigNew));

        // 10+1, 20+2 and 30+3 give 11, 22 and 33; the last five diff bytes, 4 to 8, have no old
        // byte to add to.
        byte[] shortDiff = Enumerable.Range(1, 8).Select(i => (byte)i).ToArray();
        data.Add("an old file shorter than the add", new Good(old3, Patch(8, Control((8, 0, 0)), shortDiff, Array.Empty<byte>()),
            new byte[] { 11, 22, 33, 4, 5, 6, 7, 8 }));

        data.Add("zero diff reproduces the old bytes, extra is copied", new Good(old3, Patch(5, Control((3, 2, 0)), new byte[3], new byte[] { 0xEE, 0xFF }),
            new byte[] { 10, 20, 30, 0xEE, 0xFF }));

        // The first triple reads 10 and 20 and leaves the position at 2; the seek of -2 takes it
        // back to 0, so the second gives 10+2 and 20+2.
        data.Add("a negative seek re-reads old bytes", new Good(old3, Patch(4, Control((2, 0, -2), (2, 0, 0)), new byte[] { 1, 1, 2, 2 }, Array.Empty<byte>()),
            new byte[] { 11, 21, 12, 22 }));

        // After one byte the position is 1, and the seek of 2 puts it at 3, the length of the old
        // file. That is still allowed, and the diff byte 5 comes out unchanged.
        data.Add("a seek forward, then an add at the very end of the old file", new Good(old3, Patch(2, Control((1, 0, 2), (1, 0, 0)), new byte[] { 0, 5 }, Array.Empty<byte>()),
            new byte[] { 10, 5 }));
        return data;
    }

    [Theory]
    [MemberData(nameof(GoodPatches))]
    public void WellFormedPatch_WritesTheNewFile(string name, Good c)
    {
        var output = new MemoryStream();
        var opened = new List<TrackedStream>();
        BSDiffPatch.Apply(new MemoryStream(c.Old), () => Track(opened, new MemoryStream(c.Patch)), output);
        Assert.True(c.Expected.AsSpan().SequenceEqual(output.ToArray()), name);
        // The factory is called four times for each patch, even the one with newSize 0, and Apply
        // has to close what it returns.
        Assert.Equal(4, opened.Count);
        Assert.All(opened, s => Assert.True(s.Closed));
    }

    /// <summary>
    /// A null message means that just the exception type is checked.
    /// </summary>
    public static TheoryData<string, byte[], Type, string?> BadPatches()
    {
        byte[] none = Array.Empty<byte>();
        byte[] header = Patch(4, Control((4, 0, 0)), new byte[4], none);
        byte[] badMagic = (byte[])header.Clone();
        badMagic[7] = (byte)'1';
        byte[] signedLength = (byte[])header.Clone();
        // Each header number is eight bytes, lowest first, with the sign in the top bit of the
        // last one: byte 15 ends the control length and byte 31 the new size.
        signedLength[15] |= 0x80;
        byte[] signedSize = (byte[])header.Clone();
        signedSize[31] |= 0x80;
        byte[] withExtra = Patch(4, Control((0, 4, 0)), none, new byte[] { 9, 8, 7, 6 });
        // The extra block comes last in a patch, so dropping ten bytes cuts its compressed data
        // and leaves the header and the other blocks whole.
        byte[] cutBzip = withExtra[..(withExtra.Length - 10)];
        byte[] damagedBzip = (byte[])header.Clone();
        // The header takes 32 bytes, so the damage starts eight bytes into the compressed control
        // block.
        for (int i = 40; i < 60; i++)
        {
            damagedBzip[i] ^= 0x5A;
        }
        // A control block whose Huffman tables send the library's decoder out of its arrays.
        byte[] trip = Convert.FromHexString("425A6831314159265359045383C500000060004000040020003E008283177245385090DB4B83C5");
        byte[] zeros = BZip2(new byte[4]), empty = BZip2(none);
        // Put together by hand because Patch compresses the blocks it is given, and this control
        // block is compressed already. The header carries the compressed lengths.
        byte[] tripping = Header(trip.Length, zeros.Length, 4).Concat(trip).Concat(zeros).Concat(empty).ToArray();
        // With newSize 4, (2, 3, 0) would write 5 bytes; in an old file of 4 bytes, (1, 0, -2)
        // leads to -1 and (1, 0, 9) to 10. For the 5000 zero triples, the expected type shows that
        // Apply gives up before the control block runs out, which would be an
        // EndOfStreamException.
        return new TheoryData<string, byte[], Type, string?>
        {
            { "bad magic in the last character", badMagic, typeof(InvalidOperationException), "Corrupt patch." },
            { "sign bit on a block length", signedLength, typeof(InvalidOperationException), "Corrupt patch." },
            { "sign bit on the new size", signedSize, typeof(InvalidOperationException), "Corrupt patch." },
            { "new size past the 32-bit counters", Header(14, 14, (long)int.MaxValue + 1), typeof(InvalidOperationException), "Corrupt patch." },
            { "block length past the 32-bit counters", Header(1L << 40, 14, 4), typeof(InvalidOperationException), "Corrupt patch." },
            { "a truncated header", "BSDIFF40"u8.ToArray(), typeof(EndOfStreamException), null },
            { "a control block that ends inside a triple", Patch(4, Control((4, 0, 0))[..16], new byte[4], none), typeof(EndOfStreamException), null },
            { "a diff block shorter than the add", Patch(4, Control((4, 0, 0)), new byte[3], none), typeof(EndOfStreamException), null },
            { "a copy one byte past newSize", Patch(4, Control((2, 3, 0)), new byte[2], new byte[3]), typeof(InvalidOperationException), "Corrupt patch." },
            { "an add past newSize", Patch(4, Control((5, 0, 0)), new byte[5], none), typeof(InvalidOperationException), "Corrupt patch." },
            { "a negative add", Patch(4, Control((-1, 0, 0), (4, 0, 0)), new byte[4], none), typeof(InvalidOperationException), "Corrupt patch." },
            { "a seek before the start", Patch(4, Control((1, 0, -2), (3, 0, 0)), new byte[4], none), typeof(ArgumentOutOfRangeException), null },
            { "an add from past the old end", Patch(4, Control((1, 0, 9), (3, 0, 0)), new byte[4], none), typeof(ArgumentOutOfRangeException), null },
            { "steps that move nothing, without end", Patch(4, Control(Enumerable.Repeat((0L, 0L, 0L), 5000).ToArray()), none, none), typeof(InvalidOperationException), "Corrupt patch." },
            { "blocks that start past the end of the patch", Header(14, 1000, 4).Concat(new byte[40]).ToArray(), typeof(InvalidOperationException), "Corrupt patch." },
            { "a seek past the 32-bit range", Patch(4, Control((1, 0, 1L << 33), (3, 0, 0)), new byte[4], none), typeof(InvalidOperationException), "Corrupt patch." },
            { "a bzip2 block that trips the decoder", tripping, typeof(ICSharpCode.SharpZipLib.SharpZipBaseException), null },
            { "a cut bzip2 block", cutBzip, typeof(EndOfStreamException), null },
            { "a damaged bzip2 block", damagedBzip, typeof(ICSharpCode.SharpZipLib.SharpZipBaseException), null },
        };
    }

    [Theory]
    [MemberData(nameof(BadPatches))]
    public void DamagedPatch_RaisesItsErrorAndClosesEveryStream(string name, byte[] patch, Type error, string? message)
    {
        byte[] old = { 1, 2, 3, 4 };
        var opened = new List<TrackedStream>();
        Exception e = Record.Exception(() => BSDiffPatch.Apply(new MemoryStream(old), () => Track(opened, new MemoryStream(patch)), new MemoryStream()));
        Assert.NotNull(e);
        Assert.True(error.IsInstanceOfType(e), $"{name}: {e}");
        Assert.False(e is NullReferenceException or IndexOutOfRangeException or OverflowException, $"{name}: {e}");
        if (message != null)
        {
            Assert.Equal(message, e.Message);
        }
        Assert.All(opened, s => Assert.True(s.Closed, name));
    }

    [Fact]
    public void CopyPastNewSize_KeepsWhatWasWrittenBeforeIt()
    {
        var output = new MemoryStream();
        // The add gives 1+1 and 2+1. The copy of 3 would bring the total to 5 of 4 and is refused,
        // but the 2 bytes already written stay: a caller of Apply must expect partial output after
        // a failure.
        byte[] patch = Patch(4, Control((2, 3, 0)), new byte[] { 1, 1 }, new byte[3]);
        Assert.Throws<InvalidOperationException>(() => BSDiffPatch.Apply(new MemoryStream(new byte[] { 1, 2 }), () => new MemoryStream(patch), output));
        Assert.Equal(new byte[] { 2, 3 }, output.ToArray());
    }

    /// <summary>
    /// The first text names the stream to pass as null, or none; the third item is the parameter
    /// the exception must name. A null message stands for an ArgumentNullException.
    /// </summary>
    public static TheoryData<string, Func<Stream>?, string, string?> BadArguments()
    {
        byte[] patch = Patch(0, Array.Empty<byte>(), Array.Empty<byte>(), Array.Empty<byte>());
        return new TheoryData<string, Func<Stream>?, string, string?>
        {
            { "input", () => new MemoryStream(patch), "input", null },
            { "output", () => new MemoryStream(patch), "output", null },
            { "none", null, "openPatchStream", null },
            { "none", () => new TrackedStream(new MemoryStream(patch), canRead: false), "openPatchStream", "Patch stream must be readable." },
            { "none", () => new TrackedStream(new MemoryStream(patch), canSeek: false), "openPatchStream", "Patch stream must be seekable." },
        };
    }

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void BadArgument_IsNamed(string missing, Func<Stream>? open, string param, string? message)
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => BSDiffPatch.Apply(missing == "input" ? null! : new MemoryStream(), open!, missing == "output" ? null! : new MemoryStream()));
        Assert.Equal(param, e.ParamName);
        if (message != null)
        {
            // .NET adds the parameter name to the message of an ArgumentException, so just its
            // start is compared.
            Assert.StartsWith(message, e.Message);
        }
        else
        {
            Assert.IsType<ArgumentNullException>(e);
        }
    }

    /// <summary>
    /// The top bit is the sign and the other 63 bits the size, lowest byte first, unlike two's
    /// complement: 5 with a last byte of 0x80 is -5, and a sign bit alone is 0.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 5, 0, 0, 0, 0, 0, 0, 0x80 }, -5L)]
    [InlineData(new byte[] { 5, 0, 0, 0, 0, 0, 0, 0 }, 5L)]
    [InlineData(new byte[] { 0x42, 0x53, 0x44, 0x49, 0x46, 0x46, 0x34, 0x30 }, BSDiffPatch.FileSignature)]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F }, long.MaxValue)]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }, -long.MaxValue)]
    [InlineData(new byte[] { 0, 0, 0, 0, 0, 0, 0, 0x80 }, 0L)]
    public void Integers_AreSignAndMagnitude(byte[] bytes, long value)
    {
        // The 9 in front makes the offset count: reading from 0 instead of 1 would give another
        // value.
        Assert.Equal(value, BSDiffPatch.ReadInt64(bytes.Prepend((byte)9).ToArray(), 1));
    }

    [Fact]
    public void ReadExactly_GathersShortReads_AndRejectsBadRanges()
    {
        // At most 2 bytes come per read, so 4 bytes need at least two reads. One byte is then
        // left, too few for the next request of 2.
        var trickle = new TrackedStream(new MemoryStream(new byte[] { 1, 2, 3, 4, 5 }), maxRead: 2);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, BSDiffPatch.ReadExactly(trickle, 4));
        Assert.Throws<EndOfStreamException>(() => BSDiffPatch.ReadExactly(trickle, 2));
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => BSDiffPatch.ReadExactly(new MemoryStream(), -1)).ParamName);
        // Offset 3 lies outside a 2-byte buffer even for a count of 0. In the next case offset 1
        // is fine but leaves room for 1 byte, so count is named.
        Assert.Equal("offset", Assert.Throws<ArgumentOutOfRangeException>(() => BSDiffPatch.ReadExactly(new MemoryStream(), new byte[2], 3, 0)).ParamName);
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => BSDiffPatch.ReadExactly(new MemoryStream(), new byte[2], 1, 2)).ParamName);
        Assert.Equal("stream", Assert.Throws<ArgumentNullException>(() => BSDiffPatch.ReadExactly(null!, new byte[2], 0, 1)).ParamName);
        Assert.Equal("buffer", Assert.Throws<ArgumentNullException>(() => BSDiffPatch.ReadExactly(new MemoryStream(), null!, 0, 1)).ParamName);
    }

    [Fact]
    public void PatchFromTheBsdiffTool_RebuildsTheNewFile_InPlace()
    {
        // A bundle-like file with a shifted, edited and grown copy: the tool then emits seeks both ways and extras.
        byte[] old = Noise(300_000, 3);
        // Moves the first 1000 bytes behind 149,000 later ones and 5000 new ones, which gives
        // 305,000 bytes; the loop then changes every 997th.
        byte[] edited = old[1000..150_000].Concat(Noise(5000, 4)).Concat(old[..1000]).Concat(old[150_000..]).ToArray();
        for (int i = 0; i < edited.Length; i += 997)
        {
            edited[i] ^= 0x33;
        }
        string oldPath = temp.Write("cache/bundle", old);
        string newPath = temp.Write("new", edited);
        string patchPath = temp.File("bundle.patch");
        // Needs a bsdiff program on the search path; without it Process.Start throws and the test
        // fails.
        using (var tool = Process.Start(new ProcessStartInfo("bsdiff", new[] { oldPath, newPath, patchPath }) { RedirectStandardError = true })!)
        {
            tool.WaitForExit();
            Assert.True(tool.ExitCode == 0, tool.StandardError.ReadToEnd());
        }

        // Old file and target are the same path, so the old bytes must stay readable until the new
        // file is complete.
        BSDiffPatch.ApplyFile(oldPath, patchPath, oldPath);
        Assert.True(edited.AsSpan().SequenceEqual(File.ReadAllBytes(oldPath)));
        Assert.Equal(new[] { "bundle" }, Directory.GetFiles(temp.File("cache")).Select(Path.GetFileName));
    }

    [Fact]
    public void FailedApplyFile_LeavesTheOldFileAndTheTargetAsTheyWere()
    {
        byte[] old = { 1, 2, 3 };
        string oldPath = temp.Write("cache/bundle", old);
        string target = temp.Write("cache/target", new byte[] { 7 });
        // The add fits and the copy runs past newSize, so the failure comes after 2 bytes of
        // output; writing straight into the target would have damaged it by then.
        string patchPath = temp.Write("bundle.patch", Patch(4, Control((2, 3, 0)), new byte[2], new byte[3]));

        Assert.Throws<InvalidOperationException>(() => BSDiffPatch.ApplyFile(oldPath, patchPath, oldPath));
        Assert.Throws<InvalidOperationException>(() => BSDiffPatch.ApplyFile(oldPath, patchPath, target));
        Assert.Equal(old, File.ReadAllBytes(oldPath));
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(target));
        // Sorted because GetFiles promises no order. The exact list also shows that no
        // half-written file is left.
        Assert.Equal(new[] { "bundle", "target" }, Directory.GetFiles(temp.File("cache")).Select(Path.GetFileName).Order());
    }

    private static Stream Track(List<TrackedStream> opened, Stream inner)
    {
        var s = new TrackedStream(inner);
        opened.Add(s);
        return s;
    }

    /// <summary>A stream wrapper that records its closing and can refuse reads, seeks or long reads.</summary>
    private sealed class TrackedStream(Stream inner, bool canRead = true, bool canSeek = true, int maxRead = int.MaxValue) : Stream
    {
        public bool Closed { get; private set; }
        public override bool CanRead => canRead;
        public override bool CanSeek => canSeek;
        public override bool CanWrite => false;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() { }
        /// <summary>
        /// Stream.Read may return fewer bytes than asked for, so the cap imitates a slow source
        /// within the contract.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, Math.Min(count, maxRead));
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        protected override void Dispose(bool disposing)
        {
            // Reached through both Close and Dispose. The inner stream is not disposed, so Closed
            // tells about the wrapper alone.
            Closed = true;
            base.Dispose(disposing);
        }
    }
}
