namespace MorvaneHot;

/// <summary>
/// Passes reads or writes through to an inner stream and fails once more than a limit has gone through, so data
/// from a server (an answer, a patch's output) cannot grow without bound. Owns the inner stream.
/// </summary>
internal sealed class BoundedStream : Stream
{
    private readonly Stream inner;
    private readonly long limit;
    private readonly string what;
    private long passed;

    /// <param name="inner">The stream read from or written to.</param>
    /// <param name="limit">Most bytes that may go through.</param>
    /// <param name="what">What the bytes are, for the error: "The answer", "The patched file".</param>
    public BoundedStream(Stream inner, long limit, string what)
    {
        this.inner = inner;
        this.limit = limit;
        this.what = what;
    }

    public override bool CanRead => inner.CanRead;

    public override bool CanSeek => false;

    public override bool CanWrite => inner.CanWrite;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => passed;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        int n = inner.Read(buffer, offset, count);
        passed += n;
        if (passed > limit)
        {
            throw TooLarge();
        }
        return n;
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        // Checked before writing: nothing past the limit reaches the inner stream.
        if (passed + count > limit)
        {
            throw TooLarge();
        }
        inner.Write(buffer, offset, count);
        passed += count;
    }

    public override void Flush() => inner.Flush();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }
        base.Dispose(disposing);
    }

    private InvalidDataException TooLarge() => new(what + " is larger than " + limit + " bytes; refusing it.");
}
