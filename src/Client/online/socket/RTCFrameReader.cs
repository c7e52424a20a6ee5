using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

/// <summary>What one call of <see cref="RTCFrameReader.Next"/> found.</summary>
internal enum FrameOutcome
{
    /// <summary>A message was decoded.</summary>
    Message,

    /// <summary>A frame was consumed without a message (flag only, or nobody listening).</summary>
    Dropped,

    /// <summary>The peer closed the connection.</summary>
    Closed,

    /// <summary>A frame that cannot be used: a bad length or a message over the cap. The stream is not usable after it.</summary>
    ReadError,

    /// <summary>A compressed frame could not be inflated. The frame was consumed whole, so the next one can be read.</summary>
    InflateError,
}

/// <summary>
/// Reads the server's frames from one connection: a 4-byte big-endian length N that counts a flag byte, then the
/// flag and N-1 payload bytes (gzip when the flag is 1), then the length-keyed unscramble. Owned by one receiving
/// thread; every decoding failure comes back as an outcome, only the receive function's own errors are raised.
/// </summary>
internal sealed class RTCFrameReader
{
    /// <summary>Largest frame, and largest inflated message, a peer may send; beyond it the connection is dropped.</summary>
    public const int MaxFrameLength = 64 * 1024 * 1024;

    /// <summary>Size of the buffer at the start and after a large frame.</summary>
    public const int BufferStep = RealTimeClient.ReceiveBufferSize;

    /// <summary>Largest buffer kept after a frame.</summary>
    public const int KeptBufferLength = 65536;

    private const int InflatePiece = 8192;

    // Deflate cannot expand data by more than about 1032 to 1; a stored size beyond that is a lie, and refusing it
    // before allocating keeps a small frame from reserving a large buffer.
    private const long MaxInflateRatio = 1032;

    private readonly Func<byte[], int, int, int> receive;
    private byte[] buffer = new byte[BufferStep];

    /// <summary>Reads through <paramref name="receive"/> (a socket read: buffer, offset, count, returning 0 at the end).</summary>
    public RTCFrameReader(Func<byte[], int, int, int> receive)
    {
        this.receive = receive;
    }

    /// <summary>Length of the receive buffer now (it grows for a large frame and shrinks back after a very large one).</summary>
    public int BufferLength => buffer.Length;

    /// <summary>Why the last read or inflate error happened, for the log.</summary>
    public string? LastError { get; private set; }

    /// <summary>
    /// Reads one whole frame. With <paramref name="deliver"/> false the frame is consumed and dropped without decoding.
    /// Raises only what the receive function raises.
    /// </summary>
    public FrameOutcome Next(bool deliver, out byte[]? message)
    {
        message = null;
        if (!ReadExactly(RealTimeClient.IntLength))
        {
            return FrameOutcome.Closed;
        }
        int n = BinaryPrimitives.ReadInt32BigEndian(buffer);
        if (n <= 0 || n > MaxFrameLength)
        {
            LastError = $"frame length {n} is outside 1 to {MaxFrameLength}";
            return FrameOutcome.ReadError;
        }
        if (!ReadBody(n))
        {
            return FrameOutcome.Closed;
        }
        try
        {
            if (n == 1 || !deliver)
            {
                return FrameOutcome.Dropped;
            }
            byte[]? body;
            if (buffer[0] == 1)
            {
                body = Inflate(buffer, 1, n - 1, out FrameOutcome failure);
                if (body == null)
                {
                    return failure;
                }
            }
            else
            {
                body = buffer.AsSpan(1, n - 1).ToArray();
            }
            Unscramble(body);
            message = body;
            return FrameOutcome.Message;
        }
        finally
        {
            if (buffer.Length > KeptBufferLength)
            {
                buffer = new byte[BufferStep];
            }
        }
    }

    /// <summary>XORs every byte with the low 8 bits of the message length (1 when those are 0); its own inverse.</summary>
    public static void Unscramble(byte[] message)
    {
        byte mask = (byte)message.Length;
        if (mask == 0)
        {
            mask = 1;
        }
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated && message.Length >= System.Numerics.Vector<byte>.Count)
        {
            var masks = new System.Numerics.Vector<byte>(mask);
            for (; i <= message.Length - System.Numerics.Vector<byte>.Count; i += System.Numerics.Vector<byte>.Count)
            {
                (new System.Numerics.Vector<byte>(message, i) ^ masks).CopyTo(message, i);
            }
        }
        for (; i < message.Length; i++)
        {
            message[i] ^= mask;
        }
    }

    // The buffer grows with what arrives, not with what the length claims: a peer that states 64 MiB and then
    // sends nothing more used to cost the whole claim at once.
    private bool ReadBody(int n)
    {
        int offset = 0;
        while (offset < n)
        {
            if (offset == buffer.Length)
            {
                long wanted = ((long)n + BufferStep - 1) / BufferStep * BufferStep;
                Array.Resize(ref buffer, (int)Math.Min(wanted, 2L * buffer.Length));
            }
            int read = receive(buffer, offset, Math.Min(n, buffer.Length) - offset);
            if (read <= 0)
            {
                return false;
            }
            offset += read;
        }
        return true;
    }

    private bool ReadExactly(int count)
    {
        int offset = 0;
        while (offset < count)
        {
            int read = receive(buffer, offset, count - offset);
            if (read <= 0)
            {
                return false;
            }
            offset += read;
        }
        return true;
    }

    // A payload is one or more gzip members one after another (RFC 1952); their texts join into one message. The
    // runtime's reader checks the trailer of every member it moves past, but stops quietly at a cut stream, so the
    // last trailer (CRC-32 and stored length, the payload's last 8 bytes) is checked here against the end of what
    // was inflated: a cut, damaged or padded payload delivers nothing. That size also bounds the work up front.
    private byte[]? Inflate(byte[] source, int offset, int count, out FrameOutcome failure)
    {
        failure = FrameOutcome.InflateError;
        if (count < 18)
        {
            LastError = "the gzip payload is shorter than its header and trailer";
            return null;
        }
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(source.AsSpan(offset + count - 8, 4));
        uint lastSize = BinaryPrimitives.ReadUInt32LittleEndian(source.AsSpan(offset + count - 4, 4));
        long cap = Math.Min(MaxFrameLength, count * MaxInflateRatio);
        if (lastSize > count * MaxInflateRatio)
        {
            LastError = $"the stored size {lastSize} cannot come from {count} compressed bytes";
            return null;
        }
        if (lastSize > MaxFrameLength)
        {
            LastError = $"the inflated message would be {lastSize} bytes, over {MaxFrameLength}";
            failure = FrameOutcome.ReadError;
            return null;
        }
        try
        {
            var output = new MemoryStream();
            byte[] piece = new byte[InflatePiece];
            using var gzip = new GZipStream(new MemoryStream(source, offset, count, writable: false), CompressionMode.Decompress);
            int read;
            while ((read = gzip.Read(piece, 0, piece.Length)) > 0)
            {
                output.Write(piece, 0, read);
                if (output.Length > cap)
                {
                    LastError = $"the gzip payload inflates past {cap} bytes";
                    return null;
                }
            }
            if (output.Length < lastSize)
            {
                LastError = "the gzip payload does not inflate to its stored size";
                return null;
            }
            ReadOnlySpan<byte> lastMember = output.GetBuffer().AsSpan((int)(output.Length - lastSize), (int)lastSize);
            if (Crc32.HashToUInt32(lastMember) != crc)
            {
                LastError = "the gzip payload fails its checksum";
                return null;
            }
            return output.ToArray();
        }
        catch (InvalidDataException e)
        {
            LastError = "the gzip payload is damaged: " + e.Message;
            return null;
        }
    }
}
