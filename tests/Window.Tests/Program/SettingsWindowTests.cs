using Engine;
using Engine.Rendering;
using Engine.UI;
using MorvaneHot;
using MorvaneHot.Platform.Desktop;
using Window.Tests.Rendering;

namespace Window.Tests.Program;

/// <summary>
/// The sample game's settings screen in a real window, from a cold start: a purchase declined and then, with the
/// success setting, succeeded; the clipboard; an image dropped on the window shown on the screen; a screenshot of a
/// region; an analytics event; a translation through the stand-in; the head icon uploaded and downloaded; the
/// connectivity probe's reports; and the offline notice scheduled when the window is minimized.
/// </summary>
public sealed class SettingsWindowTests : WindowTestBase
{
    private static readonly Color32 panel = new(31, 51, 41, 255);
    private static readonly Color32 red = new(230, 20, 20, 255);
    public SettingsWindowTests()
        : base("settings-window-")
    {
    }

    [Fact]
    public void SettingsScreen_ShowsEveryPlatformService()
    {
        string program = RepoPaths.BuildOutput("src/Desktop");
        string data = Path.Combine(Folder, "data");
        string shot = Path.Combine(Folder, "settings.png");
        string picture = Path.Combine(Folder, "dropped.png");
        var image = new Texture2D(64, 64);
        image.SetPixels32(Enumerable.Repeat(red, 64 * 64).ToArray());
        File.WriteAllBytes(picture, image.EncodeToPNG());
        var seen = new Dictionary<string, string>();
        string? clipboard = null;
        IReadOnlyList<string?> notifications = [];
        Color32[]? shotPixels = null;

        var steps = new List<(Func<bool> When, Action Do)>
        {
            Step(() => Label("State")?.Text == "Connection: connected", () => GameWindowTests.Player.Press("Settings")),
            Step(() => Label("BuyResult") != null, () => GameWindowTests.Player.Press("Buy")),
            Step(() => Result("Buy").StartsWith("declined", StringComparison.Ordinal), () =>
            {
                seen["declined"] = Result("Buy");
                DesktopAndroidLayer.SetPurchaseAnswer(ClientSettings.PurchaseAnswer.Succeed);
                GameWindowTests.Player.Press("Buy");
            }),
            Step(() => Result("Buy").StartsWith("succeeded", StringComparison.Ordinal), () => GameWindowTests.Player.Press("Copy")),
            Step(() => Result("Copy") != "-", () =>
            {
                clipboard = Clipboard.Text;
                GameWindowTests.Player.Press("Pick");
            }),
            Step(() => Result("Pick").StartsWith("drop", StringComparison.Ordinal), () => FileDrop.Raise([picture])),
            // The opening clip plays over everything at start; the shot is taken once the screen itself shows.
            Step(() => Result("Pick") == "picked an image" && GameObject.Find(BootstrapScene.OpeningClipObject) == null, () => GameWindowTests.Player.Press("Shot")),
            Step(() => Result("Shot") != "-", () =>
            {
                shotPixels = Picture("ShotImage").GetPixels32();
                GameWindowTests.Player.Press("Analytics");
            }),
            Step(() => Result("Analytics") != "-", () => GameWindowTests.Player.Press("Translate")),
            Step(() => Result("Translate") != "-", () => GameWindowTests.Player.Press("Upload")),
            Step(() => Result("Upload").StartsWith("uploaded", StringComparison.Ordinal) || Result("Upload") == "failed", () => GameWindowTests.Player.Press("Download")),
            Step(() => Result("Download").StartsWith("downloaded", StringComparison.Ordinal), () => GameWindowTests.Player.Press("Probe")),
            Step(() => Result("Probe") != "-", () =>
            {
                Application.SetPaused(true);
                Application.SetPaused(false);
                notifications = DesktopAndroidLayer.NotificationRequests;
                foreach (string row in new[] { "Buy", "Copy", "Shot", "Analytics", "Translate", "Upload", "Download", "Probe" })
                {
                    seen[row] = Result(row);
                }
            }),
        };

        int code = ProgramRun.WithSteps(program, ["--frames", "900", "--width", "640", "--height", "480", "--screenshot", shot, "--data-dir", data], [.. steps]);

        string log = string.Join("\n", Snapshot());
        Assert.True(code == 0, $"exit {code}\n{log}");
        Assert.True(Problems.Count == 0, string.Join("\n", Problems));
        Assert.True(seen.ContainsKey("Probe"), "the screen was not played to its end\n" + string.Join("\n", seen.Select(kv => kv.Key + ": " + kv.Value)) + "\n" + log);
        Assert.Equal("declined (error -100)", seen["declined"]);
        Assert.Equal("succeeded (paid through orilo)", seen["Buy"]);
        Assert.Equal("Morvane player 10001", clipboard);
        Assert.Equal("took 160x120", seen["Shot"]);
        Assert.Equal("sent 'settings'", seen["Analytics"]);
        Assert.Equal("hello world -> bonjour monde", seen["Translate"]);
        Assert.Equal("downloaded icon_10001", seen["Download"]);
        Assert.Matches(@"^[3-9] reports, last url,http://127\.0\.0\.1:\d+/probe,", seen["Probe"]);
        Assert.Contains(notifications, n => n != null && n.Contains("/getNoticeMsg?uid=10001", StringComparison.Ordinal));
        Assert.Contains(File.ReadAllLines(Path.Combine(data, DesktopAnalytics.FileName)), l => l.EndsWith("\tsettings\tevent sent", StringComparison.Ordinal));

        // 720 UI units over 480 pixels, the UI's origin at the window's centre; pixel (0, 0) is bottom-left.
        Texture2D screen = Texture2D.FromImageBytes(File.ReadAllBytes(shot), "settings")!;
        Color At(float x, float y) => screen.GetPixel((int)(320 + x / 1.5f), (int)(240 + y / 1.5f));
        AssertNear(panel, At(440, 0));
        AssertNear(panel, At(-440, -320));
        // The picked image and the downloaded head icon, both the dropped red picture.
        AssertNear(red, At(340, 200));
        AssertNear(red, At(340, -100));
        // The screenshot of the window's bottom-left corner holds what the window shows there (the screen is the same
        // at the end): the settings panel, its "Close" button and the hint over the first screen, not the scene under the UI.
        Assert.NotNull(shotPixels);
        var wrong = new List<string>();
        for (int y = 0; y < 120; y += 4)
        {
            for (int x = 0; x < 160; x += 4)
            {
                Color32 want = screen.GetPixel(x, y), got = shotPixels![y * 160 + x];
                if (Math.Abs(want.r - got.r) > 3 || Math.Abs(want.g - got.g) > 3 || Math.Abs(want.b - got.b) > 3)
                {
                    wrong.Add($"({x}, {y}) {got} for {want}");
                }
            }
        }
        Assert.True(wrong.Count == 0, "the screenshot is not what the window shows: " + string.Join(" ", wrong.Take(8)));
        AssertNear(panel, At(340, 50));
    }

    private static (Func<bool> When, Action Do) Step(Func<bool> when, Action act) => (when, act);

    private static string Result(string row) => Label(row + "Result")?.Text ?? "-";

    private static Texture2D Picture(string name) =>
        GameObject.Find("DontDestroyGo")!.GetComponentsInChildren<UITexture>().Single(t => t.Name == name).MainTexture2D!;

    private static UILabel? Label(string name) =>
        GameObject.Find("DontDestroyGo")?.GetComponentsInChildren<UILabel>().FirstOrDefault(l => l.Name == name);

    private IReadOnlyList<string> Snapshot() => Log.Messages;
}
