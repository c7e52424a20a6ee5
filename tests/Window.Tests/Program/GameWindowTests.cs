using Engine;
using Engine.Rendering;
using Engine.UI;
using Window.Tests.Rendering;

namespace Window.Tests.Program;

/// <summary>
/// The program in this process, in a real window, from a cold start (an empty writable folder) through the bootstrap,
/// sign-in, server list, "Main" and the bundle update to the entry script: the first game screen is drawn, connects to
/// the stand-in game server and shows the answer to a ping sent by its button; its restart and leave buttons work.
/// </summary>
public sealed class GameWindowTests : WindowTestBase
{
    // The screen's colours, as Game/FirstScreen sets them.
    private static readonly Color32 backdrop = new(13, 18, 28, 255);
    private static readonly Color32 panel = new(41, 61, 89, 255);
    private static readonly Color32 white = new(255, 255, 255, 255);
    public GameWindowTests()
        : base("game-window-")
    {
    }

    [Fact]
    public void Program_ReachesGame_DrawsItsScreen_ConnectsAndShowsTheAnswerToItsPingButton()
    {
        string program = RepoPaths.BuildOutput("src/Desktop");
        string data = Path.Combine(Folder, "data");
        string shot = Path.Combine(Folder, "game.png");
        string? answer = null;

        // About six seconds at the window's 60 frames a second; the cold start and the round trip take about two.
        int code = ProgramRun.WithSteps(program, ["--frames", "360", "--width", "640", "--height", "480", "--screenshot", shot, "--data-dir", data],
            [(Connected, () => Player.Press("Send"))], () => answer = Label("Answer")?.Text);

        string log = string.Join("\n", Snapshot());
        Assert.True(code == 0, $"exit {code}\n{log}");
        Assert.True(Problems.Count == 0, string.Join("\n", Problems));
        foreach (string line in new[] { "Game started: player ", "Connection state: 1 connecting", "Connection state: 2 connected", "Sent: ping", "Answer: pong" })
        {
            Assert.True(Snapshot().Any(l => l.StartsWith(line, StringComparison.Ordinal)), "missing: " + line + "\n" + log);
        }
        Assert.Equal("Answer: pong", answer);

        // 720 UI units over 480 pixels, the UI's origin at the window's centre; pixel (0, 0) is bottom-left.
        Texture2D image = Texture2D.FromImageBytes(File.ReadAllBytes(shot), "game")!;
        Color At(float x, float y) => image.GetPixel((int)(320 + x / 1.5f), (int)(240 + y / 1.5f));
        AssertNear(panel, At(-310, 0));
        AssertNear(panel, At(0, -250));
        AssertNear(backdrop, At(-400, 0));
        AssertNear(backdrop, At(440, 340));
        // The four buttons, white below their texts.
        foreach ((float x, float y) in new[] { (-150f, -50f), (150f, -50f), (-150f, -150f), (150f, -150f) })
        {
            AssertNear(white, At(x, y - 28));
        }
        // The label rows carry light text on the panel: player, state and answer.
        foreach (float row in new[] { 160f, 110f, 60f })
        {
            Assert.True(BrightPixels(image, row) > 40, $"no text drawn in the row at {row}");
        }
    }

    [Fact]
    public void Program_RestartButton_StartsTheGameAgain_AndLeaveGameEndsTheProgram()
    {
        string program = RepoPaths.BuildOutput("src/Desktop");
        string data = Path.Combine(Folder, "data");
        int firstRoot = 0;

        // The frame cap only bounds a run gone wrong: "Leave game" ends it long before.
        void restartOnce()
        {
            firstRoot = GameObject.Find("DontDestroyGo")!.GetInstanceID();
            Player.Press("Restart");
        }
        int code = ProgramRun.WithSteps(program, ["--frames", "3000", "--width", "320", "--height", "240", "--data-dir", data], [
            (Connected, restartOnce),
            (() => Connected() && GameObject.Find("DontDestroyGo")!.GetInstanceID() != firstRoot, () => Player.Press("Leave"))]);

        IReadOnlyList<string> seen = Snapshot();
        string log = string.Join("\n", seen);
        Assert.True(code == 0, $"exit {code}\n{log}");
        Assert.True(Problems.Count == 0, string.Join("\n", Problems));
        Assert.Equal(2, seen.Count(l => l.StartsWith("Game started: player ", StringComparison.Ordinal)));
        Assert.Equal(2, seen.Count(l => l == "Connection state: 2 connected"));
        // The restart asks for the server list again before the second start; the run ends by leaving.
        int restart = seen.ToList().IndexOf("Restarting the game");
        Assert.True(restart > 0, log);
        Assert.Contains(seen.Skip(restart), l => l.StartsWith("[startup] signed in; asking server list", StringComparison.Ordinal));
        Assert.Contains("Quit Game", seen.Skip(restart));
    }

    [Fact]
    public void Program_ScriptsMessageBox_IsModal_DimsTheScreen_AndOnlyItsOkTakesClicks()
    {
        string program = RepoPaths.BuildOutput("src/Desktop");
        string data = Path.Combine(Folder, "data");
        string shot = Path.Combine(Folder, "box.png");
        var hits = new Dictionary<string, string?>();

        // 720 UI units over 480 pixels, the UI's origin at the window's centre; pixel (0, 0) is bottom-left.
        static Vector2 Pixel(float x, float y) => new(320 + x / 1.5f, 240 + y / 1.5f);
        void look()
        {
            foreach ((string name, Vector2 at) in new[] { ("Send", Pixel(-150, -50)), ("Leave", Pixel(150, -150)), ("OK", Pixel(0, -70)) })
            {
                UIWidget? hit = UICamera.Raycast(at);
                hits[name] = hit?.GetComponentInParent<UIButton>()?.Name ?? hit?.Name;
            }
        }
        int code = ProgramRun.WithSteps(program, ["--frames", "300", "--width", "640", "--height", "480", "--screenshot", shot, "--data-dir", data],
            [(Connected, () => Player.Press("Box"))], look);

        Assert.True(code == 0, $"exit {code}\n{string.Join("\n", Snapshot())}");
        // Under the box's dimmer the screen's buttons are out of reach; the box's own button is not.
        Assert.Equal("Dimmer", hits["Send"]);
        Assert.Equal("Dimmer", hits["Leave"]);
        Assert.Equal("OK", hits["OK"]);
        Texture2D image = Texture2D.FromImageBytes(File.ReadAllBytes(shot), "box")!;
        Color32 dimmed = image.GetPixel((int)Pixel(-400, 0).x, (int)Pixel(-400, 0).y);
        AssertNear(new Color32((byte)(backdrop.r / 2), (byte)(backdrop.g / 2), (byte)(backdrop.b / 2), 255), dimmed);
    }

    // Runs the program on this thread with the player pressing buttons meanwhile; the log is collected throughout.
    private static int BrightPixels(Texture2D image, float row)
    {
        int count = 0;
        for (int y = (int)(240 + (row - 15) / 1.5f); y < (int)(240 + (row + 15) / 1.5f); y++)
        {
            for (int x = (int)(320 - 300 / 1.5f); x < (int)(320 + 300 / 1.5f); x++)
            {
                Color32 c = image.GetPixel(x, y);
                count += c.r > 180 && c.g > 180 && c.b > 180 ? 1 : 0;
            }
        }
        return count;
    }

    private static bool Connected() => Label("State")?.Text == "Connection: connected";

    private static UILabel? Label(string name) =>
        GameObject.Find("DontDestroyGo")?.GetComponentsInChildren<UILabel>().FirstOrDefault(l => l.Name == name);

    private IReadOnlyList<string> Snapshot() => Log.Messages;

    /// <summary>
    /// Plays the screen as a player would: each step waits for its condition, then presses a button. The steps run on
    /// the program's main thread, posted from here again and again, since a new host drops what was posted before it.
    /// </summary>
    internal sealed class Player : IDisposable
    {
        private readonly CancellationTokenSource stop = new();
        private readonly (Func<bool> When, Action Do)[] steps;
        private readonly Task loop;
        private int next;

        public Player(params (Func<bool> When, Action Do)[] steps)
        {
            this.steps = steps;
            loop = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested && Volatile.Read(ref next) < steps.Length)
                {
                    MainThread.Post(Step);
                    await Task.Delay(50).ConfigureAwait(false);
                }
            });
        }

        public void Dispose()
        {
            stop.Cancel();
            loop.Wait();
            stop.Dispose();
        }

        public static void Press(string button) =>
            GameObject.Find("DontDestroyGo")!.GetComponentsInChildren<UIButton>().Single(b => b.Name == button).Click();

        private void Step()
        {
            int at = Volatile.Read(ref next);
            if (at < steps.Length && steps[at].When())
            {
                Volatile.Write(ref next, at + 1);
                steps[at].Do();
            }
        }
    }
}
