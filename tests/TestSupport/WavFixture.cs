using System.Buffers.Binary;

namespace TestSupport;

/// <summary>Small WAV files for audio tests: mono at 8 kHz, silent unless the caller writes samples in.</summary>
public static class WavFixture
{
    /// <summary>
    /// A mono WAV of <paramref name="samples"/> 16-bit samples; <paramref name="format"/>, <paramref name="bits"/> and
    /// <paramref name="dataSize"/> let a test write a header the decoder must refuse. The samples start at byte 44.
    /// </summary>
    public static byte[] Mono(int samples, short format = 1, short bits = 16, int? dataSize = null)
    {
        var b = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + samples * 2);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), format);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), 16000);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataSize ?? samples * 2);
        return b;
    }
}
