/*
 * Pins down which texts LogText.Printable passes through unchanged and what summary replaces the
 * others.
 */
using System.Text;
using MorvaneHot;

namespace Client.Tests.Util;

public sealed class LogTextTests
{
    [Theory]
    [InlineData("login=1=0=a.txt==3=0123456789ABCDEF0123456789ABCDEF=", true)]
    [InlineData("Arabic text: تنبيه", true)]
    [InlineData("\u001f\u008b\b\0\0\0", false)] // a gzip header read as text
    [InlineData("spoiled \uFFFD\uFFFD bytes", false)]
    public void Printable_KeepsReadableText_AndTurnsTheRestIntoLengthHexAndHash(string text, bool kept)
    {
        string logged = LogText.Printable(text);
        if (kept)
        {
            Assert.Equal(text, logged);
            return;
        }
        Assert.Matches("^<[0-9]+ bytes, starts [0-9a-f]+…?, SHA-256 [0-9a-f]{16}…>$", logged);
        // The length counts UTF-8 bytes, not characters: U+FFFD takes three bytes, so the
        // "spoiled" row has 16 characters but must report 20 bytes.
        Assert.StartsWith("<" + Encoding.UTF8.GetByteCount(text) + " bytes", logged);
    }

    [Fact]
    public void Printable_TellsTwoSpoiledInputsApart_AndShortensALongLine()
    {
        // Both inputs are two bytes long, so only the hex or the hash can tell them apart.
        Assert.NotEqual(LogText.Printable("\u0001a"), LogText.Printable("\u0001b"));
        Assert.True(LogText.Printable(new string('x', 5000)).Length < 80);
    }
}
