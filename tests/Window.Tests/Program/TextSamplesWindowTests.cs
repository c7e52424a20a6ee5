/*
 * Starts the built desktop program and drives it with a list of steps, each pairing a condition
 * with an action that presses buttons or copies label state into captured locals.
 * ProgramRun.WithSteps returns the exit code, and only then are those locals asserted, so a step
 * that never ran shows up as a missing value. The first test also maps the printed emoji quad to
 * screenshot pixels, while the second runs under an Arabic locale and checks shaping and alignment
 * from the labels alone. Both reach labels through lookups that give null until the object exists,
 * which lets conditions poll while screens load.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using Window.Tests.Rendering;

namespace Window.Tests.Program;

/// <summary>
/// The sample game's texts screen in a real window, from a cold start: the emoji of "a😀b" drawn from the emoji
/// atlas at 1.7 times its size, and the right-to-left rows shaped (joined Arabic, digits in reading order, Hebrew
/// lines in their order).
/// </summary>
public sealed class TextSamplesWindowTests : WindowTestBase
{
    public TextSamplesWindowTests()
        : base("texts-window-")
    {
    }

    [Fact]
    public void TextsScreen_DrawsTheEmojiFromTheAtlas_AndShapesTheRightToLeftRows()
    {
        string program = RepoPaths.BuildOutput("src/Desktop");
        string data = Path.Combine(Folder, "data");
        string shot = Path.Combine(Folder, "texts.png");
        Rect? emoji = null;
        var lines = new Dictionary<string, string[]>();

        var steps = new List<(Func<bool> When, Action Do)>
        {
            (() => Label("State")?.Text == "Connection: connected", () => GameWindowTests.Player.Press("Texts")),
            (() => Label("Emoji")?.Printed != null && Label("Hebrew")?.Printed != null, () =>
            {
                UILabel l = Label("Emoji")!;
                var g = new UIGeometry();
                l.Fill(g);
                // IndexOf gives -1 when no quad is a symbol; emoji then stays null and the
                // HasValue assertion below reports it.
                int symbol = l.Printed!.QuadIsSymbol.IndexOf(true);
                if (symbol >= 0)
                {
                    // Each quad owns four consecutive vertices, so symbol 1 starts at vertex 4,
                    // and vertices 4 and 6 are its opposite corners. Their difference is the
                    // quad's size.
                    Vector3 a = g.Vertices[symbol * 4], b = g.Vertices[symbol * 4 + 2];
                    Vector3 at = l.Transform.LocalPosition;
                    emoji = new Rect(at.x + a.x, at.y + a.y, b.x - a.x, b.y - a.y);
                }
                foreach (string row in new[] { "ArabicTag", "ArabicDigits", "Hebrew" })
                {
                    // The spread copies the lines into a new array, so the assertions don't depend
                    // on the label after the program has ended.
                    lines[row] = [.. Label(row)!.Printed!.Lines];
                }
            }),
        };

        int code = ProgramRun.WithSteps(program, ["--frames", "500", "--width", "640", "--height", "480", "--screenshot", shot, "--data-dir", data], [.. steps]);

        string log = string.Join("\n", Log.Messages);
        Assert.True(code == 0, $"exit {code}\n{log}");
        Assert.True(Problems.Count == 0, string.Join("\n", Problems));
        Assert.True(emoji.HasValue, "no emoji quad was printed\n" + log);
        // 32-pixel atlas cells at 1.7.
        Assert.InRange(emoji!.Value.width, 54f, 55f);
        // Joined letters in display order; the colour tag printed nothing.
        Assert.Equal(["\uFEE2\uFEDF\uFE8E\uFECC\uFEDF\uFE8E\uFE91 \uFE8E\uFE92\uFEA3\uFEAE\uFEE3"], lines["ArabicTag"]);
        // Strings are in display order, leftmost character first. The Arabic runs are reversed
        // while "00:04:58" and "1.5.9" still read left to right.
        Assert.Equal(["00:04:58 \uFE96\uFED7\uFEEE\uFEDF\uFE8D\uFEED 1.5.9 \uFEAD\uFE8D\uFEAA\uFEBB\uFEF9\uFE8D"], lines["ArabicDigits"]);
        // Each line is reversed by itself and the first line stays first; reversing the whole text
        // at once would have swapped them.
        Assert.Equal(["םלוע םולש", "היינש הרוש"], lines["Hebrew"]);

        // 720 UI units over 480 pixels, the UI's origin at the window's centre; pixel (0, 0) is bottom-left. The
        // grinning face is yellow around its middle; the panel behind it is violet and the glyphs white.
        Texture2D screen = Texture2D.FromImageBytes(File.ReadAllBytes(shot), "texts")!;
        Rect e = emoji.Value;
        int yellow = 0;
        for (int i = 1; i < 8; i++)
        {
            for (int j = 1; j < 8; j++)
            {
                // i and j run from 1 to 7, so the 49 samples stay off the quad's edges. At 54.4
                // units wide the emoji covers about 36 pixels, which puts samples roughly 4.5
                // pixels apart.
                Color c = screen.GetPixel((int)(320 + (e.x + e.width * i / 8f) / 1.5f), (int)(240 + (e.y + e.height * j / 8f) / 1.5f));
                if (c.r > 0.8f && c.g > 0.55f && c.b < 0.35f)
                {
                    yellow++;
                }
            }
        }
        Assert.True(yellow >= 25, $"the emoji at {e} is not mostly yellow ({yellow} of 49 points)");
    }

    [Fact]
    public void WithAnArabicLanguage_EveryLabelIsShaped_LatinAndDigitsInReadingOrder_ArabicJoined()
    {
        string program = RepoPaths.BuildOutput("src/Desktop");
        string data = Path.Combine(Folder, "data");
        var lines = new Dictionary<string, string>();
        bool arabic = false;
        float right = float.NaN;

        var steps = new List<(Func<bool> When, Action Do)>
        {
            (() => Label("State")?.Text == "Connection: connected" && SendText() is not null, () =>
            {
                arabic = UILabel.Arabic;
                lines["Send"] = string.Join("|", SendText()!.ProcessText()!.Lines);
                lines["Version"] = string.Join("|", GameObject.Find("Version")?.GetComponent<UILabel>()?.ProcessText()?.Lines ?? []);
                UILabel send = SendText()!;
                // Distance from the label's width to the rightmost glyph edge: near zero means the
                // text ends at the right side, clearly negative means it stopped short.
                right = send.Printed!.Quads.Max(q => q.X1) - send.width;
                GameWindowTests.Player.Press("Texts");
            }),
            (() => Label("ArabicTag")?.Printed != null, () => lines["ArabicTag"] = string.Join("|", Label("ArabicTag")!.Printed!.Lines)),
        };

        // LC_ALL takes precedence over LANG in POSIX locales, so it is passed as null to let the
        // Arabic LANG decide.
        int code = ProgramRun.WithSteps(program, ["--frames", "400", "--width", "640", "--height", "480", "--data-dir", data], [.. steps],
            environment: new Dictionary<string, string?> { ["LANG"] = "ar_SA.UTF-8", ["LC_ALL"] = null });

        string log = string.Join("\n", Log.Messages);
        Assert.True(code == 0, $"exit {code}\n{log}");
        // Checked before the dictionary is indexed, so a screen that never opened fails with the
        // log instead of a KeyNotFoundException.
        Assert.True(lines.ContainsKey("Send"), "the game screen did not come up\n" + log);
        Assert.True(arabic, "the right-to-left switch is off");
        Assert.Equal("Send ping", lines["Send"]);
        Assert.StartsWith("App v", lines["Version"], StringComparison.Ordinal);
        // Automatic alignment is right-hand while the switch is on.
        Assert.InRange(right, -3f, 0.5f);
        Assert.Equal("\uFEE2\uFEDF\uFE8E\uFECC\uFEDF\uFE8E\uFE91 \uFE8E\uFE92\uFEA3\uFEAE\uFEE3", lines["ArabicTag"]);
    }

    /// <summary>
    /// Null if the root, the button or its label is missing, which the first step's condition uses
    /// to keep waiting.
    /// </summary>
    private static UILabel? SendText() =>
        GameObject.Find("DontDestroyGo")?.GetComponentsInChildren<UIButton>().FirstOrDefault(b => b.Name == "Send")?.GetComponentInChildren<UILabel>();

    private static UILabel? Label(string name) =>
        GameObject.Find("DontDestroyGo")?.GetComponentsInChildren<UILabel>().FirstOrDefault(l => l.Name == name);
}
