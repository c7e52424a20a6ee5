using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioDecoderTests
{
    private static byte[] Wav(int samples, short format = 1, short bits = 16, int? dataSize = null) =>
        WavFixture.Mono(samples, format, bits, dataSize);

    [Fact]
    public void Wav_DecodesItsSamplesAndLength()
    {
        byte[] wav = Wav(8000);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(44), 1234);
        PcmAudio pcm = AudioDecoder.Decode(wav, ".wav");
        Assert.Equal(1f, pcm.Seconds, 3);
        Assert.Equal(1234, pcm.Samples[0]);
    }

    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "not RIFF", "RIFX0000WAVE"u8.ToArray(), ".wav" },
        { "data size past the end", Wav(10, dataSize: int.MaxValue), ".wav" },
        { "compressed format", Wav(10, format: 3), ".wav" },
        { "24-bit", Wav(10, bits: 24), ".wav" },
        { "empty", [], ".wav" },
        { "garbage ogg", new byte[300], ".ogg" },
        { "truncated ogg header", "OggS\0\u0002"u8.ToArray(), ".ogg" },
        { "unknown format", new byte[10], ".mp3" },
    };

    [Fact]
    public void Ogg_DecodesItsSamples()
    {
        PcmAudio pcm = AudioDecoder.Decode(Ogg(), ".ogg");
        Assert.Equal(1, pcm.Channels);
        // As long as its last page says (the last block's padding cut).
        Assert.Equal(2425, pcm.Samples.Length);
        Assert.Contains(pcm.Samples, s => Math.Abs((int)s) > 1000);
    }

    [Theory]
    [InlineData(2, 2_986_346_873L)]
    [InlineData(2, long.MaxValue)]
    [InlineData(2, -5L)]
    [InlineData(1, 100_000L)]
    public async Task OggPagesStatingImpossibleSamplePositions_AreRefusedAtOnce(int page, long granule)
    {
        // Pages 0 to 2: the identification header, the comment and setup headers, the audio (last). A position far
        // past the clip's length on the last page made the decoder's read loop spin for ever; one going back (set
        // on the middle page, above the last page's) is damage too. Checksums set right, so the pages are read.
        byte[] ogg = Ogg();
        List<int> pages = OggPages(ogg);
        BinaryPrimitives.WriteInt64LittleEndian(ogg.AsSpan(pages[page] + 6), granule);
        SetChecksum(ogg, pages[page], (page + 1 < pages.Count ? pages[page + 1] : ogg.Length) - pages[page]);

        Task decode = Task.Run(() => AudioDecoder.Decode(ogg, ".ogg"));
        await Assert.ThrowsAsync<InvalidDataException>(() => decode.WaitAsync(TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public async Task OggWhoseLastPageEndsBeforeItsLastBlock_IsCutThere_WithoutHanging()
    {
        // The decoder's own cut of the last block spun for ever on an end before that block's start.
        byte[] ogg = Ogg();
        List<int> pages = OggPages(ogg);
        BinaryPrimitives.WriteInt64LittleEndian(ogg.AsSpan(pages[2] + 6), 633);
        SetChecksum(ogg, pages[2], ogg.Length - pages[2]);

        PcmAudio pcm = await Task.Run(() => AudioDecoder.Decode(ogg, ".ogg")).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(633, pcm.Samples.Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void OggCommentHeaderWhoseLengthsRunPastIt_IsRefused(int field)
    {
        // The comment header opens page 1's body: "\x03vorbis", the vendor length, the vendor, the comment count.
        byte[] ogg = Ogg();
        List<int> pages = OggPages(ogg);
        int header = pages[1] + 27 + ogg[pages[1] + 26];
        int vendor = (int)BinaryPrimitives.ReadUInt32LittleEndian(ogg.AsSpan(header + 7));
        BinaryPrimitives.WriteUInt32LittleEndian(ogg.AsSpan(field == 0 ? header + 7 : header + 11 + vendor), 0x7FFFFFF0);
        SetChecksum(ogg, pages[1], pages[2] - pages[1]);

        Assert.Contains("comment", Assert.Throws<InvalidDataException>(() => AudioDecoder.Decode(ogg, ".ogg")).Message);
    }

    // Setup headers whose books the decoder trusts. Its loop over code lengths given as runs never checked that the
    // runs add up (a packet ending inside them spun it for ever: found by fuzzing, a cut setup packet); a book of a
    // dozen bytes may declare millions of entries (here a complete code of 21-bit lengths), for which it builds
    // tables of that many; and each residue gets a table of every combination of its classes over its class book's
    // dimensions (here 64 classes over 3 dimensions, 64 times: hundreds of megabytes).
    public static TheoryData<string, Func<byte[]>, string> HostileSetups => new()
    {
        { "runs that never add up", () => OggWithSetup(OrderedBook(entries: 8, runs: [])), "do not add up" },
        { "two million entries", () => OggWithSetup(OrderedBook(entries: 1 << 21, runs: [1 << 21], firstLength: 21)), "entries" },
        { "64 residues over one big class book", () => OggWithSetup(OrderedBook(entries: 1 << 18, runs: [1 << 18], firstLength: 18, dimensions: 3, residues: 64)), "residues" },
    };

    [Theory]
    [MemberData(nameof(HostileSetups))]
    public async Task OggSetupHeaderWithUnsoundBooks_IsRefusedAtOnce(string what, Func<byte[]> make, string problem)
    {
        byte[] ogg = make();
        long allocated = 0;
        Task decode = Task.Run(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                AudioDecoder.Decode(ogg, ".ogg");
            }
            finally
            {
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }
        });

        // A time-out here throws and fails the test instead of holding the run.
        var error = await Assert.ThrowsAsync<InvalidDataException>(() => decode.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Contains("setup header", error.Message);
        Assert.True(error.Message.Contains(problem), what + ": " + error.Message);
        Assert.InRange(allocated, 0, 8 << 20);
    }

    [Fact]
    public void OggWhoseHeaderPagesSkipASequenceNumber_IsRefused()
    {
        byte[] ogg = Ogg();
        List<int> pages = OggPages(ogg);
        BinaryPrimitives.WriteUInt32LittleEndian(ogg.AsSpan(pages[1] + 18), 7);
        SetChecksum(ogg, pages[1], pages[2] - pages[1]);

        Assert.Contains("sequence", Assert.Throws<InvalidDataException>(() => AudioDecoder.Decode(ogg, ".ogg")).Message);
    }

    // A setup packet of one book whose code lengths are runs: entries, the first length, then each run's count; with
    // residues, then one empty time slot, one floor of no partitions and that many residues whose 64 classes all
    // use the book.
    private static byte[] OrderedBook(int entries, int[] runs, int firstLength = 1, int dimensions = 1, int residues = 0)
    {
        var bits = new List<bool>();
        void Put(long value, int count)
        {
            for (int i = 0; i < count; i++)
            {
                bits.Add(((value >> i) & 1) != 0);
            }
        }
        Put(0, 8); // one book
        Put(0x564342, 24);
        Put(dimensions, 16);
        Put(entries, 24);
        Put(1, 1); // ordered
        Put(firstLength - 1, 5);
        int done = 0;
        foreach (int run in runs)
        {
            Put(run, 32 - int.LeadingZeroCount(entries - done));
            done += run;
        }
        if (residues > 0)
        {
            Put(0, 4); // no lookup table
            Put(0, 6 + 16); // one time slot
            Put(0, 6); // one floor:
            Put(1, 16); // of type 1,
            Put(0, 5 + 2 + 4); // no partitions
            Put(residues - 1, 6);
            for (int r = 0; r < residues; r++)
            {
                Put(0, 16 + 24 + 24 + 24);
                Put(63, 6); // 64 classes
                Put(0, 8); // class book 0
                Put(0, 64 * 4); // no stages
            }
        }
        var packet = new byte[7 + (bits.Count + 7) / 8];
        packet[0] = 5;
        "vorbis"u8.CopyTo(packet.AsSpan(1));
        for (int i = 0; i < bits.Count; i++)
        {
            packet[7 + i / 8] |= (byte)(bits[i] ? 1 << (i % 8) : 0);
        }
        return packet;
    }

    // The sample clip with its setup header replaced: page 1 holds the comment header and then the setup header.
    private static byte[] OggWithSetup(byte[] setup)
    {
        byte[] ogg = Ogg();
        List<int> pages = OggPages(ogg);
        int page = pages[1], body = page + 27 + ogg[page + 26], commentLength = ogg[page + 27];
        Assert.True(commentLength < 255, "the sample's comment header fits one segment");
        byte[] comment = ogg[body..(body + commentLength)];

        var lacing = new List<byte> { (byte)commentLength };
        lacing.AddRange(Enumerable.Repeat((byte)255, setup.Length / 255));
        lacing.Add((byte)(setup.Length % 255));
        byte[] header = ogg[page..(page + 27)];
        header[26] = (byte)lacing.Count;
        byte[] rebuilt = [.. header, .. lacing, .. comment, .. setup];
        SetChecksum(rebuilt, 0, rebuilt.Length);
        return [.. ogg[..page], .. rebuilt, .. ogg[pages[2]..]];
    }

    private static byte[] Ogg()
    {
        using Stream s = typeof(AudioDecoderTests).Assembly.GetManifestResourceStream("Engine.Tests.click.ogg")!;
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    }

    private static List<int> OggPages(byte[] d)
    {
        var pages = new List<int>();
        for (int at = 0; at + 27 <= d.Length;)
        {
            pages.Add(at);
            int segments = d[at + 26];
            int body = 0;
            for (int i = 0; i < segments; i++)
            {
                body += d[at + 27 + i];
            }
            at += 27 + segments + body;
        }
        return pages;
    }

    // The page checksum: CRC-32, polynomial 0x04C11DB7, most significant bit first, over the page with the field zeroed.
    private static void SetChecksum(byte[] d, int page, int length)
    {
        d.AsSpan(page + 22, 4).Clear();
        uint crc = 0;
        for (int i = page; i < page + length; i++)
        {
            crc ^= (uint)d[i] << 24;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
            }
        }
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(page + 22), crc);
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenData_IsAClearError(string name, byte[] data, string extension)
    {
        var ex = Assert.Throws<InvalidDataException>(() => AudioDecoder.Decode(data, extension));
        Assert.False(string.IsNullOrEmpty(ex.Message), name);
    }
}
