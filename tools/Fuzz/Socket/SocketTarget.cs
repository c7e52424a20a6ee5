using System.Net;
using System.Net.Sockets;

namespace Fuzz.Socket;

/// <summary>
/// The frame target's byte streams written over loopback, in random pieces, to a real <see cref="RealTimeClient"/>
/// that then sees the peer close. Its look-up, connect and receiving threads must raise nothing (an exception there
/// would end the worker process, which the supervisor flags), and it must end in a failure state, never hang.
/// </summary>
public sealed class SocketTarget : IFuzzTarget
{
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(4);
    private TcpListener? listener;

    /// <inheritdoc/>
    public string Name => "socket";

    /// <inheritdoc/>
    public string Description => "server byte streams sent over loopback to a real RealTimeClient, which then sees the peer close";

    /// <inheritdoc/>
    public void Setup(FuzzSettings settings)
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
    }

    /// <inheritdoc/>
    public byte[] Generate(Random random)
    {
        byte[] wire = FrameTarget.MakeWire(random);
        byte[] input = new byte[4 + wire.Length];
        BitConverter.TryWriteBytes(input, random.Next());
        wire.CopyTo(input, 4);
        return input;
    }

    /// <inheritdoc/>
    public string Run(byte[] input)
    {
        var pieces = new Random(BitConverter.ToInt32(input));
        int port = ((IPEndPoint)listener!.LocalEndpoint).Port;
        var client = new RealTimeClient("127.0.0.1:" + port);
        using var ended = new ManualResetEventSlim();
        int messages = 0;
        client.DataReceivedEvent += _ => Interlocked.Increment(ref messages);
        client.ConnectionStateChangedEvent += (_, s) =>
        {
            if (s is ConnectState.connectFail or ConnectState.disconnected)
            {
                ended.Set();
            }
        };
        try
        {
            client.Connect();
            if (!listener.Server.Poll(patience, SelectMode.SelectRead))
            {
                throw new TimeoutException("the client never connected");
            }
            using System.Net.Sockets.Socket peer = listener.AcceptSocket();
            peer.NoDelay = true;
            try
            {
                for (int at = 4; at < input.Length;)
                {
                    int n = Math.Min(input.Length - at, 1 + pieces.Next(pieces.Next(2) == 0 ? 16 : 65536));
                    peer.Send(input, at, n, SocketFlags.None);
                    at += n;
                }
                peer.Shutdown(SocketShutdown.Send);
            }
            catch (SocketException)
            {
                // The client may drop the connection at a bad frame before everything is written.
            }
            if (!ended.Wait(patience))
            {
                throw new TimeoutException($"the client stayed {client.State} after the peer closed");
            }
            return client.State + (messages > 0 ? "-after-messages" : "");
        }
        finally
        {
            client.Disconnect();
        }
    }
}
