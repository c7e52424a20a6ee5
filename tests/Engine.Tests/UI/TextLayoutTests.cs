/*
 * Checks how a label's text becomes lines, quads and colours. Label and EmojiLabel build a label
 * with font size 20 in a UIScene, and most tests then call ProcessText themselves and look at the
 * result, without running frames. The reading direction, the label hooks and the emoji table are
 * static, so they outlive the label and must be set before the layout that should use them.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class TextLayoutTests
{
    /// <summary>
    /// Leaves overflowMethod at its default, which the shrinking test relies on.
    /// </summary>
    private static UILabel Label(UIScene ui, string text, float w = 400f, float h = 100f)
    {
        var label = UIScene.Add<UILabel>(ui.Panel.GameObject, "label");
        label.SetDimensions(w, h);
        label.Text = text;
        label.fontSize = 20;
        return label;
    }

    [Fact]
    public void Glyphs_AreRasterizedOnce_IntoTheAlphaAtlas_WithUvsInsideIt()
    {
        var ui = new UIScene();
        UIFont font = UIFont.Default!;
        UIGlyph a = font.GetGlyph('A', 20)!.Value;
        UIGlyph again = font.GetGlyph('A', 20)!.Value;
        // The comparison includes the place in the atlas, so a glyph drawn a second time elsewhere
        // would fail it.
        Assert.Equal(a, again);
        Assert.True(a.Width > 0 && a.Height > 0 && a.Advance > 0);
        Assert.Equal(Engine.Rendering.TextureFormat.Alpha8, font.Atlas.Format);
        Assert.InRange(a.Uv.XMax, 0f, 1f);
        // Pages live on the GPU only; the window tests look at their ink.
        Assert.Same(font.Atlas, a.Page);
        Assert.True(font.Atlas.IsGpuOnly);
        // Arabic, Hebrew and Cyrillic letters have their own ink in the shipped font.
        foreach (int cp in new[] { 0x0628, 0x05D0, 0x0416 })
        {
            Assert.True(font.GetGlyph(cp, 20)!.Value.Width > 0);
        }
    }

    [Theory]
    [InlineData("Hello world again", 400f, UITextOverflow.ClampContent, new[] { "Hello world again" })]
    [InlineData("Hello world again", 130f, UITextOverflow.ClampContent, new[] { "Hello world", "again" })]
    [InlineData("one\ntwo", 400f, UITextOverflow.ClampContent, new[] { "one", "two" })]
    [InlineData("a b c d e f g h", 20f, UITextOverflow.ClampContent, new[] { "a", "b", "c", "d", "e" })]
    public void Wrapping_BreaksAtSpacesThenInsideWords_AndClampDropsLinesBelow(string text, float width, UITextOverflow overflow, string[] lines)
    {
        var ui = new UIScene();
        UILabel label = Label(ui, text, width);
        label.overflowMethod = overflow;
        // In the narrowest case each letter gets a line of its own, and the default height of 100
        // holds five lines of 20, so f, g and h are dropped.
        WendleTextResult r = label.ProcessText()!;
        Assert.Equal(lines, r.Lines);
    }

    [Fact]
    public void AWordLongerThanTheLine_BreaksWhereTheNextGlyphWouldCrossTheEdge()
    {
        var ui = new UIScene();
        int advance = UIFont.Default!.GetGlyph('a', 20)!.Value.Advance;
        // Five glyphs fit into 5.5 advances and the sixth would cross the edge, so 13 letters
        // split into 5, 5 and 3. Measuring the advance first keeps the test independent of the
        // font's actual widths.
        UILabel label = Label(ui, new string('a', 13), advance * 5.5f);
        label.overflowMethod = UITextOverflow.ResizeHeight;
        Assert.Equal(new[] { "aaaaa", "aaaaa", "aaa" }, label.ProcessText()!.Lines);
        // ProcessText writes the height back to the label: three lines of 20 make 60.
        Assert.Equal(3 * 20f, label.height);
    }

    [Theory]
    [InlineData(UITextAlignment.Left, false)]
    [InlineData(UITextAlignment.Center, false)]
    [InlineData(UITextAlignment.Right, false)]
    [InlineData(UITextAlignment.Automatic, true)]
    public void Alignment_PlacesLines_AndRightToLeftReversesThemAndAlignsRight(UITextAlignment align, bool rtl)
    {
        var ui = new UIScene();
        WendleText.IsRightToLeft = rtl;
        UILabel label = Label(ui, "ab", 200f, 30f);
        label.alignment = align;
        WendleTextResult r = label.ProcessText()!;
        // Quads enclose the ink, which can start or end a little inside the glyph's advance; hence
        // the few units of tolerance below.
        float left = r.Quads.Min(q => q.X0);
        float right = r.Quads.Max(q => q.X1);
        float mid = (left + right) / 2f;
        if (align == UITextAlignment.Left)
        {
            Assert.InRange(left, 0f, 3f);
        }
        else if (align == UITextAlignment.Center)
        {
            Assert.InRange(mid, 95f, 105f);
        }
        else
        {
            // Reached by Right, and by Automatic with right-to-left switched on.
            Assert.InRange(right, 190f, 200f);
        }
        Assert.Equal(rtl ? "ba" : "ab", r.Lines[0]);
    }

    [Fact]
    public void Overflow_ShrinksUntilItFits_OrResizesTheLabel()
    {
        var ui = new UIScene();
        UILabel shrink = Label(ui, "a rather long line of text that will not fit", 200f, 24f);
        WendleTextResult r = shrink.ProcessText()!;
        // The text is too long for 200 by 24 at size 20, so the layout must have picked a smaller
        // size.
        Assert.True(r.FontSize < 20);
        Assert.True(r.PrintedHeight <= 24f);

        UILabel free = Label(ui, "free", 10f, 10f);
        free.overflowMethod = UITextOverflow.ResizeFreely;
        free.ProcessText();
        // The label started at 10 by 10 and has grown to one line of 20, as wide as the word
        // needs.
        Assert.Equal(20f, free.height);
        Assert.True(free.width > 30f);
    }

    [Fact]
    public void LabelHooks_SeeTheWholeTextAndEachLine()
    {
        var ui = new UIScene();
        UILabelHook.PreprocessHandler = (_, t) => t.Replace(":)", "\u263A");
        // Gets the code points of a line after the first hook has run: "x:)x" has by then become
        // an x, the smiley and an x, and dropping each x leaves the smiley alone.
        UILabelHook.OrderLineHandler = (_, line, _) => line.Where(cp => cp != 'x').ToList();
        UILabel label = Label(ui, "x:)x");
        Assert.Equal(new[] { "\u263A" }, label.ProcessText()!.Lines);
    }

    [Fact]
    public void LabelQuads_FollowThePivot_AndTheLayoutRebuildsWhenTheSwitchFlips()
    {
        var ui = new UIScene();
        UILabel label = Label(ui, "Hi", 200f, 100f);
        label.alignment = UITextAlignment.Left;
        var g = new UIGeometry();
        label.Fill(g);
        Assert.Equal(2, g.QuadCount);
        // Centred pivot: the 20-unit line sits in the middle of the 100-unit box, starting at its left edge.
        Assert.InRange(g.Vertices.Min(v => v.x), -100f, -97f);
        Assert.InRange(g.Vertices.Max(v => v.y), -10f, 10f);
        // The rebuild clears the changed flag, so only the flip of the static switch can set it
        // again.
        ui.Panel.Rebuild(true);
        Assert.False(label.HasChanged);
        WendleText.IsRightToLeft = true;
        Assert.True(label.HasChanged);
    }
}

public sealed class EmojiLayoutTests
{
    /// <summary>
    /// Registers a 40 by 20 atlas whose one sprite, named by its code point in hex, fills the right
    /// half. That happens whatever the emoji argument is, so supportEmoji alone decides whether the
    /// label uses it.
    /// </summary>
    private static UILabel EmojiLabel(UIScene ui, string text, bool emoji)
    {
        var go = new GameObject("atlas");
        var atlas = go.AddComponent<UIAtlas>();
        atlas.texture = new Engine.Rendering.Texture2D(40, 20);
        atlas.spriteList.Add(new UISpriteData { name = "1f600", x = 20, y = 0, width = 20, height = 20 });
        MorvaneHot.Emoji.UnicodeParser.Initiate(atlas);
        var label = UIScene.Add<UILabel>(ui.Panel.GameObject, "label");
        label.SetDimensions(400f, 100f);
        label.fontSize = 20;
        label.alignment = UITextAlignment.Left;
        label.supportEmoji = emoji;
        label.Text = text;
        return label;
    }

    [Fact]
    public void AnEmoji_PrintsOneScaledQuad_WithUvsShiftedByTwo_AndItsSecondHalfNothing()
    {
        var ui = new UIScene();
        // The emoji is a surrogate pair, so this string has four chars but prints three quads.
        UILabel label = EmojiLabel(ui, "a\U0001F600b", true);
        WendleTextResult r = label.ProcessText()!;
        Assert.Equal(3, r.Quads.Count);
        Assert.Equal(new[] { false, true, false }, r.QuadIsSymbol);
        (float x0, float y0, float x1, float y1, Rect uv) = r.Quads[1];
        // The emoji is drawn at 1.7 times the font size: 20 becomes 34.
        Assert.Equal(34f, x1 - x0, 3);
        Assert.Equal(34f, y1 - y0, 3);
        // The sprite's left edge is at 20 / 40 = 0.5 and its width is 0.5; adding 2 to the left
        // edge gives 2.5, outside the 0 to 1 range that glyph UVs keep to.
        Assert.Equal(new Rect(2.5f, 0f, 0.5f, 1f), uv);
        // Glyph UVs stay inside the page; the b follows the emoji's advance.
        Assert.InRange(r.Quads[0].Uv.XMax, 0f, 1f);
        Assert.True(r.Quads[2].X0 >= x0 + 34f - 1f);
        // There is one code per char: the first half of the pair holds the whole code point, the
        // second half 0.
        Assert.Equal(new[] { 97, 0x1F600, 0, 98 }, label.processedText.codes);

        UILabel off = EmojiLabel(ui, "a\U0001F600b", false);
        WendleTextResult r2 = off.ProcessText()!;
        Assert.DoesNotContain(true, r2.QuadIsSymbol);
        Assert.All(r2.Quads, q => Assert.InRange(q.Uv.XMax, 0f, 1f));
        Assert.Null(off.processedText.codes);
        // The table is static, so it is cleared here to keep this test's atlas from later ones.
        MorvaneHot.Emoji.UnicodeParser.symbols = null;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WrapText_GivesTheLines_WithCodesExactlyWhenTheInputHadThem(bool emoji)
    {
        var ui = new UIScene();
        UILabel label = EmojiLabel(ui, "", emoji);
        // A width of 120 is too narrow for the sentence at size 20, while the height of 100 leaves
        // room for the extra lines.
        var settings = new WendleTextSettings(label.Font!, 20, 120f, 100f, UITextAlignment.Left, UITextOverflow.ClampContent, 0, 0);
        bool fits = WendleText.WrapText(new MorvaneHot.Emoji.UnicodeText("Hello \U0001F600 world again", emoji), settings, out MorvaneHot.Emoji.UnicodeText wrapped);
        Assert.True(fits);
        Assert.Equal(emoji, wrapped.codes != null);
        Assert.Contains('\n', wrapped.text);
        // Turning the breaks back into spaces restores the input, so each break took the place of
        // a space and no word was split.
        Assert.Equal("Hello \U0001F600 world again", wrapped.text.Replace('\n', ' '));
        Assert.True(WendleText.CalculatePrintedSize(wrapped, settings).y > 20f);
        MorvaneHot.Emoji.UnicodeParser.symbols = null;
    }

    [Fact]
    public void ColourTags_ColourWhatFollows_PrintNothing_AndSurviveRightToLeft()
    {
        var ui = new UIScene();
        UILabel label = EmojiLabel(ui, "[ff0000]ab[-]c", false);
        // Makes this one label right-to-left without touching the static switch.
        label.isArabic = true;
        WendleTextResult r = label.ProcessText()!;
        Assert.Equal(3, r.Quads.Count);
        // The letters are reversed inside the coloured stretch and the tags stay put, so the line
        // reads "bac", with b and a red and c white.
        Assert.Equal("[ff0000]ba[-]c", label.processedText.text);
        Assert.Equal(new[] { "bac" }, r.Lines);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), r.QuadColors[0]);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), r.QuadColors[2]);
        // A right-to-left label of its own aligns right when left automatic.
        label.alignment = UITextAlignment.Automatic;
        Assert.InRange(label.ProcessText()!.Quads.Max(q => q.X1), 390f, 400f);
    }

    [Fact]
    public void OnAnchorFinish_IsRaised_AlsoWithoutAnchors()
    {
        var ui = new UIScene();
        var label = UIScene.Add<UILabel>(ui.Panel.GameObject, "label");
        int raised = 0;
        label.OnAnchorFinish += () => raised++;
        label.UpdateAnchor();
        label.anchorSide = UIAnchorSide.Center;
        // The event must come from both calls, the first with anchorSide untouched and this one
        // with it set.
        label.UpdateAnchor();
        Assert.Equal(2, raised);
    }
}
