using StandIns;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// Messages through <see cref="RealTimeClient"/> over loopback: server frames of 64 bytes (raw) and 64 KiB (gzip),
/// each scrambled, decoded and delivered to a handler; and 64-byte client messages written as frames. Each beside
/// its floor in the same run: a plain socket loop moving the same bytes (reading each frame's length and body, or
/// writing the same frames) without decoding.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SocketBenchmarks
{
    private const int SmallCount = 20_000;
    private const int LargeCount = 200;

    private TcpListener listener = null!;
    private RealTimeClient client = null!;
    private Socket clientPeer = null!;
    private Socket plainClient = null!;
    private Socket plainPeer = null!;
    private byte[] smallFrames = null!;
    private byte[] largeFrames = null!;
    private RTCMessage smallMessage = null!;
    private byte[] smallClientFrame = null!;
    private readonly SemaphoreSlim arrived = new(0);
    private int wanted;
    private int received;

    [GlobalSetup]
    public void Setup()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        client = new RealTimeClient("127.0.0.1:" + port);
        using var connected = new ManualResetEventSlim();
        client.ConnectionStateChangedEvent += (_, s) =>
        {
            if (s == ConnectState.connected)
            {
                connected.Set();
            }
        };
        client.DataReceivedEvent += _ =>
        {
            if (Interlocked.Increment(ref received) == wanted)
            {
                arrived.Release();
            }
        };
        client.Connect();
        clientPeer = listener.AcceptSocket();
        clientPeer.NoDelay = true;
        if (!connected.Wait(TimeSpan.FromSeconds(10)))
        {
            throw new InvalidOperationException("the client never connected");
        }
        plainClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        plainClient.Connect(IPAddress.Loopback, port);
        plainPeer = listener.AcceptSocket();
        plainPeer.NoDelay = true;

        var random = new Random(3);
        byte[] small = new byte[64];
        random.NextBytes(small);
        byte[] large = new byte[65536];
        for (int i = 0; i < large.Length; i++)
        {
            large[i] = (byte)(i % 251 ^ (i >> 9));
        }
        smallFrames = Repeat(GameServerProtocol.Frame(0, GameServerProtocol.Scramble(small)), SmallCount);
        largeFrames = Repeat(GameServerProtocol.Frame(1, GameServerProtocol.Gzip(GameServerProtocol.Scramble(large))), LargeCount);
        smallMessage = new RTCMessage(small);
        smallClientFrame = new byte[4 + small.Length];
        BinaryPrimitives.WriteInt32BigEndian(smallClientFrame, small.Length);
        small.CopyTo(smallClientFrame, 4);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        client.Disconnect();
        clientPeer.Dispose();
        plainClient.Dispose();
        plainPeer.Dispose();
        listener.Stop();
    }

    /// <summary>Floor: a plain socket loop reading 64-byte frames (length, then body).</summary>
    [Benchmark(OperationsPerInvoke = SmallCount, Baseline = true)]
    [BenchmarkCategory("small")]
    public void Receive64B_PlainSocket() => ReceivePlain(smallFrames, SmallCount);

    /// <summary>64-byte raw frames through the client: read, unscramble, delivered to a handler.</summary>
    [Benchmark(OperationsPerInvoke = SmallCount)]
    [BenchmarkCategory("small")]
    public void Receive64B_RealTimeClient() => ReceiveClient(smallFrames, SmallCount);

    /// <summary>Floor: a plain socket loop reading the same 64 KiB gzip frames without inflating them.</summary>
    [Benchmark(OperationsPerInvoke = LargeCount, Baseline = true)]
    [BenchmarkCategory("large")]
    public void Receive64KiBGzip_PlainSocket() => ReceivePlain(largeFrames, LargeCount);

    /// <summary>For reference: the plain loop that also inflates each payload, the part no client can skip.</summary>
    [Benchmark(OperationsPerInvoke = LargeCount)]
    [BenchmarkCategory("large")]
    public void Receive64KiBGzip_PlainSocketInflating() => ReceivePlain(largeFrames, LargeCount, inflate: true);

    /// <summary>64 KiB gzip frames through the client: read, inflate, check, unscramble, delivered.</summary>
    [Benchmark(OperationsPerInvoke = LargeCount)]
    [BenchmarkCategory("large")]
    public void Receive64KiBGzip_RealTimeClient() => ReceiveClient(largeFrames, LargeCount);

    /// <summary>Floor: the same 64-byte frames written with plain socket sends.</summary>
    [Benchmark(OperationsPerInvoke = SmallCount, Baseline = true)]
    [BenchmarkCategory("send")]
    public void Send64B_PlainSocket()
    {
        Task drain = Task.Run(() => Drain(plainPeer, smallClientFrame.Length * SmallCount));
        for (int i = 0; i < SmallCount; i++)
        {
            plainClient.Send(smallClientFrame);
        }
        drain.Wait();
    }

    /// <summary>64-byte messages written by the client's send path.</summary>
    [Benchmark(OperationsPerInvoke = SmallCount)]
    [BenchmarkCategory("send")]
    public void Send64B_RealTimeClient()
    {
        Task drain = Task.Run(() => Drain(clientPeer, smallClientFrame.Length * SmallCount));
        for (int i = 0; i < SmallCount; i++)
        {
            client.SendRTCMessage(smallMessage);
        }
        drain.Wait();
    }

    private void ReceiveClient(byte[] frames, int count)
    {
        received = 0;
        wanted = count;
        Task send = Task.Run(() => clientPeer.Send(frames));
        if (!arrived.Wait(TimeSpan.FromSeconds(60)))
        {
            throw new InvalidOperationException($"only {received} of {count} messages arrived");
        }
        send.Wait();
    }

    private void ReceivePlain(byte[] frames, int count, bool inflate = false)
    {
        Task send = Task.Run(() => plainPeer.Send(frames));
        byte[] buffer = new byte[131072];
        byte[] inflated = new byte[65536];
        for (int i = 0; i < count; i++)
        {
            ReadExactly(plainClient, buffer, 4);
            int n = BinaryPrimitives.ReadInt32BigEndian(buffer);
            ReadExactly(plainClient, buffer, n);
            if (inflate)
            {
                using var gzip = new GZipStream(new MemoryStream(buffer, 1, n - 1), CompressionMode.Decompress);
                gzip.ReadAtLeast(inflated, inflated.Length, throwOnEndOfStream: false);
            }
        }
        send.Wait();
    }

    private static void ReadExactly(Socket s, byte[] buffer, int count)
    {
        for (int got = 0; got < count;)
        {
            int n = s.Receive(buffer, got, count - got, SocketFlags.None);
            if (n <= 0)
            {
                throw new InvalidOperationException("the peer closed");
            }
            got += n;
        }
    }

    private static void Drain(Socket s, int total)
    {
        byte[] buffer = new byte[65536];
        for (int got = 0; got < total;)
        {
            got += s.Receive(buffer, 0, Math.Min(buffer.Length, total - got), SocketFlags.None);
        }
    }




    private static byte[] Repeat(byte[] frame, int count)
    {
        byte[] all = new byte[frame.Length * count];
        for (int i = 0; i < count; i++)
        {
            frame.CopyTo(all, i * frame.Length);
        }
        return all;
    }
}
