/*
 * Runs the guide engine on a headless host and checks what comes out. Guide text goes in through
 * ParseGuideList or the facade's ActiveGuide and StartNoForceGuide, Host.RunFrames lets searches,
 * time-outs and the queue move on, and Click sends a press through the toolkit. The results are
 * read from callback lists, the queue, the log and the colliders. Tests that start a guide call
 * Ready() first, and a step path such as Screen/Panel/A matches a button because the fixture
 * builds buttons under that panel. Engine and facade are singletons, which the fixture destroys
 * after each test.
 */
using Engine;
using Engine.UI;
using NBGuide;

namespace Client.Tests.Guide;

/// <summary>The guide engine and its facade over live screens: parsing, the queue, searches and time-outs, the collider lock, callbacks.</summary>
public sealed class GuideEngineTests : GuideFixture
{
    /// <summary>
    /// The "next" value is the list index of the step's NextKeyItem, or "-" for none. In the story,
    /// click, story row the first story links to 1, the click, while the click itself has only a
    /// story behind it and so links to nothing. Drag steps are printed without a link.
    /// </summary>
    public static TheoryData<string, string> GoodGuides => new()
    {
        // guide text, then each step as "type:key=value;..." of what was read
        { "[]", "" },
        { Guide(ClickStep("A/B", "press")), "0:path=A/B;tip=press;effect=True;effectType=0;next=-" },
        { "[{\"type\": 3, \"path\": \"X\", \"tipStr\": \"\", \"showEffect\": false, \"effectType\": 2, \"extra\": [1]}]", "3:path=X;tip=;effect=False;effectType=2;next=-" },
        { "[{\"type\": 2, \"story\": \"s1\"}, {\"type\": 2, \"story\": \"s2\"}]", "2:story=s1;next=-|2:story=s2;next=-" },
        { "[{\"type\": 2, \"story\": \"hi\"}, " + ClickStep("A") + ", {\"type\": 2, \"story\": \"bye\"}]", "2:story=hi;next=1|0:path=A;tip=tip;effect=True;effectType=0;next=-|2:story=bye;next=-" },
        // An unknown type in the middle drops that step alone.
        { "[" + ClickStep("A") + ", {\"type\": 77}, {\"type\": 1, \"from\": \"F\", \"to\": \"T\", \"tipStr\": \"drag\"}]", "0:path=A;tip=tip;effect=True;effectType=0;next=-|1:from=F;to=T;tip=drag" },
    };

    [Theory]
    [MemberData(nameof(GoodGuides))]
    public void ParseGuideList_ReadsEachKindsKeys_AndLinksStepsToTheNextKeyStep(string text, string expected)
    {
        List<GuideItem> list = Engine.ParseGuideList(text)!;

        Assert.Equal(expected, string.Join("|", list.Select(i => Describe(i, list))));
    }

    /// <summary>
    /// The flag separates two kinds of failure. Text that parses as JSON but has a wrong root, key
    /// or value type throws GuideFormatException. Text that cannot be read gives null and a log
    /// entry, and an object that repeats a key, as with the doubled tipStr, belongs to this second
    /// group.
    /// </summary>
    [Theory]
    [InlineData("{\"type\": 0}", true)]
    [InlineData("[1]", true)]
    [InlineData("[{\"path\": \"A\", \"tipStr\": \"\"}]", true)]
    [InlineData("[{\"type\": \"0\", \"path\": \"A\", \"tipStr\": \"\"}]", true)]
    [InlineData("[{\"type\": 0.5, \"path\": \"A\", \"tipStr\": \"\"}]", true)]
    [InlineData("[{\"type\": 0, \"tipStr\": \"\"}]", true)]
    [InlineData("[{\"type\": 0, \"path\": \"A\"}]", true)]
    [InlineData("[{\"type\": 0, \"path\": \"A\", \"tipStr\": \"\", \"showEffect\": 1}]", true)]
    [InlineData("[{\"type\": 1, \"from\": \"A\", \"tipStr\": \"\"}]", true)]
    [InlineData("[{\"type\": 2}]", true)]
    [InlineData("[{\"type\": 0,", false)]
    [InlineData("[{\"type\": 0, \"path\": \"A\", \"tipStr\": \"\", \"tipStr\": \"again\"}]", false)]
    [InlineData("not json", false)]
    [InlineData("", false)]
    public void ParseGuideList_WrongShapeThrows_AndTextThatIsNotJsonGivesNoList(string text, bool shapeError)
    {
        if (shapeError)
        {
            Assert.Throws<GuideFormatException>(() => Engine.ParseGuideList(text));
        }
        else
        {
            Assert.Null(Engine.ParseGuideList(text));
            Assert.Equal(2, NBGuide.Utils.Logs[^1].Type);
        }
    }

    /// <summary>
    /// Each entry starts with the number of the guide whose delegates were passed in, so a callback
    /// that heard the other guide's events would show up as an additional or misnumbered entry.
    /// </summary>
    [Fact]
    public void TwoForcedGuides_RunInOrder_AndEachCallbackHearsOnlyItsOwnGuide()
    {
        Ready();
        GameObject a = Button("A", -300, 0);
        GameObject b = Button("B", 300, 0);
        var heard = new List<string>();

        Facade.ActiveGuide(1, Guide(ClickStep("Screen/Panel/A")), i => heard.Add("1 step " + i), r => heard.Add("1 done " + r), -1);
        Facade.ActiveGuide(2, Guide(ClickStep("Screen/Panel/B")), i => heard.Add("2 step " + i), r => heard.Add("2 done " + r), -1);
        Host.RunFrames(2);
        // The second waits in the queue: its target is not searched while the first runs.
        Assert.Single(Engine.prepareGuides);
        // B is the target of the queued guide, so this click must neither finish the running guide
        // nor count in advance for the second.
        Click(b);
        Assert.Equal(1, Engine.CurrentGuide!.GuideGid);
        Click(a);
        Host.RunFrames(2);
        Assert.Equal(2, Engine.CurrentGuide!.GuideGid);
        Assert.Equal(["1 step 0", "1 done 1"], heard);
        Click(b);

        Assert.Equal(["1 step 0", "1 done 1", "2 step 0", "2 done 1"], heard);
        Assert.False(Engine.InGuide);
    }

    /// <summary>
    /// The three result handlers add 1, 10 and 100, so a wrong total would tell which of them had
    /// been called. The id is held from the first ActiveGuide on, which is why the second call is
    /// refused even though its text is the same.
    /// </summary>
    [Fact]
    public void RepeatedId_IsRefusedUntilAReset_AndKeepsNoHandler()
    {
        Ready();
        Button("A", 0, 0);
        int calls = 0;
        Facade.ActiveGuide(5, Guide(ClickStep("Screen/Panel/A")), _ => { }, _ => calls++, -1);

        Facade.ActiveGuide(5, Guide(ClickStep("Screen/Panel/A")), _ => { }, _ => calls += 10, -1);
        Assert.Equal("prevent guide : 5", NBGuide.Utils.Logs[^1].Msg);
        Assert.Empty(Engine.prepareGuides);
        Facade.Reset();
        Facade.ActiveGuide(5, Guide(ClickStep("Screen/Panel/A")), _ => { }, _ => calls += 100, -1);

        Assert.True(Engine.InGuide);
        // Still zero after the reset: Facade.Reset drops the first guide without calling its
        // result handler, unlike a time-out, which reports 2.
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// A story is not a key step, so this guide has no key step at all. It must still report its
    /// result, 1, when the panel closes, or the click guide queued behind it would never get its
    /// turn.
    /// </summary>
    [Fact]
    public void AGuideOfNonKeySteps_RunsAtOnce_AndTheGuideBehindItStillStarts()
    {
        Ready();
        GameObject a = Button("A", 0, 0);
        var done = new List<string>();
        Facade.ActiveGuide(1, "[{\"type\": 2, \"story\": \"only a story\"}]", _ => { }, r => done.Add("story " + r), -1);
        Facade.ActiveGuide(2, Guide(ClickStep("Screen/Panel/A")), _ => { }, r => done.Add("click " + r), -1);
        Host.RunFrames(2);

        ScenarioGuidePanel story = EngineObject.FindObjectOfType<ScenarioGuidePanel>()!;
        Assert.Equal("only a story", story.GetComponentInChildren<UILabel>()!.Text);
        story.Close();
        Host.RunFrames(2);
        Click(a);

        Assert.Equal(["story 1", "click 1"], done);
    }

    /// <summary>
    /// A limit of -1 leaves the engine's limit as it is, which is 3 seconds at the start, while 0.5
    /// replaces it. The second guide passes -1 as well, so in the 0.5 row the limit must stay at
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(-1f, 3f)]
    [InlineData(0.5f, 0.5f)]
    public void ATargetThatNeverShows_TimesOut_CallsBackWith2AndResets(float limit, float expectedLimit)
    {
        Ready();
        var done = new List<int>();
        Facade.ActiveGuide(1, Guide(ClickStep("Screen/Panel/Missing")), _ => { }, done.Add, limit);
        Facade.ActiveGuide(2, Guide(ClickStep("Screen/Panel/Missing2")), _ => { }, done.Add, -1);
        Assert.Equal(expectedLimit, Engine.TimeOutLimit);

        // Time is counted at 60 frames a second. For 3 seconds this runs 174 frames, six short of
        // the limit, and the next 20 reach 194; for 0.5 seconds it is 24 and then 44, against a
        // limit of 30.
        Host.RunFrames((int)(expectedLimit * 60) - 6);
        Assert.Empty(done);
        Host.RunFrames(20);

        // Both queued guides are dropped by the reset, and each callback hears so once.
        Assert.Equal([2, 2], done);
        Assert.Empty(Engine.prepareGuides);
        Assert.Empty(Engine.receivedIds);
        Assert.Null(Engine.Root);
        // The reset clears queue, ids and root but keeps the limit that was in force.
        Assert.Equal(expectedLimit, Engine.TimeOutLimit);
    }

    [Theory]
    [InlineData("drag")]
    [InlineData("lua")]
    public void DragAndLuaSearches_TimeOutToo_InsteadOfWaitingForEver(string kind)
    {
        // FindTarget returning true means the search goes on, so this module never reaches DoGuide
        // and only the time-out can end the step.
        Ready(("Guide/Never", "local M = {} function M:IsKeyNode() return true end function M:FindTarget() return true end function M:DoGuide() return false end return M"));
        Facade.RegisterLuaItem(20, "Guide/Never");
        string step = kind == "drag" ? "{\"type\": 1, \"from\": \"Nowhere\", \"to\": \"Nowhere\", \"tipStr\": \"\"}" : "{\"type\": 20}";
        var done = new List<int>();

        Facade.ActiveGuide(1, Guide(step), _ => { }, done.Add, 1f);
        // 90 frames are one and a half seconds, past the limit of one second given above.
        Host.RunFrames(90);

        Assert.Equal([2], done);
        Assert.False(Engine.HaveGuideData);
        Assert.Equal("OnFindTargetTimeOut", NBGuide.Utils.Logs[^1].Msg);
    }

    /// <summary>
    /// A forced step switches off the other colliders on screen. The template's box is checked
    /// because a lock that also reached templates would leave later copies of them disabled.
    /// </summary>
    [Fact]
    public void AForcedStep_LeavesOnlyItsTargetTouchable_TemplatesUntouched_AndTheLockGoesTwoFramesAfterTheEnd()
    {
        Ready();
        var clicks = new List<string>();
        GameObject a = Button("A", -300, 0, clicks: clicks);
        GameObject b = Button("B", 300, 0, clicks: clicks);
        GameObject template = GameObject.CreateTemplate("Template");
        BoxCollider templateBox = template.AddComponent<BoxCollider>();

        Facade.ActiveGuide(1, Guide(ClickStep("Screen/Panel/A")), _ => { }, _ => { }, -1);
        Host.RunFrames(1);
        Assert.True(a.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(b.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(templateBox.Enabled);
        Click(b);
        Assert.Empty(clicks);
        Click(a);
        Assert.Equal(["A"], clicks);
        // Click has already run one frame since the guide ended, and the lock still holds. The two
        // frames that follow release it, so code that needs the other buttons cannot count on them
        // right after the result callback.
        Assert.False(b.GetComponent<BoxCollider>()!.Enabled);
        Host.RunFrames(2);

        Assert.True(b.GetComponent<BoxCollider>()!.Enabled);
        Click(b);
        Assert.Equal(["A", "B"], clicks);
    }

    /// <summary>
    /// An optional guide leaves B's collider on, so a click there really reaches the toolkit. That
    /// click is what ends the guide, and its callback takes no result because reaching the target
    /// and leaving it are not told apart.
    /// </summary>
    [Fact]
    public void AnOptionalGuide_LocksNothing_AndAnOutsideClickEndsItWithItsCallback()
    {
        Ready();
        Button("A", -300, 0);
        GameObject b = Button("B", 300, 0);
        int ended = 0;

        Facade.StartNoForceGuide(Guide(ClickStep("Screen/Panel/A")), () => ended++);
        Host.RunFrames(1);
        Assert.True(Engine.InGuide);
        Assert.True(b.GetComponent<BoxCollider>()!.Enabled);
        Click(b);

        Assert.Equal(1, ended);
        Assert.False(Engine.InGuide);
        Assert.Null(Engine.CurrentGuide);
    }

    [Fact]
    public void AnOptionalGuide_NeverStartsOverARunningForcedGuide()
    {
        Ready();
        GameObject a = Button("A", -300, 0);
        Button("B", 300, 0);
        var heard = new List<string>();
        Facade.ActiveGuide(1, Guide(ClickStep("Screen/Panel/A")), _ => { }, r => heard.Add("forced " + r), -1);
        Host.RunFrames(1);

        // The call is made while guide 1 waits for its click. It must leave the current guide
        // alone, and its callback must not be heard when the forced guide later ends.
        Facade.StartNoForceGuide(Guide(ClickStep("Screen/Panel/B")), () => heard.Add("optional"));
        Assert.Equal(GuideSum.Type.force, Engine.CurrentGuide!.GuideType);
        Click(a);

        Assert.Equal(["forced 1"], heard);
    }

    /// <summary>
    /// The first guide has a step without a path, so the call fails inside pcall and err carries
    /// the message. The second guide then runs to its end: had the failed call left its handlers
    /// subscribed, "bad step" or "bad" entries would appear beside the good ones.
    /// </summary>
    [Fact]
    public void AStepTextOfTheWrongShape_ReachesTheScriptAsAnError_AndLeavesNoHandlerSubscribed()
    {
        Ready();
        GameObject a = Button("A", 0, 0);
        LuaState().SetGlobal("wrapper", Facade);
        LuaState().DoString("""
            ok, err = pcall(function() wrapper:ActiveGuide(1, '[{"type": 0}]', function(i) trace("bad step " .. i) end, function(r) trace("bad " .. r) end, -1) end)
            trace(tostring(ok) .. " " .. tostring(err))
            wrapper:ActiveGuide(2, '[{"type": 0, "path": "Screen/Panel/A", "tipStr": ""}]', function(i) trace("good step " .. i) end, function(r) trace("good " .. r) end, -1)
            """, "guide");
        Host.RunFrames(1);
        Click(a);

        Assert.StartsWith("false ", Trace[0]);
        Assert.Contains("\"path\" is missing", Trace[0]);
        Assert.Equal(["good step 0", "good 1"], Trace.Skip(1));
    }

    /// <summary>
    /// The order matters: the restart hooks run while the Lua state is still open, so the arrow's
    /// script can answer OnDestroy, and only then is the state destroyed. From there the guides go
    /// on without their script callbacks.
    /// </summary>
    [Fact]
    public void Restart_DropsTheFacadesHandlers_KeepsTheQueueAndIds_AndNothingCallsTheClosedState()
    {
        Ready(
            ("Guide/Step", "local M = {} function M:IsKeyNode() return false end function M:FindTarget() return false end function M:DoGuide() trace('lua step') return false end return M"),
            ("Guide/Arrow", "local A = {} function A:OnDestroy() trace('arrow script gone') end return A"));
        // The fixture builds its templates anew for each test, so the script added to this one
        // does not reach other tests. Its lua path is set inside the DeferAwake scope, together
        // with adding the component.
        GameObject arrow = Templates[GuideUI.ArrowTemplate];
        using (GameObject.DeferAwake())
        {
            arrow.AddComponent<LuaBehaviour>().lua = "Guide/Arrow";
        }
        GameObject a = Button("A", -300, 0);
        GameObject b = Button("B", 300, 0);
        LuaState().SetGlobal("wrapper", Facade);
        LuaState().DoString("""
            wrapper:RegisterLuaItem(20, "Guide/Step")
            wrapper:ActiveGuide(1, '[{"type": 0, "path": "Screen/Panel/A", "tipStr": ""}]', function(i) trace("1 step") end, function(r) trace("1 done") end, -1)
            wrapper:ActiveGuide(2, '[{"type": 20}, {"type": 0, "path": "Screen/Panel/B", "tipStr": ""}]', function(i) trace("2 step") end, function(r) trace("2 done") end, -1)
            """, "guide");
        // Guide 1 has to be showing its arrow before the restart, or there would be no arrow
        // script to hear go.
        Host.RunFrames(1);

        MorvaneHot.RestartHooks.RunSoftRestart();
        Assert.Equal(["arrow script gone"], Trace);
        // Emptied so that the check at the end sees only what was traced after the restart.
        Trace.Clear();
        LuaManager.Instance.DestroyLuaState();
        Assert.Single(Engine.prepareGuides);
        Assert.Equal([1, 2], Engine.receivedIds);
        // The restart takes the first guide's button away; the step finds the one the new screen brings.
        EngineObject.Destroy(a);
        Host.RunFrames(2);
        GameObject again = Button("A", -300, 0);
        Host.RunFrames(8);
        Click(again);
        Host.RunFrames(3);
        Click(b);

        // Nothing from either guide's callbacks and no "lua step" from the module may appear,
        // although both guides have run to their end by now.
        Assert.Empty(Trace);
        Assert.DoesNotContain(Log, e => e.Message.Contains("is closed", StringComparison.Ordinal));
        Assert.False(Engine.InGuide);
    }

    /// <summary>
    /// The x's fill all but one of the allowed chars and the emoji takes two, so a plain cut at
    /// MaxShownChars would keep only its first half. The expected text is therefore one char
    /// shorter than the limit.
    /// </summary>
    [Theory]
    [InlineData(0, "path")]
    [InlineData(1, "from")]
    [InlineData(2, "story")]
    public void AShownTextLongerThanALabelCanShow_IsCut_NeverInsideASurrogatePair(int type, string key)
    {
        // The cut falls between the halves of an emoji: the whole emoji goes.
        string text = new string('x', GuideJson.MaxShownChars - 1) + "🙂" + new string('y', 100_000);
        // One object carries the keys of all three kinds. In the story row the key is first set to
        // "A" and then overwritten by the later story entry, so the long text is what gets parsed.
        var step = new System.Text.Json.Nodes.JsonObject { ["type"] = type, [key] = "A", ["to"] = "B", ["tipStr"] = text, ["story"] = text };

        GuideItem item = Engine.ParseGuideList(new System.Text.Json.Nodes.JsonArray(step).ToJsonString())!.Single();

        string shown = item is ScenarioGuideItem s ? s.Story : item.TipString;
        Assert.Equal(new string('x', GuideJson.MaxShownChars - 1), shown);
    }

    private Engine.Lua.LuaState LuaState() => LuaManager.Instance.GetMainState()!;

    /// <summary>
    /// Gives a step the form used in GoodGuides. Drag and story steps are matched by class first;
    /// the last arm prints the type number itself, so click and building steps share it.
    /// </summary>
    private static string Describe(GuideItem i, List<GuideItem> list)
    {
        // The link is looked up in the same list, so one that pointed to a step outside it would
        // print as -1 and fail the comparison.
        string next = "next=" + (i.NextKeyItem == null ? "-" : list.IndexOf(i.NextKeyItem).ToString());
        return i switch
        {
            DragGuideItem d => $"1:from={d.From};to={d.To};tip={d.TipString}",
            ScenarioGuideItem s => $"2:story={s.Story};{next}",
            _ => $"{i.Type}:path={i.TargetPath};tip={i.TipString};effect={i.isShowEffect};effectType={i.effectType};{next}",
        };
    }
}
