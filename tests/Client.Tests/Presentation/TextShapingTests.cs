/*
 * Checks right-to-left text from the bare shaper up to what a label displays, and then which font
 * a label ends up with. The shaper is called directly first, then through UnicodeText with colour
 * tags, then through UILabel while its static Arabic switch is turned on and off. The font test
 * sets the stored language and an object's tag before its label becomes active, and compares font
 * instances.
 */
using Client.Tests.Config;
using Engine;
using Engine.Bundles;
using Engine.UI;
using MorvaneHot.Emoji;

namespace Client.Tests.Presentation;

public sealed class TextShapingTests : PlatformFixture
{
    /// <summary>
    /// Writes each UTF-16 unit as four hex digits, so the expected order can be read without an
    /// editor or console reordering the text.
    /// </summary>
    private static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));

    // Expected display forms: presentation forms from the Unicode joining rules, in right-to-left display order.
    [Theory]
    [InlineData("سلام", "FEE1 FEFC FEB3")] // seen initial, lam-alef final ligature, meem isolated
    [InlineData("لا", "FEFB")] // lam-alef isolated
    [InlineData("پارسی", "FBFD FEB3 FEAD FE8E FB58")] // Persian peh and farsi yeh
    [InlineData("گچ", "FB7B FB94")] // gaf initial, tcheh final
    [InlineData("App v1.5.9", "0041 0070 0070 0020 0076 0031 002E 0035 002E 0039")]
    [InlineData("00:04:58", "0030 0030 003A 0030 0034 003A 0035 0038")]
    [InlineData("مرحبا 123 abc", "0061 0062 0063 0020 0031 0032 0033 0020 FE8E FE92 FEA3 FEAE FEE3")]
    [InlineData("שלום\nעולם", "05DD 05D5 05DC 05E9 000A 05DD 05DC 05D5 05E2")]
    [InlineData("", "")]
    public void TheShaper_JoinsLetters_KeepsLatinAndDigitsInReadingOrder_AndLineOrder(string logical, string display)
    {
        // The result is in display order, so the Arabic word comes out reversed while a run such
        // as "123" keeps its digits in order. Each line is reversed by itself, with 000A staying
        // between them.
        Assert.Equal(display, Hex(new IcuShaper().Shape(logical, RightToLeftNumbers.Context, true)));
    }

    [Fact]
    public void ToArabic_WithTheRealShaper_KeepsTheColourTagAndShapesTheWord()
    {
        var t = new UnicodeText("[ff0000]سلام[-] 12", true);
        t.ToArabic(true);
        // The run after the tag is a right-to-left paragraph of its own: its space goes to the far (left) end.
        Assert.Equal("[ff0000]\uFEE1\uFEFC\uFEB3[-]12 ", t.text);
    }

    [Fact]
    public void EveryLabel_GoesThroughTheShaper_WhileTheSwitchIsOn()
    {
        byte[] bytes = File.ReadAllBytes(RepoPaths.Of("content/resources/Fonts/DejaVuSans.ttf"));
        // The provider is set before the label exists, so the label can find a font that has the
        // glyphs.
        UIFont.DefaultProvider = () => new UIFont("DejaVuSans", bytes);
        var label = new GameObject("label").AddComponent<UILabel>();
        label.SetDimensions(600f, 40f);
        label.alignment = UITextAlignment.Left;
        label.Text = "Send ping 00:04:58";
        // The text was assigned before the switch went on, and the switch goes off below without a
        // new assignment. ProcessText therefore has to follow the current switch, and label.Text
        // has to keep the logical letters.
        UILabel.Arabic = true;
        Assert.Equal(new[] { "Send ping 00:04:58" }, label.ProcessText()!.Lines);
        label.Text = "لا";
        Assert.Equal(new[] { "\uFEFB" }, label.ProcessText()!.Lines);
        UILabel.Arabic = false;
        Assert.Equal(new[] { "لا" }, label.ProcessText()!.Lines);
    }

    public static TheoryData<bool, int, bool> FontCases => new()
    {
        // tagged "InPack", language, keeps its own font
        { true, 40, true },
        { true, 1, false },
        { false, 40, false },
        { false, 1, false },
    };

    [Theory]
    [MemberData(nameof(FontCases))]
    public void TheFontHook_GivesThePreferredFont_ButInPackLabelsKeepTheirsInLanguage40(bool inPack, int language, bool keeps)
    {
        PlayerPrefs.SetInt("language", language);
        ResManager rm = new GameObject("Main").AddComponent<ResManager>();
        var preferred = new Font("preferred", Array.Empty<byte>());
        rm.PreferredFont = preferred;
        var own = new Font("own", Array.Empty<byte>());
        var go = new GameObject("label");
        // Kept inactive while the tag and the label's own font are assigned, so both are in place
        // when SetActive(true) brings the label up. The assertion follows without a frame in
        // between.
        go.SetActive(false);
        if (inPack)
        {
            go.Tag = "InPack";
        }
        var label = go.AddComponent<UILabel>();
        label.trueTypeFont = own;
        go.SetActive(true);
        Assert.Same(keeps ? own : preferred, label.trueTypeFont);
    }
}
