using System.Net.NetworkInformation;

namespace MorvaneHot.Platform;

/// <summary>
/// One ICMP echo to an address, polled by the main thread: <see cref="isDone"/> turns true once the echo answered,
/// failed or ran out of its time; <see cref="time"/> is then the round trip in milliseconds, or -1 when there was no
/// answer. The system's echo runs on its own threads, which write the time first and the flag last.
/// </summary>
public sealed class IcmpEcho : IDisposable
{
    /// <summary>How long one echo waits for its answer.</summary>
    public const int TimeoutMilliseconds = 2000;

    private readonly Ping ping = new();
    private volatile bool done;
    private int roundTrip = -1;

    /// <summary>Sends the echo to <paramref name="address"/> (an IP address text) at once.</summary>
    public IcmpEcho(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        _ = RunAsync(address);
    }

    private IcmpEcho()
    {
    }

    /// <summary>An echo that never ends, as one whose answer is lost on the way (tests).</summary>
    internal static IcmpEcho Unanswered() => new();

    /// <summary>True once the echo has ended, answered or not. Any thread.</summary>
    public bool isDone => done;

    /// <summary>The round trip in milliseconds once <see cref="isDone"/>, -1 without an answer (or before).</summary>
    public int time => done ? Volatile.Read(ref roundTrip) : -1;

    /// <summary>Releases the system's echo; a pending answer is dropped.</summary>
    public void Dispose() => ping.Dispose();

    private async Task RunAsync(string address)
    {
        try
        {
            PingReply reply = await ping.SendPingAsync(address, TimeoutMilliseconds).ConfigureAwait(false);
            if (reply.Status == IPStatus.Success)
            {
                Volatile.Write(ref roundTrip, (int)Math.Min(int.MaxValue, reply.RoundtripTime));
            }
        }
        catch (Exception ex) when (ex is PingException or ArgumentException or InvalidOperationException or ObjectDisposedException or NotSupportedException)
        {
            // No echo facility for this process or address: the echo ends without an answer.
        }
        done = true;
    }
}
