/*
 * Plays the sample tutorial from end to end against the real scripts and guide templates. A small
 * Lua harness builds the first screen under one root object, and its game methods only print or
 * open the box, so the log shows which buttons really fired. The test then alternates simulated
 * pointer clicks with a few frames, checking the story panel or the arrow after each. The order
 * matters: the tour has to finish before the same button offers the recording, and the recording
 * before the replay.
 */
using Client.Tests.Lua;
using Engine;
using Engine.UI;
using NBGuide;

namespace Client.Tests.Guide;

/// <summary>
/// The sample game's tutorial (Game/Tutorial on Game/FirstScreen) with the shipped guide templates, played through the
/// toolkit's pointer: the tour's arrows, story panels and script step, its callback's 1, and three recorded clicks replayed.
/// </summary>
public sealed class TutorialSampleTests : LuaHostFixture
{
    private static readonly string[] scripts = ["Game/Widgets", "Game/FirstScreen", "Game/Timeline", "Game/Tutorial", "Game/TutorialSlide", "Game/Battle", "Guide/GuideArrow"];

    private const string Harness = """
        local FirstScreen = require("Game/FirstScreen")
        local root = GameObject.New("DontDestroyGo")
        local game = {}
        function game:SendPing() print("ping") end
        function game:OpenBox() self.screen:ShowBox("a box") end
        function game:Restart() print("restart") end
        function game:Leave() print("leave") end
        game.screen = FirstScreen.New(game, root)
        """;

    /// <summary>
    /// Field initializers run before any constructor body, so this holds the root as it was before
    /// the constructor below replaces it. Dispose puts it back because the setting is shared by the
    /// whole process.
    /// </summary>
    private readonly string resources = Engine.Bundles.Resources.Root;

    public TutorialSampleTests()
    {
        Screen.SetSize(1280, 720);
        Engine.Bundles.Resources.Root = RepoPaths.Of("content/resources");
    }

    public override void Dispose()
    {
        NBGuideManagerWrapper.DestroyAll();
        Engine.Bundles.Resources.Root = resources;
        base.Dispose();
    }

    [Fact]
    public void TheTour_PointsAtEachButton_FollowsTheSlidingPanel_AndEndsWith1_ThenThreeRecordedClicksReplay()
    {
        // Each script is passed as a name and text pair, with the text read from the repository's
        // content folder.
        Ready(scripts.Select(s => (s + ".lua", File.ReadAllText(RepoPaths.Of("content/bundles/lua/lua2/" + s + ".lua")))).ToArray());
        LuaManager.Instance.GetMainState()!.DoString(Harness, "harness");
        Host.RunFrames(1);

        Click(Button("Tutorial"));
        Host.RunFrames(2);
        Assert.Equal("Welcome to Morvane! This short tour shows you the first screen.", Story()!.GetComponentInChildren<UILabel>()!.Text);
        Click(Story()!.Transform.Find("Next")!.GameObject);
        Host.RunFrames(2);
        AssertArrowOn("Send");
        // The arrow is on Send, so this click on another button must be swallowed. The check that
        // "restart" was never printed depends on it, and has to come before the recording, where
        // Restart is clicked on purpose.
        Click(Button("Restart"));
        Click(Button("Send"));
        // Long enough for the panel to finish sliding. Box rests at x 150, so it should now be at
        // 270, and it must be back at 150 once the tour ends.
        Host.RunFrames(70);
        // The script step slid the panel 120 units right; the arrow stayed on its button.
        Assert.Equal(120f, Button("Box").Transform.Position.x - 150f, 1);
        AssertArrowOn("Box");
        Click(Button("Box"));
        Host.RunFrames(2);
        AssertArrowOn("OK");
        Click(Button("OK"));
        Host.RunFrames(2);
        Click(Story()!.Transform.Find("Next")!.GameObject);
        Host.RunFrames(3);

        Assert.Contains("Tutorial finished: 1", Printed());
        Assert.DoesNotContain("restart", Printed());
        Assert.Equal(0f, Button("Box").Transform.Position.x - 150f, 1);

        Assert.Equal("Record 3 clicks", Button("Tutorial").GetComponentInChildren<UILabel>()!.Text);
        Click(Button("Tutorial"));
        Host.RunFrames(1);
        // The first pass over the three names is what gets recorded. The second follows the
        // replay, with an extra frame after each click so that the guide can move to its next
        // step.
        foreach (string name in new[] { "Leave", "Send", "Restart" })
        {
            Click(Button(name));
        }
        Host.RunFrames(2);
        AssertArrowOn("Leave");
        foreach (string name in new[] { "Leave", "Send", "Restart" })
        {
            Click(Button(name));
            Host.RunFrames(1);
        }

        Assert.Contains("Replay finished: 1", Printed());
        Assert.Equal("Tutorial", Button("Tutorial").GetComponentInChildren<UILabel>()!.Text);
        Assert.Empty(Errors);
        Assert.DoesNotContain(Log, e => e.Type == LogType.Warning);
    }

    /// <summary>
    /// Single makes the lookup fail when the name is missing or appears twice, so a test cannot
    /// click the wrong button unnoticed.
    /// </summary>
    private static GameObject Button(string name) =>
        GameObject.Find("DontDestroyGo")!.GetComponentsInChildren<UIButton>().Single(b => b.Name == name).GameObject;

    private static ScenarioGuidePanel? Story() => EngineObject.FindObjectOfType<ScenarioGuidePanel>();

    private static void AssertArrowOn(string button)
    {
        GameObject arrow = GuideManager.Instance().LastGuideUI!;
        // The arrow is compared at depth 0 whatever the button's depth, within half a unit. Its
        // sprite must measure 300 by 84 on every button checked.
        Vector3 at = Button(button).Transform.Position;
        Assert.True((arrow.Transform.Position - new Vector3(at.x, at.y, 0)).Magnitude < 0.5f, $"arrow at {arrow.Transform.Position}, '{button}' at {at}");
        Assert.Equal((290f + 10f, 74f + 10f), (arrow.GetComponent<UISprite>()!.width, arrow.GetComponent<UISprite>()!.height));
    }

    private void Click(GameObject go)
    {
        // Positions have their origin at the centre of the 1280 by 720 screen, while the pointer
        // takes pixels from a corner, hence half of each size is added: (-100, 50) becomes (540,
        // 410).
        var pixel = new Vector2(go.Transform.Position.x + 640, go.Transform.Position.y + 360);
        UICamera.Process(new UIPointer(pixel, true));
        UICamera.Process(new UIPointer(pixel, false));
        Host.RunFrames(1);
    }

    private List<string> Printed()
    {
        // The copy is made under the lock, so assertions can go through it while the log is still
        // being written.
        lock (Log)
        {
            return Log.Select(e => e.Message).ToList();
        }
    }
}
