/// <summary>The game-server socket's 4-byte length prefix: a 32-bit integer, most significant byte first.</summary>
public static class RTCUtility
{
    /// <summary>The four bytes of <paramref name="value"/>, most significant first.</summary>
    public static byte[] ConvertIntToBytes(int value)
    {
        byte[] b = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b, value);
        return b;
    }

    /// <summary>Reads the first four bytes of <paramref name="bytes"/>, most significant first, as a signed integer.</summary>
    public static int ConvertBytesToInt(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 4)
        {
            throw new ArgumentException("A length prefix needs four bytes.", nameof(bytes));
        }
        return System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes);
    }
}
