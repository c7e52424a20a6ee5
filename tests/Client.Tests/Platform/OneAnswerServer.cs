/*
 * Gives network tests a local peer: the constructor starts listening and launches an accept loop,
 * which serves each connection on a task of its own until Dispose cancels the shared stop token.
 * Accepted connections are counted, so a test can tell whether a page was fetched twice. Ok builds
 * a complete answer to pass in, while RefusedPort serves tests that need a failing connect.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Client.Tests.Platform;

/// <summary>A loopback listener that answers every request with one fixed text (or, given null, holds it unanswered).</summary>
internal sealed class OneAnswerServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; the real number can be read once Start has bound
    /// it.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private int requests;

    public OneAnswerServer(string? answer)
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Url = $"http://127.0.0.1:{Port}/page";
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    // Cancelling the token or stopping the listener ends the wait with an
                    // exception, which is the loop's normal way out.
                    client = await listener.AcceptTcpClientAsync(stop.Token);
                }
                catch (Exception)
                {
                    return;
                }
                Interlocked.Increment(ref requests);
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        var buffer = new byte[4096];
                        try
                        {
                            // One read of up to 4096 bytes is enough, as the request's content is
                            // ignored.
                            _ = await client.GetStream().ReadAsync(buffer, stop.Token);
                            if (answer == null)
                            {
                                // Keeps the connection open and silent until Dispose cancels the
                                // delay; the exception then closes the client.
                                await Task.Delay(Timeout.Infinite, stop.Token);
                            }
                            await client.GetStream().WriteAsync(Encoding.UTF8.GetBytes(answer!), stop.Token);
                        }
                        catch (Exception)
                        {
                        }
                    }
                });
            }
        });
    }

    public string Url { get; }

    public int Port { get; }

    /// <summary>A loopback port nothing listens on (connects to it are refused).</summary>
    public static int RefusedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A whole 200 answer carrying <paramref name="body"/>.</summary>
    public static string Ok(string body) =>
        $"HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    public int Requests => Volatile.Read(ref requests);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
