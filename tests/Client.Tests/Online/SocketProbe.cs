using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;

namespace Client.Tests.Online;

/// <summary>
/// A loopback game-server stand-in for one test, and a client wired to record its states and messages.
/// Waits are bounded; nothing sleeps.
/// </summary>
internal sealed class SocketProbe : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public SocketProbe()
    {
        listener.Start();
        Client = new RealTimeClient("127.0.0.1:" + Port);
        Client.ConnectionStateChangedEvent += (sender, s) =>
        {
            Assert.Same(Client, sender);
            States.Add(s);
        };
        Client.DataReceivedEvent += m => Messages.Add(m.Content!);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public RealTimeClient Client { get; }

    public BlockingCollection<ConnectState> States { get; } = new();

    public BlockingCollection<byte[]> Messages { get; } = new();

    /// <summary>Connects the client and returns the server's end of the connection once the client reports connected.</summary>
    public Socket Connect()
    {
        Client.Connect();
        Socket peer = Accept();
        Assert.Equal(new[] { ConnectState.connecting, ConnectState.connected }, TakeStates(2));
        return peer;
    }

    public Socket Accept()
    {
        Task<Socket> accept = listener.AcceptSocketAsync();
        Assert.True(accept.Wait(Patience), "the client never connected");
        accept.Result.NoDelay = true;
        return accept.Result;
    }

    public ConnectState[] TakeStates(int count) => Enumerable.Range(0, count).Select(_ => TakeState()).ToArray();

    public ConnectState TakeState()
    {
        Assert.True(States.TryTake(out ConnectState s, Patience), "no state change arrived");
        return s;
    }

    public byte[] TakeMessage()
    {
        Assert.True(Messages.TryTake(out byte[]? m, Patience), "no message arrived");
        return m!;
    }

    public void Dispose()
    {
        Client.Disconnect();
        listener.Stop();
    }

    /// <summary>A server frame: length (flag included), flag, payload.</summary>
    public static byte[] Frame(byte flag, byte[] payload)
    {
        byte[] f = new byte[5 + payload.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(f, payload.Length + 1);
        f[4] = flag;
        payload.CopyTo(f, 5);
        return f;
    }

    /// <summary>Just a length prefix.</summary>
    public static byte[] Length(int n)
    {
        byte[] f = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(f, n);
        return f;
    }

    public static byte[] Xor(byte[] message, byte mask) => message.Select(b => (byte)(b ^ mask)).ToArray();

    /// <summary>The mask rule written out: low 8 bits of the length, 1 when those are 0.</summary>
    public static byte[] Scramble(byte[] message) => Xor(message, message.Length % 256 == 0 ? (byte)1 : (byte)message.Length);

    public static byte[] Gzip(byte[] data)
    {
        var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true))
        {
            gz.Write(data);
        }
        return ms.ToArray();
    }

    public static byte[] Pattern(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 3)).ToArray();
}
