using Engine;
using Engine.Rendering;
using Engine.UI;
using Window.Tests.Rendering;

namespace Window.Tests.Program;

/// <summary>
/// The sample's runaway screen in a real window: twelve copies of an object loop for ever in Update, and the client
/// goes on drawing, one copy stopped per frame at the frame's script time, until the square turns green.
/// </summary>
public sealed class RunawayScriptsWindowTests : WindowTestBase
{
    public RunawayScriptsWindowTests()
        : base("runaway-window-")
    {
    }

    [Fact]
    public void TwelveRunawayCopies_AreStoppedOnePerFrame_WhileTheClientGoesOnDrawing()
    {
        string program = RepoPaths.BuildOutput("src/Desktop");
        string data = Path.Combine(Folder, "data");
        string shot = Path.Combine(Folder, "runaway.png");
        int firstStopped = -1, allStopped = -1;

        var steps = new List<(Func<bool> When, Action Do)>
        {
            (() => Label("State")?.Text == "Connection: connected", () => GameWindowTests.Player.Press("RunawayButton")),
            (() => Label("RunawayState")?.Text?.StartsWith("1 of 12", StringComparison.Ordinal) == true, () => firstStopped = Drawn()),
            (() => Label("RunawayState")?.Text == "12 of 12 runaway copies stopped", () => allStopped = Drawn()),
        };

        int code = ProgramRun.WithSteps(program, ["--frames", "400", "--width", "640", "--height", "480", "--screenshot", shot, "--data-dir", data], [.. steps]);

        string log = string.Join("\n", Log.Messages);
        Assert.True(code == 0, $"exit {code}\n{log}");
        // The copies' own stops are the screen's point; nothing else may go wrong.
        string[] others = Problems.Where(p => !p.Contains("Game/RunawayLoop", StringComparison.Ordinal)).ToArray();
        Assert.True(others.Length == 0, string.Join("\n", others));
        Assert.True(allStopped > 0, "not every copy was stopped\n" + log);
        // One copy stopped per frame, each frame drawn: eleven more frames at least between the first and the last.
        Assert.InRange(allStopped - firstStopped, 11, 400);
        Assert.Equal(12, Log.Messages.Count(m => m.Contains("'Game/RunawayLoop' on 'RunawayCopy", StringComparison.Ordinal)
            && m.Contains("ran past the frame's script time", StringComparison.Ordinal)));

        // 720 UI units over 480 pixels, the UI's origin at the window's centre, pixel (0, 0) bottom-left: the square
        // (140 units at (0, -20)) is green at the end.
        Texture2D screen = Texture2D.FromImageBytes(File.ReadAllBytes(shot), "runaway")!;
        int green = 0;
        for (int i = -3; i <= 3; i++)
        {
            for (int j = -3; j <= 3; j++)
            {
                Color c = screen.GetPixel(320 + i * 10, (int)(240 - 20 / 1.5f) + j * 10);
                if (c.g > 0.6f && c.r < 0.4f && c.b < 0.45f)
                {
                    green++;
                }
            }
        }
        Assert.True(green >= 40, $"the square is not green ({green} of 49 points)");
    }

    private static int Drawn() =>
        int.TryParse(Label("RunawayFrames")?.Text?.Replace("Frames drawn: ", string.Empty, StringComparison.Ordinal), out int n) ? n : -1;

    private static UILabel? Label(string name) =>
        GameObject.Find("DontDestroyGo")?.GetComponentsInChildren<UILabel>().FirstOrDefault(l => l.Name == name);
}
