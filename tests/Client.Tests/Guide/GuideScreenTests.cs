/*
 * Looks at what a player sees while a step runs: the arrow's place and size, its tip, story
 * panels, and how drag and building steps advance. Each test builds its widgets, starts a guide,
 * runs a frame or more so that the step finds its target, and then reads Engine.LastGuideUI or the
 * panels in the scene. The copies shown come from the fixture's templates, so child names and
 * starting states are the ones set there.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using NBGuide;

namespace Client.Tests.Guide;

/// <summary>The step screens and target listeners: the arrow's frame and effect sizes, following, tips, drops.</summary>
public sealed class GuideScreenTests : GuideFixture
{
    /// <summary>
    /// The frame is the collider's size plus 20 each way, so 280 by 64 gives 300 by 84. Without a
    /// collider it is 10 by 10. Only the square target gets the smaller effect scale.
    /// </summary>
    [Theory]
    [InlineData(100f, 300f, 120f, 320f, 833.75f)]
    [InlineData(130f, 130f, 150f, 150f, 583.625f)]
    [InlineData(280f, 64f, 300f, 84f, 833.75f)]
    [InlineData(0f, 0f, 10f, 10f, 833.75f)]
    public void TheArrow_FramesTheTargetsCollider_AndSizesItsEffect(float w, float h, float spriteW, float spriteH, float scale)
    {
        Ready();
        GameObject target = Button("A", 120, -80, w, h);
        if (w == 0f)
        {
            EngineObject.DestroyImmediate(target.GetComponent<BoxCollider>());
        }

        Facade.StartNoForceGuide(Guide(ClickStep("Screen/Panel/A")), null);
        Host.RunFrames(1);

        GameObject arrow = Engine.LastGuideUI!;
        UISprite frame = arrow.GetComponent<UISprite>()!;
        Assert.Equal((spriteW, spriteH), (frame.width, frame.height));
        Assert.Equal(scale, arrow.Transform.Find(ClickGuideUIImp.EffectName)!.LocalScale.x, 3);
        AssertAt(new Vector3(120, -80, 0), arrow.Transform.Position);
        Assert.Equal(Engine.Root, arrow.Transform.Parent!.GameObject);
    }

    /// <summary>
    /// The arrow catches up within one frame of a move. When the target is destroyed the arrow goes
    /// too and the guide stays active, so a new button under the same path is found within the
    /// eight frames allowed and can finish the step.
    /// </summary>
    [Fact]
    public void TheArrow_FollowsItsTarget_AndATargetThatGoesIsSearchedAgain()
    {
        Ready();
        GameObject target = Button("A", 0, 0);
        Facade.StartNoForceGuide(Guide(ClickStep("Screen/Panel/A")), null);
        Host.RunFrames(1);

        target.Transform.LocalPosition = new Vector3(250, 100, 0);
        Host.RunFrames(1);
        AssertAt(new Vector3(250, 100, 0), Engine.LastGuideUI!.Transform.Position);
        EngineObject.Destroy(target);
        Host.RunFrames(2);
        Assert.Null(Engine.LastGuideUI);
        GameObject again = Button("A", -200, 50);
        Host.RunFrames(8);

        AssertAt(new Vector3(-200, 50, 0), Engine.LastGuideUI!.Transform.Position);
        Click(again);
        Assert.False(Engine.InGuide);
    }

    [Theory]
    [InlineData("press here", true)]
    [InlineData("", false)]
    public void TheTip_ShowsTheStepsText_AndAnEmptyTipHidesIt(string tip, bool shown)
    {
        Ready();
        Button("A", 0, 0);

        Facade.StartNoForceGuide(Guide(ClickStep("Screen/Panel/A", tip)), null);
        Host.RunFrames(1);

        // The true argument includes inactive objects; without it the hidden label of the empty
        // tip could not be found.
        UILabel label = Engine.LastGuideUI!.GetComponentInChildren<UILabel>(true)!;
        Assert.Equal(shown, label.GameObject.ActiveSelf);
        if (shown)
        {
            Assert.Equal(tip, label.Text);
        }
    }

    [Fact]
    public void TheStoryPanel_ShowsTheStory_AndItsCloseButtonAdvancesOnce()
    {
        Ready();
        var steps = new List<int>();
        Facade.ActiveGuide(1, "[{\"type\": 2, \"story\": \"Once upon a time\"}, {\"type\": 2, \"story\": \"\"}]", steps.Add, _ => { }, -1);
        Host.RunFrames(2);

        ScenarioGuidePanel first = EngineObject.FindObjectOfType<ScenarioGuidePanel>()!;
        // The template has "effect" switched off, so an active one shows that the panel turned it
        // on.
        Assert.True(first.Transform.Find("effect")!.GameObject.ActiveSelf);
        Assert.Equal("Once upon a time", first.GetComponentInChildren<UILabel>()!.Text);
        first.Close();
        // A second close in the same frame must not count. If it did, the guide would move past
        // the second story and steps would hold 1 as well.
        first.Close();
        Host.RunFrames(2);
        ScenarioGuidePanel second = EngineObject.FindObjectOfType<ScenarioGuidePanel>()!;

        Assert.Equal([0], steps);
        Assert.False(second.GetComponentInChildren<UILabel>(true)!.GameObject.ActiveSelf);
    }

    [Fact]
    public void AReset_TakesTheStoryPanelsStillOpen_SoDroppedGuidesLeaveNoPanelOrCamera()
    {
        Ready();
        // Guide root and story panels bring cameras of their own, so the count before any guide is
        // what must be left after the last reset.
        int cameras = Camera.AllCamerasCount;
        for (int gid = 1; gid <= 3; gid++)
        {
            // A script moves past the story (its panel stays until its own button), then the guide is dropped.
            Facade.ActiveGuide(gid, "[{\"type\": 2, \"story\": \"one\"}, {\"type\": 2, \"story\": \"two\"}]", _ => { }, _ => { }, -1);
            Host.RunFrames(2);
            Engine.NextStep(null);
            Host.RunFrames(2);
            // Both stories are open: the first was passed by NextStep without being closed, and
            // the second belongs to the current step.
            Assert.Equal(2, EngineObject.FindObjectsOfType<ScenarioGuidePanel>().Length);
            Facade.Reset();
            Host.RunFrames(1);
        }

        Assert.Empty(EngineObject.FindObjectsOfType<ScenarioGuidePanel>(true));
        Assert.Equal(cameras, Camera.AllCamerasCount);
    }

    [Fact]
    public void ADragStep_AdvancesOnlyWhenItsSourceIsDroppedOnItsDestination()
    {
        Ready();
        GameObject from = Button("From", -300, 0);
        GameObject other = Button("Other", 0, 200);
        GameObject to = Button("To", 300, 0);
        foreach (GameObject go in new[] { from, other, to })
        {
            go.AddComponent<DragProbe>();
        }
        var steps = new List<int>();
        Facade.ActiveGuide(1, "[{\"type\": 1, \"from\": \"Screen/Panel/From\", \"to\": \"Screen/Panel/To\", \"tipStr\": \"drag me\"}]", steps.Add, _ => { }, -1);
        Host.RunFrames(1);
        AssertAt(new Vector3(-300, 0, 0), Engine.LastGuideUI!.Transform.Position);
        // The forced step has locked this collider. It is switched on again so that the two drags
        // using Other really hit it; otherwise they would fail for want of a widget and prove
        // nothing about the step's own check.
        other.GetComponent<BoxCollider>()!.Enabled = true;

        // Three near misses: a wrong source, a wrong destination, and a click on the destination
        // with no drag at all.
        Drag(other, to);
        Drag(from, other);
        Click(to);
        Assert.Empty(steps);
        Drag(from, to);

        Assert.Equal([0], steps);
        Assert.False(Engine.InGuide);
    }

    /// <summary>
    /// A click on the building is not enough: the step waits for the OnBuildingItemClick message.
    /// It is sent twice, and only the first may count. The trace also fixes the order, with
    /// GuideLocalManager told of the choice before the result callback runs.
    /// </summary>
    [Fact]
    public void ABuildingStep_AdvancesOnTheScriptsPick_AndTellsGuideLocalManager()
    {
        Ready();
        GameObject building = Button("Farm", 0, 0);
        Engine.Lua.LuaState lua = LuaManager.Instance.GetMainState()!;
        lua.DoString("GuideLocalManager = { SelectCityBuilding = function(go) trace('selected ' .. go.name) end }", "setup");

        Facade.ActiveGuide(1, "[{\"type\": 3, \"path\": \"Screen/Panel/Farm\", \"tipStr\": \"\"}]", _ => { }, r => Trace.Add("done " + r), -1);
        Host.RunFrames(1);
        Click(building);
        Assert.True(Engine.InGuide);
        building.SendMessage("OnBuildingItemClick");
        building.SendMessage("OnBuildingItemClick");

        Assert.Equal(["selected Farm", "done 1"], Trace);
    }

    /// <summary>
    /// Compares by distance with a tolerance of 0.01, since positions pass through parent
    /// transforms as floats and need not match exactly.
    /// </summary>
    private static void AssertAt(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>Makes a widget a drag source and drop receiver, as slots and cards are.</summary>
    private sealed class DragProbe : Behaviour, IUIDragHandler
    {
    }
}
