using System.Buffers.Binary;
using System.IO.Compression;

namespace StandIns;

/// <summary>
/// The stand-in game server's wire format and its small echo protocol.
/// <para>
/// Framing, as the client expects it. Client to server: a 4-byte big-endian length, then that many message bytes.
/// Server to client: a 4-byte big-endian length N that counts a flag byte, the flag, then N-1 payload bytes. The
/// message is always scrambled first: every byte is XORed with the low 8 bits of the message length (1 when those
/// are 0). A scrambled message shorter than <see cref="CompressFrom"/> bytes goes out raw (flag 0); a longer one is
/// gzip-compressed (flag 1).
/// </para>
/// <para>
/// Protocol (ours): every request gets exactly one answer, in order. The request "ping" is answered "pong";
/// a request "big:N" (N a decimal count from 0 to <see cref="MaxBigAnswer"/>) is answered with N bytes of the
/// repeating text "0123456789"; any other request is echoed back unchanged. A request longer than
/// <see cref="MaxRequestLength"/>, or a negative length, ends the connection.
/// </para>
/// </summary>
public static class GameServerProtocol
{
    /// <summary>Messages at least this long are sent gzip-compressed; shorter ones raw.</summary>
    public const int CompressFrom = 1024;

    /// <summary>Longest request the stand-in reads; a longer one ends the connection (bounded memory per peer).</summary>
    public const int MaxRequestLength = 1024 * 1024;

    /// <summary>Largest answer a "big:N" request may ask for.</summary>
    public const int MaxBigAnswer = 4 * 1024 * 1024;

    /// <summary>The answer to one request, as the protocol above says.</summary>
    public static byte[] Answer(ReadOnlySpan<byte> request)
    {
        if (request.SequenceEqual("ping"u8))
        {
            return "pong"u8.ToArray();
        }
        if (request.StartsWith("big:"u8) && request.Length <= 4 + 7
            && int.TryParse(request[4..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int count)
            && count <= MaxBigAnswer)
        {
            byte[] big = new byte[count];
            for (int i = 0; i < count; i++)
            {
                big[i] = (byte)('0' + i % 10);
            }
            return big;
        }
        return request.ToArray();
    }

    /// <summary>XORs every byte with the length's low 8 bits (1 when those are 0); applying it twice gives the message back.</summary>
    public static byte[] Scramble(ReadOnlySpan<byte> message)
    {
        byte mask = (byte)(message.Length % 256 == 0 ? 1 : message.Length % 256);
        byte[] result = new byte[message.Length];
        for (int i = 0; i < message.Length; i++)
        {
            result[i] = (byte)(message[i] ^ mask);
        }
        return result;
    }

    /// <summary>One server frame carrying <paramref name="message"/>: scrambled, and compressed when it is long.</summary>
    public static byte[] EncodeFrame(ReadOnlySpan<byte> message)
    {
        byte[] scrambled = Scramble(message);
        return message.Length >= CompressFrom ? Frame(1, Gzip(scrambled)) : Frame(0, scrambled);
    }

    /// <summary>A server frame around <paramref name="payload"/> as it stands: length of flag and payload, the flag, the payload.</summary>
    public static byte[] Frame(byte flag, ReadOnlySpan<byte> payload)
    {
        byte[] frame = new byte[5 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length + 1);
        frame[4] = flag;
        payload.CopyTo(frame.AsSpan(5));
        return frame;
    }

    /// <summary>One gzip stream of <paramref name="data"/>, as frames with flag 1 carry it.</summary>
    public static byte[] Gzip(ReadOnlySpan<byte> data)
    {
        var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(data);
        }
        return packed.ToArray();
    }

    /// <summary>
    /// Reads one client request. Null at a clean end of the stream (also when it ends inside a frame); a length
    /// outside 0 to <see cref="MaxRequestLength"/> is an <see cref="InvalidDataException"/>.
    /// </summary>
    public static async Task<byte[]?> ReadRequestAsync(Stream stream, CancellationToken token)
    {
        byte[] head = new byte[4];
        if (!await ReadExactlyAsync(stream, head, token).ConfigureAwait(false))
        {
            return null;
        }
        int length = BinaryPrimitives.ReadInt32BigEndian(head);
        if (length < 0 || length > MaxRequestLength)
        {
            throw new InvalidDataException($"request length {length} is outside 0 to {MaxRequestLength}");
        }
        byte[] body = new byte[length];
        return await ReadExactlyAsync(stream, body, token).ConfigureAwait(false) ? body : null;
    }

    /// <summary>
    /// Serves one connection: answers each request in order until the peer closes, a request is malformed, nothing
    /// arrives for <paramref name="idleTimeout"/>, or <paramref name="token"/> is cancelled. Never throws.
    /// </summary>
    public static async Task ServeAsync(Stream stream, TimeSpan idleTimeout, CancellationToken token)
    {
        try
        {
            while (true)
            {
                using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
                idle.CancelAfter(idleTimeout);
                byte[]? request = await ReadRequestAsync(stream, idle.Token).ConfigureAwait(false);
                if (request == null)
                {
                    return;
                }
                await stream.WriteAsync(EncodeFrame(Answer(request)), token).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or InvalidDataException
            or System.Net.Sockets.SocketException or ObjectDisposedException)
        {
            // The peer went away, sent something unusable or nothing for too long, or the services are stopping.
        }
    }

    private static async Task<bool> ReadExactlyAsync(Stream stream, byte[] buffer, CancellationToken token)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(read), token).ConfigureAwait(false);
            if (n == 0)
            {
                return false;
            }
            read += n;
        }
        return true;
    }
}
