using Engine.UI;

namespace Engine.Tests.UI;

public class FontChainTests
{
    private static readonly Lazy<UIFont> chain = new(() =>
    {
        var font = new UIFont("DejaVuSans", File.ReadAllBytes(RepoPaths.Of("content/resources/Fonts/DejaVuSans.ttf")));
        font.AddFallback("DroidSansFallbackFull", File.ReadAllBytes(RepoPaths.Of("content/resources/Fonts/DroidSansFallbackFull.ttf")));
        font.AddFallback("NanumGothic", File.ReadAllBytes(RepoPaths.Of("content/resources/Fonts/NanumGothic.ttf")));
        font.AddFallback("Loma", File.ReadAllBytes(RepoPaths.Of("content/resources/Fonts/Loma.ttf")));
        return font;
    });

    // One letter of each script the client ships tables for, and the face that should draw it.
    [Theory]
    [InlineData(0x0041, "DejaVuSans")] // Latin A
    [InlineData(0x1EC7, "DejaVuSans")] // Vietnamese e with circumflex and dot below
    [InlineData(0x0416, "DejaVuSans")] // Cyrillic Zhe
    [InlineData(0x0628, "DejaVuSans")] // Arabic beh
    [InlineData(0x05D0, "DejaVuSans")] // Hebrew alef
    [InlineData(0x4E2D, "DroidSansFallbackFull")] // CJK "middle" (simplified and traditional)
    [InlineData(0x9AD4, "DroidSansFallbackFull")] // traditional "body"
    [InlineData(0x3042, "DroidSansFallbackFull")] // hiragana a
    [InlineData(0xD55C, "NanumGothic")] // Hangul han
    [InlineData(0x0E01, "Loma")] // Thai ko kai
    [InlineData(0x13000, null)] // Egyptian hieroglyph: no shipped face has it
    public void EachScript_ComesFromTheFirstFaceOfTheChainThatHasIt(int codepoint, string? face)
    {
        Assert.Equal(face, chain.Value.FaceFor(codepoint)?.Name);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(400)]
    public void CharacterMapReader_TakesDamagedFiles_WithoutThrowing(int cut)
    {
        byte[] font = File.ReadAllBytes(RepoPaths.Of("content/resources/Fonts/Loma.ttf"));
        var random = new Random(cut);
        for (int round = 0; round < 50; round++)
        {
            byte[] damaged = font.AsSpan(0, Math.Min(font.Length, cut == 0 ? font.Length : cut + round * 97)).ToArray();
            for (int k = 0; k < 20; k++)
            {
                damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
            }
            var face = new UIFontFace("damaged", damaged);
            Assert.True(face.RangeCount <= UIFontFace.MaxRanges);
        }
    }
}
