using Engine;
using Engine.Rendering;
using Engine.Timeline;
using Engine.UI;
using Window.Tests.Rendering;

namespace Window.Tests.Program;

/// <summary>
/// The sample game's timeline screen in a real window, from a cold start: one timeline asset played by two directors
/// on two cards. The left one ends and is torn down, so its card is back as it was; the right one holds, so its card
/// shows the last clip's size, colour and place. The event clip fired its UI callback, the script clip its function,
/// and a click button called "PreClickButton" before its script method.
/// </summary>
public sealed class TimelineWindowTests : WindowTestBase
{
    public TimelineWindowTests()
        : base("timeline-window-")
    {
    }

    [Fact]
    public void TimelineScreen_AnimatesAndRestoresItsCards_AndFiresItsClips()
    {
        string program = RepoPaths.BuildOutput("src/Desktop");
        string data = Path.Combine(Folder, "data");
        string shot = Path.Combine(Folder, "timeline.png");
        (float Width, Color Color)? duringPlay = null;
        string[]? texts = null;
        (Color Still, Color Live)? frozen = null;
        bool transitionEnded = false;

        var steps = new List<(Func<bool> When, Action Do)>
        {
            (() => Label("State")?.Text == "Connection: connected", () => GameWindowTests.Player.Press("TimelineButton")),
            (() => Card(1)?.width == 240f, () => duringPlay = (Card(1)!.width, Card(1)!.color)),
            (() => Director(1) is { Graph: null } && Label("EventLabel")?.Text.StartsWith("Event fired", StringComparison.Ordinal) == true,
                () => Screen()!.GetComponentsInChildren<ClickButton>().Single(b => b.Name == "ClickMe").OnClick()),
            (() => Label("ClickLabel")?.Text != "Click: -", () =>
            {
                texts = [.. new[] { "EventLabel", "CueLabel", "ClickLabel" }.Select(n => Label(n)!.Text)];
                GameWindowTests.Player.Press("TransitionButton");
            }),
            // Half-way through the fade: the still picture still shows the old colour where the live screen has the new one.
            (() => GameObject.Find("TransitionCamera")?.GetComponent<Transition>() is { took: true, Amount: > 0.3f, rt: not null },
                () =>
                {
                    RenderTexture rt = GameObject.Find("TransitionCamera")!.GetComponent<Transition>()!.rt!;
                    var read = new Texture2D(rt.Width, rt.Height);
                    RenderTexture.Active = rt;
                    read.ReadPixels(new Rect(0, 0, rt.Width, rt.Height), 0, 0);
                    RenderTexture.Active = null;
                    frozen = (read.GetPixel((int)(320 + 400 / 1.5f), 240), Screen()!.GetComponentsInChildren<UITexture>().First(t => t.Name == "Background").color);
                }),
            (() => GameObject.Find("TransitionCamera") == null, () => transitionEnded = true),
        };

        int code = ProgramRun.WithSteps(program, ["--frames", "700", "--width", "640", "--height", "480", "--screenshot", shot, "--data-dir", data], [.. steps]);

        string log = string.Join("\n", Log.Messages);
        Assert.True(code == 0, $"exit {code}\n{log}");
        Assert.True(Problems.Count == 0, string.Join("\n", Problems));
        Assert.True(duringPlay.HasValue, "the left card never took the timeline's size\n" + log);
        Assert.Equal(new Color(1f, 0.55f, 0.1f, 1f), duringPlay!.Value.Color);
        Assert.True(texts != null, "the click button was never clicked\n" + log);
        Assert.StartsWith("Event fired", texts![0]);
        Assert.StartsWith("Cue called", texts[1]);
        Assert.Equal("Click: PreClickButton, then OnClickButton", texts[2]);

        Assert.True(frozen.HasValue && transitionEnded, $"the transition never froze or never ended\n{log}");
        Assert.True(frozen!.Value.Still.b > 0.15f && frozen.Value.Still.r < 0.2f, $"still picture {frozen.Value.Still}");
        Assert.Equal(new Color(0.3f, 0.12f, 0.32f, 1f), frozen.Value.Live);

        // 720 UI units over 480 pixels, the UI's origin at the window's centre; pixel (0, 0) is bottom-left.
        Texture2D screen = Texture2D.FromImageBytes(File.ReadAllBytes(shot), "timeline")!;
        Color Pixel(float x, float y) => screen.GetPixel((int)(320 + x / 1.5f), (int)(240 + y / 1.5f));
        // The left card is back: white, 120 wide at x = -300 (its grown width would reach x = -400).
        Color left = Pixel(-300, 60);
        Assert.True(left.r > 0.9f && left.g > 0.9f && left.b > 0.9f, $"left card {left}");
        Color outside = Pixel(-380, 60);
        Assert.True(outside.b > outside.r, $"the left card still covers x = -380: {outside}");
        // The right card holds the last clip: orange, 240 wide, moved to x = 140.
        Color right = Pixel(200, 60);
        Assert.True(right.r > 0.9f && right.g is > 0.4f and < 0.7f && right.b < 0.25f, $"right card {right}");
        // After the transition the changed colour shows.
        Color background = Pixel(400, 0);
        Assert.True(background.r > 0.25f && background.b > 0.25f && background.g < 0.2f, $"background after the transition {background}");
    }

    private static GameObject? Screen() => GameObject.Find("TimelineScreen");

    private static UITexture? Card(int i) => Screen()?.GetComponentsInChildren<UITexture>().FirstOrDefault(t => t.Name == "Card" + i);

    private static PlayableDirector? Director(int i) => Screen()?.GetComponentsInChildren<PlayableDirector>().FirstOrDefault(d => d.Name == "Director" + i);

    private static UILabel? Label(string name) =>
        GameObject.Find("DontDestroyGo")?.GetComponentsInChildren<UILabel>().FirstOrDefault(l => l.Name == name);
}
