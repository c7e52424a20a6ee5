using StbImageSharp;

namespace Engine.Rendering;

/// <summary>The size an image file (PNG or JPG) declares in its header, read without decoding a pixel.</summary>
public static class ImageHeader
{
    /// <summary>
    /// Reads the width and height <paramref name="data"/> declares; false when it is not a PNG or JPG image the
    /// decoder knows. Never throws, whatever the bytes.
    /// </summary>
    public static bool TryReadSize(byte[]? data, out int width, out int height)
    {
        width = height = 0;
        if (data == null || data.Length == 0)
        {
            return false;
        }
        try
        {
            ImageInfo? info = ImageInfo.FromStream(new ClampedStream(data));
            if (info is not { } i)
            {
                return false;
            }
            (width, height) = (i.Width, i.Height);
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return false;
        }
    }

    // The decoder's header reader skips a segment by seeking past it and then waits for the end of the stream by
    // position equal to length: a JPG segment that claims more bytes than the file holds left the position past
    // the end, where the reader went on looking for the next marker for ever. Seeks stop at the end.
    private sealed class ClampedStream : MemoryStream
    {
        public ClampedStream(byte[] data)
            : base(data, writable: false)
        {
        }

        public override long Position
        {
            get => base.Position;
            set => base.Position = Math.Clamp(value, 0, Length);
        }

        public override long Seek(long offset, SeekOrigin loc)
        {
            long from = loc switch { SeekOrigin.Begin => 0, SeekOrigin.End => Length, _ => Position };
            long to = from + Math.Clamp(offset, -from, Length - from);
            return base.Seek(to, SeekOrigin.Begin);
        }
    }
}
