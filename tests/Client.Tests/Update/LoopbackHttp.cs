using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Client.Tests.Update;

/// <summary>
/// A bare HTTP/1.1 listener on 127.0.0.1 (port 0) whose answers the test writes itself, byte by byte if it
/// wants, so it can hold an answer back or trickle it. Every connection is handled by <see cref="Handler"/>.
/// </summary>
internal sealed class LoopbackHttp : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public LoopbackHttp(Func<string, Stream, Task> handler)
    {
        Handler = handler;
        listener.Start();
        _ = AcceptLoop();
    }

    /// <summary>Called with the request's path and query and the connection's stream; the connection closes when it returns.</summary>
    public Func<string, Stream, Task> Handler { get; }

    public string Url(string pathAndQuery) => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + pathAndQuery;

    public static byte[] Head(int status, string reason, long? length) =>
        Encoding.ASCII.GetBytes("HTTP/1.1 " + status + " " + reason + "\r\n" + (length is long l ? "Content-Length: " + l + "\r\n" : "") + "Connection: close\r\n\r\n");

    /// <summary>Writes a whole answer with the given status and body.</summary>
    public static async Task Answer(Stream s, int status, string reason, string body)
    {
        byte[] b = Encoding.UTF8.GetBytes(body);
        await s.WriteAsync(Head(status, reason, b.Length));
        await s.WriteAsync(b);
        await s.FlushAsync();
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try
            {
                c = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Serve(c);
        }
    }

    private async Task Serve(TcpClient c)
    {
        using (c)
        {
            try
            {
                NetworkStream s = c.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await s.ReadAsync(one, stop.Token) == 1)
                {
                    head.Append((char)one[0]);
                }
                string path = head.ToString().Split(' ', 3)[1];
                await Handler(path, s);
            }
            catch (Exception)
            {
                // The client hung up or the test ended: nothing to answer.
            }
        }
    }
}
