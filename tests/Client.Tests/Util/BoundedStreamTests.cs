using MorvaneHot;

namespace Client.Tests.Util;

/// <summary>The byte limit on answers and patch outputs: up to the limit passes, past it fails, and a refused write leaves nothing behind.</summary>
public sealed class BoundedStreamTests
{
    [Theory]
    [InlineData(10, 10, true)]
    [InlineData(10, 11, false)]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    public void Reads_PassUpToTheLimit(int limit, int size, bool passes)
    {
        using var bounded = new BoundedStream(new MemoryStream(new byte[size]), limit, "The answer");
        using var copy = new MemoryStream();
        if (passes)
        {
            bounded.CopyTo(copy);
            Assert.Equal(size, copy.Length);
        }
        else
        {
            var error = Assert.Throws<InvalidDataException>(() => bounded.CopyTo(copy));
            Assert.StartsWith("The answer is larger than " + limit + " bytes", error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AWritePastTheLimit_IsRefusedBeforeAnyOfItReachesTheInnerStream()
    {
        var inner = new MemoryStream();
        using var bounded = new BoundedStream(inner, 8, "The patched file");
        bounded.Write(new byte[5]);
        Assert.Throws<InvalidDataException>(() => bounded.Write(new byte[4]));
        bounded.Write(new byte[3]);
        Assert.Equal(8, inner.Length);
    }
}
