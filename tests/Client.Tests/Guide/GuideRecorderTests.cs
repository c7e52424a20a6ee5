/*
 * Records clicks and drags as guide steps and checks the JSON, the highlights and the events the
 * recorder takes over. A test gets its recorder from the Recorder helper, acts through Click or
 * Drag, and reads GuideJsonText and Operations. The active tool is chosen by the static
 * ToolbarInt, an index into the tools passed to the helper. While a recorder lives it holds the
 * toolkit's events, so it must be destroyed, and a frame run, before a guide can be replayed.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using NBGuide;

namespace Client.Tests.Guide;

/// <summary>The step recorder: what each click and drop writes, the highlight, the events it borrows, and replaying a recording.</summary>
public sealed class GuideRecorderTests : GuideFixture
{
    [Fact]
    public void GetTargetPath_NamesTheAncestorsRootFirst()
    {
        var a = new GameObject("A");
        GameObject b = Child(a, "B", 0, 0);
        GameObject c = Child(b, "C", 0, 0);

        Assert.Equal("A/B/C", GuideRecorder.GetTargetPath(c));
        Assert.Equal("A", GuideRecorder.GetTargetPath(a));
        Assert.Null(GuideRecorder.GetTargetPath(null));
    }

    /// <summary>
    /// With the defaults, showEffect true and effectType 0, neither key is written. The second row
    /// changes both and gets both, placed between path and tipStr.
    /// </summary>
    [Theory]
    [InlineData(true, 0, "{\"type\":0,\"path\":\"Screen/Panel/A\",\"tipStr\":\"t\"}")]
    [InlineData(false, 2, "{\"type\":0,\"path\":\"Screen/Panel/A\",\"showEffect\":false,\"effectType\":2,\"tipStr\":\"t\"}")]
    public void AClick_WritesAClickStep_WithEffectKeysOnlyWhenTheyDifferFromTheDefaults(bool effect, int effectType, string expected)
    {
        GameObject a = Button("A", 0, 0);
        GuideRecorder recorder = Recorder(new ClickRecordTool { TipString = "t", isShowEffect = effect, effectType = effectType });

        Click(a);

        Assert.Equal("[" + expected + "]", recorder.GuideJsonText);
        Assert.Equal(["A"], recorder.Operations);
    }

    /// <summary>
    /// The tool decides the step type: tool 0 writes type 3 for a click and tool 1 writes type 4
    /// for a drag, with its own position in place of the drop target. Tool 2 writes type 1 for a
    /// drag and type 0 for a click.
    /// </summary>
    [Fact]
    public void ToolsWriteTheirKindsOfStep_AndAClickOnAnObjectWithoutColliderGetsNoHighlight()
    {
        GameObject a = Button("A", -300, 0);
        GameObject b = Button("B", 300, 0);
        b.AddComponent<DragProbe>();
        a.AddComponent<DragProbe>();
        GameObject bare = Button("Bare", 0, 200);
        EngineObject.DestroyImmediate(bare.GetComponent<BoxCollider>());
        GuideRecorder recorder = Recorder(new BuildingClickGuideRecorder(), new SpellSkillGuideRecorder { position = "3,4" }, new ClickRecordTool());

        Click(a);
        Assert.Single(recorder.GetComponentsInChildren<UISprite>());
        GuideRecorder.ToolbarInt = 1;
        Drag(a, b);
        GuideRecorder.ToolbarInt = 2;
        Drag(a, b);
        // Earlier highlights may still be fading, so the count is taken just before the click and
        // compared with the one after it.
        int highlights = recorder.GetComponentsInChildren<UISprite>().Length;
        Click(bare);

        Assert.Equal(highlights, recorder.GetComponentsInChildren<UISprite>().Length);
        Assert.Equal(
            "[{\"type\":3,\"path\":\"Screen/Panel/A\",\"tipStr\":\"\"},"
            + "{\"type\":4,\"path\":\"Screen/Panel/A\",\"tipStr\":\"\",\"position\":\"3,4\"},"
            + "{\"type\":1,\"from\":\"Screen/Panel/A\",\"to\":\"Screen/Panel/B\",\"tipStr\":\"\"},"
            + "{\"type\":0,\"path\":\"Screen/Panel/Bare\",\"tipStr\":\"\"}]",
            recorder.GuideJsonText);
        Assert.Equal(["A", "A -> 3,4", "A -> B", "Bare"], recorder.Operations);
        // Removing index 1 takes the skill entry out of Operations and out of the JSON alike,
        // leaving three of four in both.
        recorder.RemoveGuideData(1);
        Assert.Equal(["A", "A -> B", "Bare"], recorder.Operations);
        Assert.Equal(3, recorder.GuideJson.Count);
    }

    [Fact]
    public void TheHighlight_FadesOutAndGoes()
    {
        GameObject a = Button("A", 0, 0, 100, 40);
        GuideRecorder recorder = Recorder(new ClickRecordTool());
        Click(a);

        UISprite flash = recorder.GetComponentInChildren<UISprite>()!;
        // The highlight is 40 units larger than the widget each way: 100 by 40 becomes 140 by 80.
        Assert.Equal((140f, 80f), (flash.width, flash.height));
        Assert.Equal(GuideRecorder.HighlightSprite, flash.SpriteName);
        Host.RunFrames(12);
        Assert.InRange(flash.alpha, 0.01f, 0.5f);
        Host.RunFrames(20);

        // A destroyed object converts to false, so this asserts that the sprite is gone and not
        // merely transparent.
        Assert.False(flash);
    }

    /// <summary>
    /// The optional guide would normally end on a click at B. While the recorder holds the events,
    /// neither that hook nor the test's own handler may hear the click; once it is destroyed both
    /// must hear the next one, in the order they subscribed.
    /// </summary>
    [Fact]
    public void WhileRecording_TheEventsAreTheRecorders_AndTheirSubscribersGetThemBackAfterwards()
    {
        Ready();
        GameObject a = Button("A", -300, 0);
        GameObject b = Button("B", 300, 0);
        var heard = new List<string>();
        UICamera.onClick += go => heard.Add(go.Name);
        Facade.StartNoForceGuide(Guide(ClickStep("Screen/Panel/A")), () => heard.Add("optional ended"));
        Host.RunFrames(1);
        GuideRecorder recorder = Recorder(new ClickRecordTool());

        // The engine's outside-click hook is displaced too: the optional guide survives a click on B.
        Click(b);
        Assert.Empty(heard);
        Assert.True(Engine.InGuide);
        EngineObject.Destroy(recorder.GameObject);
        Host.RunFrames(1);
        Click(b);

        Assert.Equal(["B", "optional ended"], heard);
    }

    [Fact]
    public void ThreeRecordedClicks_ReplayAsAGuide_ThatTheSameThreeClicksFinish()
    {
        Ready();
        GameObject[] buttons = [Button("One", -300, 0), Button("Two", 0, 0), Button("Three", 300, 0)];
        GuideRecorder recorder = Recorder(new ClickRecordTool { TipString = "again" });
        var counts = new List<int>();
        // Receives the number of steps recorded so far, so three clicks give 1, 2, 3.
        recorder.onRecord = counts.Add;
        Click(buttons[1]);
        Click(buttons[2]);
        Click(buttons[0]);
        string json = recorder.GuideJsonText;
        EngineObject.Destroy(recorder.GameObject);
        // The recorder has to be gone first, or it would take the replay's clicks for itself.
        Host.RunFrames(1);
        var steps = new List<int>();
        int result = 0;

        Facade.ActiveGuide(9, json, steps.Add, r => result = r, -1);
        Host.RunFrames(1);
        Assert.Equal("again", Engine.LastGuideUI!.GetComponentInChildren<UILabel>()!.Text);
        // The recording starts with Two, so a click on One must not advance the guide, although
        // One is the target of its third step.
        Click(buttons[0]);
        Assert.Empty(steps);
        foreach (int i in new[] { 1, 2, 0 })
        {
            // Gives the engine a frame to find the next step's target and make it touchable before
            // the click.
            Host.RunFrames(1);
            Click(buttons[i]);
        }

        Assert.Equal([1, 2, 3], counts);
        Assert.Equal([0, 1, 2], steps);
        Assert.Equal(1, result);
        Assert.IsType<JsonArray>(JsonNode.Parse(json));
    }

    private GuideRecorder Recorder(params GuideRecordTool[] tools)
    {
        // ToolbarInt is static and keeps its value from one recorder to the next, so it is set
        // back to the first tool here.
        GuideRecorder.ToolbarInt = 0;
        GameObject go = Child(Panel, "Recorder", 0, 0);
        GuideRecorder recorder = go.AddComponent<GuideRecorder>();
        recorder.SetTools(tools);
        Host.RunFrames(1);
        return recorder;
    }

    /// <summary>Makes a widget a drag source and drop receiver.</summary>
    private sealed class DragProbe : Behaviour, IUIDragHandler
    {
    }
}
