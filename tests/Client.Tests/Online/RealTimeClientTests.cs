/*
 * Checks RealTimeClient and its frame reader byte by byte against a peer on a real socket.
 * SocketProbe owns the client; its Connect returns the server's end, and the client's messages and
 * later states are then taken from queues with a bounded wait. A server frame is a 4-byte
 * big-endian length that counts a flag byte and the body, with flag 1 for gzip and the content
 * masked by XOR. Client frames carry the length and the plain bytes alone. One test feeds
 * RTCFrameReader from memory instead, so that its allocations can be measured.
 */
using System.Net.Sockets;
using static Client.Tests.Online.SocketProbe;

namespace Client.Tests.Online;

public sealed class RealTimeClientTests
{
    private static readonly byte[] abcBytes = "abc"u8.ToArray();
    /// <summary>
    /// Closes every decoding case: whatever is taken before this message is what the case itself
    /// produced.
    /// </summary>
    private static readonly byte[] endBytes = "end"u8.ToArray();

    /// <summary>Frames the server writes, split into writes; what arrives before the closing frame; the state then.</summary>
    public sealed record FrameCase(byte[][] Writes, byte[][] Expected, ConnectState State = ConnectState.connected, int? BufferAfter = null);

    /// <summary>
    /// Each row gives raw writes and the messages they must yield. A damaged gzip body yields none
    /// and sets connectUnknown, but later frames are still read.
    /// </summary>
    public static TheoryData<string, FrameCase> Frames()
    {
        // Masked before compression, so the mask follows the plain length, here 3, and not the
        // compressed size.
        byte[] gzipAbc = Gzip(Scramble(abcBytes));
        byte[] corrupt = (byte[])gzipAbc.Clone();
        // A plain gzip header takes 10 bytes, so index 12 falls inside the compressed data.
        corrupt[12] ^= 0xFF;
        byte[] big = Pattern(70000);
        byte[] bigGzip = Gzip(Scramble(big));
        byte[] claimsHuge = (byte[])gzipAbc.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(claimsHuge.AsSpan(claimsHuge.Length - 4), 64 * 1024 * 1024 + 1);
        byte[] six = Scramble(Pattern(6));
        // The six bytes are masked as one text and then split 2 and 4, so the mask fits only once
        // both members have been joined.
        byte[] twoMembers = Gzip(six[..2]).Concat(Gzip(six[2..])).ToArray();
        byte[] secondDamaged = (byte[])twoMembers.Clone();
        // A gzip member ends with a 4-byte checksum and a 4-byte size, so the seventh byte from
        // the end belongs to the second member's checksum.
        secondDamaged[^7] ^= 0xFF;
        // The mask is the low byte of the text length, with 1 in place of 0: 255 gives FF, 300
        // gives 2C, and 256 and 512 give 1. For "abc" it is 3, which turns 61 62 63 into 62 61 60.
        // The flag adds one to a frame's length, so a text of 16384 bytes makes a frame of 16385
        // and just outgrows a 16384-byte buffer.
        var data = new TheoryData<string, FrameCase>
        {
            { "raw abc travels as 62 61 60", new(new[] { Frame(0, new byte[] { 0x62, 0x61, 0x60 }) }, new[] { abcBytes }) },
            { "gzip abc uses the mask 3 whatever the compressed size", new(new[] { Frame(1, gzipAbc) }, new[] { abcBytes }) },
            { "a flag other than 1 is raw", new(new[] { Frame(7, Scramble(abcBytes)) }, new[] { abcBytes }) },
            { "mask 255", new(new[] { Frame(0, Xor(Pattern(255), 0xFF)) }, new[] { Pattern(255) }) },
            { "mask 1 for 256", new(new[] { Frame(0, Xor(Pattern(256), 0x01)) }, new[] { Pattern(256) }) },
            { "mask 0x2C for 300", new(new[] { Frame(0, Xor(Pattern(300), 0x2C)) }, new[] { Pattern(300) }) },
            { "mask 1 for 512", new(new[] { Frame(0, Xor(Pattern(512), 0x01)) }, new[] { Pattern(512) }) },
            { "N = 1 is consumed, the next frame reads normally", new(new[] { Length(1).Append((byte)0).Concat(Frame(0, Scramble(abcBytes))).ToArray() }, new[] { abcBytes }) },
            { "a frame of 16385 bytes grows the buffer to 32768, kept", new(new[] { Frame(0, Scramble(Pattern(16384))) }, new[] { Pattern(16384) }, BufferAfter: 32768) },
            { "a frame of 65536 bytes keeps its 65536-byte buffer", new(new[] { Frame(0, Scramble(Pattern(65535))) }, new[] { Pattern(65535) }, BufferAfter: 65536) },
            { "a frame of 100000 bytes gives its buffer back", new(new[] { Frame(0, Scramble(Pattern(99999))) }, new[] { Pattern(99999) }, BufferAfter: 16384) },
            { "a large gzip frame", new(new[] { Frame(1, bigGzip) }, new[] { big }) },
            { "two frames in one write", new(new[] { Frame(0, Scramble(abcBytes)).Concat(Frame(1, Gzip(Scramble(Pattern(300))))).ToArray() }, new[] { abcBytes, Pattern(300) }) },
            { "one frame over many writes", new(Frame(1, Gzip(Scramble(Pattern(40)))).Select(b => new[] { b }).ToArray(), new[] { Pattern(40) }) },
            { "corrupt gzip is an inflate error, the next frame still reads", new(new[] { Frame(1, corrupt) }, Array.Empty<byte[]>(), ConnectState.connectUnknown) },
            { "gzip cut before its trailer", new(new[] { Frame(1, gzipAbc[..^4]) }, Array.Empty<byte[]>(), ConnectState.connectUnknown) },
            { "gzip cut inside its data", new(new[] { Frame(1, bigGzip[..(bigGzip.Length / 2)]) }, Array.Empty<byte[]>(), ConnectState.connectUnknown) },
            { "gzip of two members joins their texts", new(new[] { Frame(1, twoMembers) }, new[] { Pattern(6) }) },
            { "gzip whose second member fails its checksum", new(new[] { Frame(1, secondDamaged) }, Array.Empty<byte[]>(), ConnectState.connectUnknown) },
            { "gzip followed by stray bytes", new(new[] { Frame(1, gzipAbc.Concat(new byte[] { 1, 2, 3 }).ToArray()) }, Array.Empty<byte[]>(), ConnectState.connectUnknown) },
            { "gzip too short for its trailer", new(new[] { Frame(1, new byte[] { 0x1F, 0x8B, 8 }) }, Array.Empty<byte[]>(), ConnectState.connectUnknown) },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public void ServerFrames_DecodeAsTheWireFormatSays(string name, FrameCase c)
    {
        using var probe = new SocketProbe();
        using Socket peer = probe.Connect();
        foreach (byte[] write in c.Writes)
        {
            peer.Send(write);
        }
        // Arriving intact after a damaged frame, this one also proves that the reader resumed at
        // the right byte.
        peer.Send(Frame(0, Scramble(endBytes)));

        var before = new List<byte[]>();
        for (byte[] m = probe.TakeMessage(); !m.AsSpan().SequenceEqual(endBytes); m = probe.TakeMessage())
        {
            before.Add(m);
        }
        // The counts are compared first, so the loop below cannot index past the expected
        // messages.
        Assert.True(c.Expected.Length == before.Count, name);
        for (int i = 0; i < before.Count; i++)
        {
            Assert.True(c.Expected[i].AsSpan().SequenceEqual(before[i]), $"{name}: message {i}");
        }
        // For inflate errors the state stays connectUnknown even though a good frame followed;
        // reading on does not restore connected.
        Assert.Equal(c.State, probe.Client.State);
        if (c.BufferAfter is int length)
        {
            Assert.Equal(length, probe.Client.ReceiveBufferLength);
        }
    }

    /// <summary>
    /// Unlike a damaged gzip body, each of these ends the connection. The length counts the flag
    /// byte, so 0 cannot describe a frame, and the caps on the frame and on the inflated size are
    /// both 64 MiB.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFrames() => new()
    {
        { "N = 0", Length(0) },
        { "a negative N", Length(-5) },
        { "N past the frame cap", Length(64 * 1024 * 1024 + 1) },
        { "the largest N", Length(int.MaxValue) },
        { "a stored size past the message cap", Frame(1, StoredSize(Gzip(Client.Tests.Update.PatchBuilder.Noise(70000, 5)), 64 * 1024 * 1024 + 1)) },
        { "a cut length, then the peer closes", new byte[] { 0, 0 } },
        { "a cut frame, then the peer closes", Length(10).Concat(new byte[] { 0, 1, 2 }).ToArray() },
    };

    // A frame's length is a claim: the reader's buffer grows with the bytes that arrive. A peer stating 64 MiB and
    // then closing cost the whole claim at once.
    [Theory]
    [InlineData(64 * 1024 * 1024, 3)]
    [InlineData(3_000_000, 3_000_000)]
    public void FrameBuffer_GrowsWithWhatArrives_NotWithTheStatedLength(int stated, int sent)
    {
        // One flag byte and sent - 1 masked bytes, so the body is exactly sent bytes long.
        byte[] body = [0, .. Scramble(Pattern(sent - 1))];
        byte[] wire = [.. Length(stated), .. body[..sent]];
        int at = 0;
        // Stands in for the socket: it hands over at most 70,000 bytes a call, so the large frame
        // needs at least 43 reads, and returns 0 once the data runs out, which the reader takes as
        // a close.
        var reader = new RTCFrameReader((buffer, offset, count) =>
        {
            int n = Math.Min(Math.Min(count, 70_000), wire.Length - at);
            wire.AsSpan(at, n).CopyTo(buffer.AsSpan(offset));
            at += n;
            return n;
        });

        // The counter covers the current thread only, which is enough because the reader runs
        // right here. The reader is created earlier, so its initial setup is not measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        FrameOutcome outcome = reader.Next(true, out byte[]? message);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        if (sent < stated)
        {
            Assert.Equal(FrameOutcome.Closed, outcome);
            // The frame claims 64 MiB but three bytes of it arrive, so 1 MiB leaves ample room
            // while still catching a buffer sized from the claim.
            Assert.InRange(allocated, 0, 1 << 20);
        }
        else
        {
            Assert.Equal(FrameOutcome.Message, outcome);
            Assert.Equal(Pattern(sent - 1), message);
        }
    }

    [Theory]
    [MemberData(nameof(BrokenFrames))]
    public void UnusableFrame_FailsTheConnection(string name, byte[] wire)
    {
        using var probe = new SocketProbe();
        using Socket peer = probe.Connect();
        peer.Send(wire);
        // Closes the sending direction only. The cut frames need this end of stream to fail, since
        // the reader would otherwise wait for the missing bytes.
        peer.Shutdown(SocketShutdown.Send);
        Assert.True(ConnectState.connectFail == probe.TakeState(), name);
        Assert.Empty(probe.Messages);
    }

    /// <summary>
    /// Empty pieces between colons are skipped, then the first piece is the host and the second the
    /// port. So ":9000" has the host "9000", and a missing or non-numeric port becomes 8080. A
    /// third piece is ignored.
    /// </summary>
    [Theory]
    [InlineData("h:9000", "h", 9000)]
    [InlineData("h", "h", 8080)]
    [InlineData("h:abc", "h", 8080)]
    [InlineData(":9000", "9000", 8080)]
    [InlineData("h::9000", "h", 9000)]
    [InlineData("h:9000:1", "h", 9000)]
    [InlineData("10.0.0.2:77", "10.0.0.2", 77)]
    public void Address_SplitsIntoHostAndPort(string address, string host, int port)
    {
        var client = new RealTimeClient(address);
        Assert.Equal((host, port), (client.URL, client.Port));
        // An empty or null address is ignored and leaves the earlier host and port standing.
        client.SetUrl("");
        client.SetUrl(null);
        Assert.Equal((host, port), (client.URL, client.Port));
        Assert.Equal(ConnectState.disconnected, client.State);
    }

    [Theory]
    [InlineData(":::")]
    [InlineData(":")]
    public void AddressOfColonsOnly_IsAnArgumentError(string address)
    {
        Assert.Throws<ArgumentException>(() => new RealTimeClient(address));
        // The constructor accepts null, so a missing address comes to light only when connecting.
        var client = new RealTimeClient(null);
        Assert.Throws<ArgumentException>(() => client.Connect());
    }

    [Fact]
    public void RefusedConnection_GoesBackToDisconnected()
    {
        int port;
        // Opened just to learn a port and closed again, so that nothing listens there and the
        // connect is refused.
        using (var probe = new SocketProbe())
        {
            port = probe.Port;
        }
        var client = new RealTimeClient("127.0.0.1:" + port);
        var states = new System.Collections.Concurrent.BlockingCollection<ConnectState>();
        client.ConnectionStateChangedEvent += (_, s) => states.Add(s);
        client.Connect();
        Assert.True(states.TryTake(out ConnectState first, Patience));
        Assert.True(states.TryTake(out ConnectState second, Patience));
        Assert.Equal((ConnectState.connecting, ConnectState.disconnected), (first, second));
        // A client that is not connected answers false instead of throwing.
        Assert.False(client.SendRTCMessage(new RTCMessage(abcBytes)));
    }

    [Theory]
    [InlineData(false, "closed the connection at once, before sending anything: the server refused it")]
    [InlineData(true, "closed the connection. Disconnected.")]
    public void PeerClose_IsAConnectFail_SaidInOneLine(bool framesFirst, string said)
    {
        using var log = new TestSupport.LogCapture();
        using var probe = new SocketProbe();
        Socket peer = probe.Connect();
        // Whether anything arrived before the close decides the wording: a silent close is
        // described as a refusal.
        if (framesFirst)
        {
            peer.Send(Frame(0, Scramble(abcBytes)));
        }
        peer.Close();
        Assert.Equal(ConnectState.connectFail, probe.TakeState());
        Assert.False(probe.Client.SendRTCMessage(new RTCMessage(abcBytes)));
        // Other tests' sockets log too: only this client's port counts.
        string line = Assert.Single(log.Warnings, m => m.Contains(":" + probe.Port + "'", StringComparison.Ordinal));
        Assert.StartsWith("[online] '127.0.0.1:" + probe.Port + "' " + said, line, StringComparison.Ordinal);
    }

    [Fact]
    public void DisconnectWhileTheReceiverWaits_EndsItQuietly()
    {
        using var probe = new SocketProbe();
        using Socket peer = probe.Connect();
        // Taken before Disconnect, so the join below is sure to concern this session's thread.
        Thread receiver = probe.Client.ReceiveThread!;
        // "connected" is reported just before the receiving thread starts; joining it earlier would throw.
        Assert.True(SpinWait.SpinUntil(() => (receiver.ThreadState & ThreadState.Unstarted) == 0, Patience), "the receiving thread never started");
        probe.Client.Disconnect();
        Assert.True(receiver.Join(Patience), "the receiving thread kept waiting");
        Assert.Equal(ConnectState.disconnected, probe.TakeState());
        // A second Disconnect changes nothing, so it must not report a state either.
        probe.Client.Disconnect();
        Assert.Empty(probe.States);
        Assert.Equal(0, peer.Receive(new byte[1]));
    }

    [Fact]
    public void Send_WritesOneLengthPrefixedFrameAsGiven_OnlyWhileConnected()
    {
        using var probe = new SocketProbe();
        // The probe has not connected yet, so the message is refused.
        Assert.False(probe.Client.SendRTCMessage(new RTCMessage(abcBytes)));
        using Socket peer = probe.Connect();
        byte[] big = Pattern(70000);
        // Text is sent one byte per character, so these three characters become 61 00 FF, with no
        // flag and no mask in this direction.
        Assert.True(probe.Client.SendRTCMessage(new RTCMessage("a\0\u00ff")));
        Assert.True(probe.Client.SendRTCMessage(new RTCMessage(big)));
        // A message without content is refused even while the connection is up.
        Assert.False(probe.Client.SendRTCMessage(new RTCMessage((byte[]?)null)));
        Assert.Equal(new byte[] { 0, 0, 0, 3, 0x61, 0x00, 0xFF }, Receive(peer, 7));
        // Four length bytes and 70000 of content, read directly after the first frame, so stray
        // bytes between the two would show.
        Assert.Equal(Length(70000).Concat(big), Receive(peer, 70004));
    }

    [Fact]
    public void DroppedConnection_NeitherReportsNorReceives_AfterAReconnect()
    {
        using var probe = new SocketProbe();
        using Socket oldPeer = probe.Connect();
        probe.Client.Disconnect();
        // Takes the expected report out of the queue, so that the empty check at the end speaks
        // only of the old connection.
        Assert.Equal(ConnectState.disconnected, probe.TakeState());
        using Socket newPeer = probe.Connect();

        // The old connection's server end talks and closes: nothing of it may surface on the new session.
        try
        {
            // The client has already closed its end, so this write may fail or succeed; both are
            // fine.
            oldPeer.Send(Frame(0, Scramble(abcBytes)));
        }
        catch (SocketException)
        {
        }
        oldPeer.Close();
        // A full round trip on the new session gives anything leaking from the old one time to
        // show up before the queues are checked.
        Assert.True(probe.Client.SendRTCMessage(new RTCMessage(endBytes)));
        Assert.Equal(Length(3).Concat(endBytes), Receive(newPeer, 7));
        newPeer.Send(Frame(0, Scramble(endBytes)));
        Assert.Equal(endBytes, probe.TakeMessage());
        Assert.Empty(probe.Messages);
        Assert.Empty(probe.States);
        Assert.Equal(ConnectState.connected, probe.Client.State);
    }

    [Fact]
    public void ConnectAfterAFailure_WithoutADisconnect_StartsAFreshSession()
    {
        using var probe = new SocketProbe();
        Socket broken = probe.Connect();
        // The client is left in its failed state on purpose: the next Connect has to replace the
        // dead session by itself.
        broken.Close();
        Assert.Equal(ConnectState.connectFail, probe.TakeState());

        using Socket fresh = probe.Connect();
        fresh.Send(Frame(0, Scramble(abcBytes)));
        Assert.Equal(abcBytes, probe.TakeMessage());
        Assert.True(probe.Client.SendRTCMessage(new RTCMessage(endBytes)));
        Assert.Equal(Length(3).Concat(endBytes), Receive(fresh, 7));
        // The close of the first connection was reported once, and nothing more of it may follow
        // into the new session.
        Assert.Empty(probe.States);
    }

    [Fact]
    public void ThrowingHandler_DoesNotEndTheReceiver()
    {
        using var probe = new SocketProbe();
        int calls = 0;
        // Throws on the first message only. That message must still reach the probe's queue, and
        // the second shows that the receiving thread survived.
        probe.Client.DataReceivedEvent += _ =>
        {
            if (Interlocked.Increment(ref calls) == 1)
            {
                throw new InvalidOperationException("handler fault");
            }
        };
        using Socket peer = probe.Connect();
        peer.Send(Frame(0, Scramble(abcBytes)));
        peer.Send(Frame(0, Scramble(endBytes)));
        Assert.Equal(abcBytes, probe.TakeMessage());
        Assert.Equal(endBytes, probe.TakeMessage());
        Assert.Equal(ConnectState.connected, probe.Client.State);
    }

    [Fact]
    public void LengthPrefix_IsBigEndian_AndMessagesKeepTheirBytes()
    {
        Assert.Equal(new byte[] { 0x12, 0x34, 0x56, 0x78 }, RTCUtility.ConvertIntToBytes(0x12345678));
        // FF FF FF FE is -2 as a signed big-endian number; the fifth byte is ignored, while fewer
        // than four are an error.
        Assert.Equal(-2, RTCUtility.ConvertBytesToInt(new byte[] { 0xFF, 0xFF, 0xFF, 0xFE, 9 }));
        Assert.Throws<ArgumentException>(() => RTCUtility.ConvertBytesToInt(new byte[3]));
        byte[] raw = { 1, 0xFF };
        var m = new RTCMessage(raw);
        // The message keeps the caller's array itself, so a later change to that array changes the
        // message.
        Assert.Same(raw, m.Content);
        Assert.Equal("\u0001\u00ff", m.String);
        // Only the low byte of a character survives: 1234 becomes 34 and 0100 becomes 00.
        Assert.Equal(new byte[] { 0x34, 0x00 }, new RTCMessage("\u1234\u0100").Content);
    }

    /// <summary>
    /// Rewrites the last four bytes of a gzip stream, where the uncompressed size is stored in
    /// little-endian order. It works on a copy, so the input stays valid.
    /// </summary>
    private static byte[] StoredSize(byte[] gzip, uint size)
    {
        byte[] copy = (byte[])gzip.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(copy.Length - 4), size);
        return copy;
    }

    /// <summary>
    /// Collects exactly count bytes over as many receives as that takes. An early close fails the
    /// assertion, and silence past the timeout throws.
    /// </summary>
    private static byte[] Receive(Socket peer, int count)
    {
        peer.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        byte[] b = new byte[count];
        int got = 0;
        while (got < count)
        {
            int n = peer.Receive(b, got, count - got, SocketFlags.None);
            Assert.True(n > 0, "the client closed early");
            got += n;
        }
        return b;
    }
}
