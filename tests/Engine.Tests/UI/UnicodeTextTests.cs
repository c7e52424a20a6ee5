/*
 * Checks that a UnicodeText keeps its string and its code array in step through slicing,
 * searching, building and shaping. With emoji on there is one code per UTF-16 unit, a surrogate
 * pair giving its code point and then 0, so one index serves both; with emoji off the code array
 * is null. The last tests cover right-to-left shaping and the emoji symbols taken from an atlas.
 * Both work through static state, which each test puts back or clears at its end.
 */
using Engine.Rendering;
using Engine.UI;
using MorvaneHot.Emoji;

namespace Engine.Tests.UI;

public sealed class UnicodeTextTests
{
    /// <summary>
    /// One code point but two UTF-16 units, so "a" + Grin + "b" has length 4 and its 'b' sits at
    /// index 3.
    /// </summary>
    private const string Grin = "\U0001F600";

    public static TheoryData<string, bool, int[]?> CodeRule => new()
    {
        { "a" + Grin + "b", true, new[] { 97, 0x1F600, 0, 98 } },
        { string.Empty, true, Array.Empty<int>() },
        { "a" + Grin + "b", false, null },
        // A lone high and a lone low surrogate count as 0; the units around them keep their value.
        // (H and L stand for the surrogates: test data cannot carry lone ones.)
        { "xHyL", true, new[] { 'x', 0, 'y', 0 } },
    };

    [Theory]
    [MemberData(nameof(CodeRule))]
    public void CodeRule_OneEntryPerUnit_AndWithoutEmojiTheUnitsThemselves(string s, bool emoji, int[]? codes)
    {
        // Rows holding Grin have no H or L and pass through unchanged. In "xHyL" neither surrogate
        // has its partner next to it, so no pair forms.
        s = s.Replace('H', '\uD83D').Replace('L', '\uDE00');
        var t = new UnicodeText(s, emoji);
        Assert.Equal(codes, t.codes);
        Assert.Equal(s.Length, t.Length);
        for (int i = 0; i < s.Length; i++)
        {
            // Only a null array falls back to the character; an expected 0 is a value and is
            // compared as 0.
            Assert.Equal(codes?[i] ?? s[i], t[i]);
        }
    }

    [Fact]
    public void RebuiltTexts_GainNoNul_AndStayInStep_AfterSubstringRemoveAndTheBuilder()
    {
        var t = new UnicodeText("a" + Grin + "b" + Grin, true);
        // The 0 after each emoji is only a place holder and must not come back as a NUL character.
        Assert.Equal("a" + Grin + "b" + Grin, UnicodeText.ToText(t.codes, true));
        // Not scalar values: skipped.
        Assert.Equal("ab", UnicodeText.ToText(new[] { 'a', 0xD800, -1, 0x110000, 'b' }, true));
        // Without emoji each code is cut to 16 bits, so 0x1F600 becomes U+F600.
        Assert.Equal("\u0041\uF600", UnicodeText.ToText(new[] { 0x41, 0x1F600 }, false));

        // Units are a at 0, an emoji at 1 and 2, b at 3 and an emoji at 4 and 5. Each cut falls
        // between characters, so no pair is split, and the codes of each part must equal those
        // worked out afresh from its text.
        foreach (UnicodeText part in new[] { t.Substring(1, 3), t.Remove(0, 1), t.Remove(3, 3), new UnicodeTextBuilder().Append(t).ToUnicodeText(true) })
        {
            Assert.DoesNotContain('\0', part.text);
            Assert.Equal(UnicodeText.CodesOf(part.text), part.codes);
        }
        Assert.Equal(Grin + "b", t.Substring(1, 3).text);
        Assert.Equal("a" + Grin, t.Remove(3, 3).text);
        // Substring and Remove return new texts; the source keeps its own.
        Assert.Equal("a" + Grin + "b" + Grin, t.text);
    }

    [Theory]
    [InlineData(true, 3, 10, "def")]
    [InlineData(false, 3, 10, "def")]
    [InlineData(true, 0, 10, "abcdef")]
    [InlineData(true, 1, 2, "bc")]
    [InlineData(false, 1, 2, "bc")]
    public void Substring_PastTheEnd_GivesTheRestFromStart(bool emoji, int start, int length, string expected)
    {
        // The length is clamped to what is left: from 3 in a text of 6, a request for 10 yields 3
        // units.
        Assert.Equal(expected, new UnicodeText("abcdef", emoji).Substring(start, length).text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void IndexOf_StartsAtTheIndexGiven(bool emoji)
    {
        var t = new UnicodeText("[ab]cd]", emoji);
        Assert.Equal(3, t.IndexOf(']', 0));
        // The search begins at 5, past the bracket at 3, yet the result still counts from the
        // start of the text.
        Assert.Equal(6, t.IndexOf(']', 5));
        Assert.Equal(-1, t.IndexOf('z', 0));
        // Indexes count units, so 'x' comes after the two slots of the emoji.
        Assert.Equal(2, new UnicodeText(Grin + "x", true).IndexOf('x', 0));
        Assert.Equal(0, new UnicodeText(Grin + "x", true).IndexOf(0x1F600, 0));
    }

    [Fact]
    public void Builder_AppendsInsertsAndTruncates()
    {
        var b = new UnicodeTextBuilder();
        // An int is appended as a single code, so the 0 that fills an emoji's second slot is added
        // by hand. The null string adds nothing.
        b.Append("ab").Append(0x1F600).Append(0).Append((string?)null).Append(new UnicodeText("c", false));
        b.Insert(1, "XY");
        Assert.Equal(new[] { 'a', 'X', 'Y', 'b', 0x1F600, 0, 'c' }, b.buffers);
        // Setting a length can only shorten: 10 is more than the 7 entries held, so nothing is
        // padded.
        b.Length = 10;
        Assert.Equal(7, b.Length);
        // Cuts between the emoji and its 0. The finished text still holds the whole pair, and its
        // codes regain the 0.
        b.Length = 5;
        UnicodeText t = b.ToUnicodeText(true);
        Assert.Equal("aXYb" + Grin, t.text);
        Assert.Equal(new[] { 'a', 'X', 'Y', 'b', 0x1F600, 0 }, t.codes);
    }

    [Fact]
    public void ToArabic_ShapesOnlyTheRunsBetweenTags()
    {
        // The shaper is static, so the finally block restores it even when an assertion throws.
        IRightToLeftShaper before = UnicodeText.Shaper;
        try
        {
            var seen = new List<string>();
            UnicodeText.Shaper = new FakeShaper(seen);
            var t = new UnicodeText("[ff0000]abc[-]de", true);
            t.ToArabic(true);
            // Tags stay in place and unreversed while each run between them is shaped alone, in
            // order.
            Assert.Equal("[ff0000]cba[-]ed", t.text);
            Assert.Equal(new[] { "abc", "de" }, seen);
            Assert.NotNull(t.codes);

            var plain = new UnicodeText("xy[-]", false);
            plain.ToArabic(false);
            Assert.Equal("yx[-]", plain.text);
            Assert.Null(plain.codes);
        }
        finally
        {
            UnicodeText.Shaper = before;
        }
    }

    [Fact]
    public void Initiate_TakesHexNamedSprites_AtTheEmojiScale()
    {
        // Built only for its side effects; the atlas below is not placed under its root.
        _ = new UIScene();
        var go = new GameObject("atlas");
        var atlas = go.AddComponent<UIAtlas>();
        atlas.texture = new Texture2D(64, 32);
        atlas.spriteList.Add(new UISpriteData { name = "1f600", x = 32, y = 0, width = 32, height = 32 });
        // Neither this name nor "smile" is one hexadecimal number, so both are passed over and a
        // single symbol remains.
        atlas.spriteList.Add(new UISpriteData { name = "1f600-1f3fb", width = 32, height = 32 });
        atlas.spriteList.Add(new UISpriteData { name = "smile", width = 32, height = 32 });
        UnicodeParser.Initiate(atlas);
        UISymbol s = UnicodeParser.GetSymbol(0x1F600)!;
        Assert.Equal(("E", "1f600", 1.7f), (s.sequence, s.spriteName, s.scale));
        // x = 32 of 64 texels gives u = 0.5, and a width of 32 gives a span of 0.5.
        Assert.Equal(new Rect(0.5f, 0f, 0.5f, 1f), s.uvRect);
        Assert.Single(UnicodeParser.symbols!);
        // A null atlas leaves the loaded symbols alone; setting the static field to null is what
        // clears them.
        UnicodeParser.Initiate(null);
        Assert.Single(UnicodeParser.symbols!);
        UnicodeParser.symbols = null;
        Assert.Null(UnicodeParser.GetSymbol(0x1F600));
    }

    /// <summary>
    /// Reversal makes a shaped run easy to recognise, and the arguments are checked while ToArabic
    /// is running.
    /// </summary>
    private sealed class FakeShaper(List<string> seen) : IRightToLeftShaper
    {
        public string Shape(string run, RightToLeftNumbers numbers, bool rightToLeftParagraph)
        {
            seen.Add(run);
            Assert.Equal(RightToLeftNumbers.Context, numbers);
            Assert.True(rightToLeftParagraph);
            return new string(run.Reverse().ToArray());
        }
    }
}
