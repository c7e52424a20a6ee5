using System.Numerics;
using ICSharpCode.SharpZipLib.BZip2;

namespace MorvaneHot;

/// <summary>
/// Applies BSDIFF40 binary-diff patches (a 32-byte header, then bzip2-compressed control, diff and extra blocks)
/// to turn a cached bundle into its newer version. Patches come from content servers and are treated as hostile:
/// every failure is raised, and memory stays within two buffers of at most 1 MiB whatever the sizes.
/// </summary>
public static class BSDiffPatch
{
    /// <summary>The magic "BSDIFF40" read as one sign-magnitude integer.</summary>
    public const long FileSignature = 0x3034464649445342;

    /// <summary>Size of the patch header in bytes.</summary>
    public const int HeaderSize = 32;

    private const int ChunkSize = 1048576;

    // A step that neither adds nor copies moves nothing forward; a stream of them (a small bzip2 block can inflate
    // to gigabytes of zeros) would spin without end, so only this many in a row are accepted.
    private const int MaxIdleSteps = 1024;

    /// <summary>
    /// Writes the new file to <paramref name="output"/>: <paramref name="input"/> is the old file (readable and
    /// seekable), <paramref name="openPatchStream"/> opens a new read stream over the whole patch on each call (it is
    /// called four times, and every stream it returns is closed here). Neither <paramref name="input"/> nor
    /// <paramref name="output"/> is closed or sought. Raises "Corrupt patch." (invalid operation) for a bad header
    /// or a step past the new size, an end-of-stream error for a cut block, a range error for an old position
    /// outside the old file, and the decompressor's error for damaged bzip2 data. After an error the output holds
    /// whatever was written so far.
    /// </summary>
    public static void Apply(Stream input, Func<Stream> openPatchStream, Stream output)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(openPatchStream);
        ArgumentNullException.ThrowIfNull(output);

        long ctrlLength, diffLength, newSize;
        using (Stream header = OpenPatch(openPatchStream))
        {
            if (!header.CanRead)
            {
                throw new ArgumentException("Patch stream must be readable.", nameof(openPatchStream));
            }
            if (!header.CanSeek)
            {
                throw new ArgumentException("Patch stream must be seekable.", nameof(openPatchStream));
            }
            byte[] head = ReadExactly(header, HeaderSize);
            if (ReadInt64(head, 0) != FileSignature)
            {
                throw Corrupt();
            }
            ctrlLength = ReadInt64(head, 8);
            diffLength = ReadInt64(head, 16);
            newSize = ReadInt64(head, 24);
            // The new-file counters are 32-bit: sizes beyond them cannot describe a file this reader writes, and
            // keeping all three in that range also keeps the block offsets below from overflowing. Blocks that
            // would start past the end of the patch cannot be there.
            if (ctrlLength < 0 || diffLength < 0 || newSize < 0 ||
                ctrlLength > int.MaxValue || diffLength > int.MaxValue || newSize > int.MaxValue ||
                HeaderSize + ctrlLength + diffLength > header.Length)
            {
                throw Corrupt();
            }
        }

        // Memory follows the declared size, so a small patch never allocates two full chunks.
        int bufferSize = (int)Math.Min(ChunkSize, Math.Max(newSize, 1));
        byte[] newData = new byte[bufferSize];
        byte[] oldData = new byte[bufferSize];
        byte[] control = new byte[8];

        Stream? ctrlStream = null, diffStream = null, extraStream = null;
        Stream? ctrlReader = null, diffReader = null, extraReader = null;
        try
        {
            ctrlStream = OpenPatch(openPatchStream);
            ctrlStream.Seek(HeaderSize, SeekOrigin.Current);
            diffStream = OpenPatch(openPatchStream);
            diffStream.Seek(HeaderSize + ctrlLength, SeekOrigin.Current);
            extraStream = OpenPatch(openPatchStream);
            extraStream.Seek(HeaderSize + ctrlLength + diffLength, SeekOrigin.Current);
            ctrlReader = CheckedBZip2.Open(ctrlStream);
            diffReader = CheckedBZip2.Open(diffStream);
            extraReader = CheckedBZip2.Open(extraStream);

            long oldPosition = 0;
            long newPosition = 0;
            long oldLength = input.Length;
            int idleSteps = 0;
            while (newPosition < newSize)
            {
                long addLength = ReadControl(ctrlReader, control);
                long copyLength = ReadControl(ctrlReader, control);
                long seekLength = ReadControl(ctrlReader, control);
                // A negative length would move nothing and let the rest of the step run on stale positions.
                if (addLength < 0 || copyLength < 0 || newPosition + addLength > newSize)
                {
                    throw Corrupt();
                }
                // Before the start no stream position exists; past the end only matters once old bytes are read.
                if (oldPosition < 0 || (addLength > 0 && oldPosition > oldLength))
                {
                    throw new ArgumentOutOfRangeException(nameof(input), oldPosition,
                        "The patch moves the old-file position outside the old file.");
                }
                if (addLength > 0)
                {
                    input.Position = oldPosition;
                }
                long remaining = addLength;
                while (remaining > 0)
                {
                    int n = (int)Math.Min(remaining, bufferSize);
                    ReadExactly(diffReader, newData, 0, n);
                    // Old bytes past the end of the old file are not added: the diff byte passes as it is.
                    int m = (int)Math.Min(n, oldLength - input.Position);
                    ReadExactly(input, oldData, 0, m);
                    AddBytes(newData, oldData, m);
                    output.Write(newData, 0, n);
                    newPosition += n;
                    oldPosition += n;
                    remaining -= n;
                }

                if (newPosition + copyLength > newSize)
                {
                    throw Corrupt();
                }
                remaining = copyLength;
                while (remaining > 0)
                {
                    int n = (int)Math.Min(remaining, bufferSize);
                    ReadExactly(extraReader, newData, 0, n);
                    output.Write(newData, 0, n);
                    newPosition += n;
                    remaining -= n;
                }

                // Like the lengths, a seek is a 32-bit amount; a larger one is not a patch this reader can follow.
                if (seekLength > int.MaxValue || seekLength < -int.MaxValue)
                {
                    throw Corrupt();
                }
                oldPosition += seekLength;
                idleSteps = addLength == 0 && copyLength == 0 ? idleSteps + 1 : 0;
                if (idleSteps > MaxIdleSteps)
                {
                    throw Corrupt();
                }
            }
        }
        finally
        {
            // Each reader owns its patch stream; a stream whose reader was never made is closed on its own.
            CloseQuietly(extraReader ?? extraStream);
            CloseQuietly(diffReader ?? diffStream);
            CloseQuietly(ctrlReader ?? ctrlStream);
        }
    }

    /// <summary>
    /// Applies the patch file at <paramref name="patchPath"/> to the file at <paramref name="oldPath"/> and puts
    /// the result at <paramref name="newPath"/> (which may be the old file itself). The result is written under a
    /// temporary name beside <paramref name="newPath"/> and moved into place only when the patch applied whole, so
    /// a failure leaves every existing file as it was; the error is raised as <see cref="Apply"/> raises it.
    /// </summary>
    public static void ApplyFile(string oldPath, string patchPath, string newPath)
    {
        ArgumentNullException.ThrowIfNull(oldPath);
        ArgumentNullException.ThrowIfNull(patchPath);
        ArgumentNullException.ThrowIfNull(newPath);
        string target = Path.GetFullPath(newPath);
        string temp = TempFiles.Beside(target);
        try
        {
            using (var input = new FileStream(oldPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                Apply(input, () => new FileStream(patchPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16), output);
                output.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    /// <summary>
    /// Decodes one 8-byte sign-magnitude integer at <paramref name="offset"/>: bytes 0 to 6 and the low 7 bits of
    /// byte 7 are the magnitude, least significant first; bit 7 of byte 7 is the sign.
    /// </summary>
    public static long ReadInt64(byte[] buf, int offset)
    {
        ArgumentNullException.ThrowIfNull(buf);
        if (offset < 0 || offset > buf.Length - 8)
        {
            throw new ArgumentOutOfRangeException(nameof(offset));
        }
        long value = buf[offset + 7] & 0x7F;
        for (int i = 6; i >= 0; i--)
        {
            value = (value << 8) | buf[offset + i];
        }
        return (buf[offset + 7] & 0x80) != 0 ? -value : value;
    }

    /// <summary>A new array of <paramref name="count"/> bytes filled from <paramref name="stream"/>; raises an end-of-stream error when it ends first.</summary>
    public static byte[] ReadExactly(Stream stream, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        byte[] buffer = new byte[count];
        ReadExactly(stream, buffer, 0, count);
        return buffer;
    }

    /// <summary>
    /// Reads until <paramref name="count"/> bytes have arrived at <paramref name="buffer"/>[<paramref name="offset"/>]
    /// onward, calling the stream's read as often as needed; raises an end-of-stream error when it ends first.
    /// </summary>
    public static void ReadExactly(Stream stream, byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(buffer);
        if (offset < 0 || offset > buffer.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(offset));
        }
        if (count < 0 || count > buffer.Length - offset)
        {
            throw new ArgumentOutOfRangeException(nameof(count));
        }
        while (count > 0)
        {
            int read = stream.Read(buffer, offset, count);
            if (read <= 0)
            {
                throw new EndOfStreamException();
            }
            offset += read;
            count -= read;
        }
    }

    // Byte-wise addition modulo 256, a vector at a time: on a large bundle this loop runs over every byte.
    private static void AddBytes(byte[] target, byte[] addend, int count)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            for (; i <= count - Vector<byte>.Count; i += Vector<byte>.Count)
            {
                (new Vector<byte>(target, i) + new Vector<byte>(addend, i)).CopyTo(target, i);
            }
        }
        for (; i < count; i++)
        {
            target[i] += addend[i];
        }
    }

    private static long ReadControl(Stream reader, byte[] control)
    {
        ReadExactly(reader, control, 0, 8);
        return ReadInt64(control, 0);
    }

    private static Stream OpenPatch(Func<Stream> openPatchStream) =>
        openPatchStream() ?? throw new ArgumentException("Patch stream must be readable.", nameof(openPatchStream));

    private static InvalidOperationException Corrupt() => new("Corrupt patch.");

    private static void CloseQuietly(Stream? stream)
    {
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // Closing a read stream has nothing left to lose; the step's own error (if any) is the one to report.
        }
    }

    /// <summary>
    /// A bzip2 reader whose failures on damaged data are always the decompressor's error. The library's decoder
    /// trusts the tables it reads and can fail with index, null or range faults on hostile bytes; those become one
    /// <see cref="BZip2Exception"/> so the caller sees a damaged block, not a programming fault.
    /// </summary>
    private sealed class CheckedBZip2 : Stream
    {
        private readonly BZip2InputStream inner;

        private CheckedBZip2(BZip2InputStream inner) => this.inner = inner;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        /// <summary>Opens a reader over <paramref name="source"/>, which it then owns.</summary>
        public static CheckedBZip2 Open(Stream source)
        {
            try
            {
                return new CheckedBZip2(new BZip2InputStream(source));
            }
            catch (Exception e) when (IsDecoderFault(e))
            {
                throw Damaged(e);
            }
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            try
            {
                return inner.Read(buffer, offset, count);
            }
            catch (Exception e) when (IsDecoderFault(e))
            {
                throw Damaged(e);
            }
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }
            base.Dispose(disposing);
        }

        private static bool IsDecoderFault(Exception e) =>
            e is IndexOutOfRangeException or NullReferenceException or ArgumentException or OverflowException or InvalidOperationException;

        private static BZip2Exception Damaged(Exception e) => new("The bzip2 data is damaged: " + e.Message, e);
    }
}
