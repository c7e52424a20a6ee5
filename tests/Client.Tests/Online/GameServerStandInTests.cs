using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using StandIns;

namespace Client.Tests.Online;

/// <summary>The stand-in game server's frames, decoded by the real client over loopback.</summary>
public sealed class GameServerStandInTests : IAsyncLifetime
{
    private StandInServices services = null!;

    /// <summary>
    /// The content root is a path with a fresh GUID that is never created, so these tests run
    /// without any content.
    /// </summary>
    public async Task InitializeAsync() =>
        services = await StandInServices.StartAsync(new StandInOptions { ContentRoot = Path.Combine(Path.GetTempPath(), "no-content-" + Guid.NewGuid().ToString("N")) });

    public async Task DisposeAsync() => await services.DisposeAsync();

    /// <summary>
    /// Repeats 0 to 9, so Digits(12) is "012345678901"; lost or shifted bytes show up in the
    /// comparison.
    /// </summary>
    private static string Digits(int n) => string.Concat(Enumerable.Range(0, n).Select(i => (char)('0' + i % 10)));

    /// <summary>Request, the answer the client must decode, and the flag the answer travels with.</summary>
    public static TheoryData<string, string, byte> Exchanges => new()
    {
        { "ping", "pong", 0 },
        { "hello\0there", "hello\0there", 0 },
        { "big:255", Digits(255), 0 },
        { "big:256", Digits(256), 0 },
        { "big:1023", Digits(1023), 0 },
        { "big:1024", Digits(1024), 1 },
        { "big:100000", Digits(100000), 1 },
        { "big:-1", "big:-1", 0 },
        { "big:99999999", "big:99999999", 0 },
    };

    [Theory]
    [MemberData(nameof(Exchanges))]
    public void Answers_AreFramedSoTheClientDecodesThem(string request, string answer, byte flag)
    {
        // Latin1 maps each character to one byte, so the zero character in "hello\0there" passes
        // through unchanged.
        byte[] req = Encoding.Latin1.GetBytes(request);
        // The flag is the fifth byte of the frame. It changes between 1023 and 1024 bytes of
        // answer, which is why the cases sit on both sides of that limit.
        Assert.Equal(flag, GameServerProtocol.EncodeFrame(GameServerProtocol.Answer(req))[4]);

        var states = new BlockingCollection<ConnectState>();
        // Filled from the client's event and emptied by the test; TryTake waits for a message, up
        // to the given patience, instead of polling. The handlers are attached before Connect, so
        // nothing that arrives early is missed.
        var messages = new BlockingCollection<byte[]>();
        var client = new RealTimeClient(services.GameServerAddress);
        client.ConnectionStateChangedEvent += (_, s) => states.Add(s);
        client.DataReceivedEvent += m => messages.Add(m.Content!);
        try
        {
            client.Connect();
            Assert.True(SpinWait.SpinUntil(() => client.State == ConnectState.connected, SocketProbe.Patience));
            // Two requests in a row: answers come back one frame each, in order.
            Assert.True(client.SendRTCMessage(new RTCMessage(req)));
            Assert.True(client.SendRTCMessage(new RTCMessage("ping")));
            Assert.True(messages.TryTake(out byte[]? first, SocketProbe.Patience));
            Assert.Equal(answer, Encoding.Latin1.GetString(first!));
            Assert.True(messages.TryTake(out byte[]? second, SocketProbe.Patience));
            Assert.Equal("pong", Encoding.Latin1.GetString(second!));
            Assert.Equal(ConnectState.connected, client.State);
        }
        finally
        {
            client.Disconnect();
        }
    }

    /// <summary>
    /// Covers a negative length, the first value above the limit and the largest int.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(GameServerProtocol.MaxRequestLength + 1)]
    [InlineData(int.MaxValue)]
    public async Task RequestLengthOutOfBounds_EndsTheConnection(int length)
    {
        using var peer = new TcpClient();
        await peer.ConnectAsync(services.GameServerEndPoint);
        byte[] head = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(head, length);
        NetworkStream stream = peer.GetStream();
        // Only the four length bytes are sent, so the server has to decide on the length alone,
        // without waiting for a body.
        await stream.WriteAsync(head);
        using var timeout = new CancellationTokenSource(SocketProbe.Patience);
        // A read of 0 bytes means the other side closed the stream. If it stays open, the timeout
        // cancels the read and the test fails instead of hanging.
        Assert.Equal(0, await stream.ReadAsync(new byte[16], timeout.Token));
    }
}
