using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioDecoderTests
{
    private static byte[] Wav(int samples, short format = 1, short bits = 16, int? dataSize = null) =>
        WavFixture.Mono(samples, format, bits, dataSize);

    [Fact]
    public void Wav_DecodesItsSamplesAndLength()
    {
        byte[] wav = Wav(8000);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(44), 1234);
        PcmAudio pcm = AudioDecoder.Decode(wav, ".wav");
        Assert.Equal(1f, pcm.Seconds, 3);
        Assert.Equal(1234, pcm.Samples[0]);
    }

    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "not RIFF", "RIFX0000WAVE"u8.ToArray(), ".wav" },
        { "data size past the end", Wav(10, dataSize: int.MaxValue), ".wav" },
        { "compressed format", Wav(10, format: 3), ".wav" },
        { "24-bit", Wav(10, bits: 24), ".wav" },
        { "empty", [], ".wav" },
        { "garbage ogg", new byte[300], ".ogg" },
        { "truncated ogg header", "OggS\0\u0002"u8.ToArray(), ".ogg" },
        { "unknown format", new byte[10], ".mp3" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenData_IsAClearError(string name, byte[] data, string extension)
    {
        var ex = Assert.Throws<InvalidDataException>(() => AudioDecoder.Decode(data, extension));
        Assert.False(string.IsNullOrEmpty(ex.Message), name);
    }
}
