/*
 * Exercises the guide engine's step bookkeeping and its less common step kinds. Most tests call
 * Ready, build on-screen buttons, start a guide from a JSON list of steps through the facade or
 * the engine, then advance frames by hand and read the engine's state. Nothing moves between those
 * calls, so the frame counts are part of what is checked. The first callback receives completed
 * step indexes and the second receives the guide's result.
 */
using Engine;
using Engine.UI;
using NBGuide;

namespace Client.Tests.Guide;

/// <summary>The engine's step controls and the rarer step kinds: positions, jumps, the one-object lock, camera moves, guide files, automatic clicks.</summary>
public sealed class GuideStepControlTests : GuideFixture
{
    [Fact]
    public void CurrentStep_GetNextTypeStep_AndJumpStep_CountFromTheRunningStep()
    {
        Ready();
        Button("A", 0, 0);
        var completed = new List<int>();
        Assert.Equal(-1, Engine.CurrentStep());

        Facade.ActiveGuide(1, Guide(ClickStep("Screen/Panel/A"), "{\"type\": 2, \"story\": \"1\"}", ClickStep("Screen/Panel/A"), "{\"type\": 2, \"story\": \"3\"}"), completed.Add, _ => { }, -1);
        Host.RunFrames(1);
        Assert.Equal(0, Engine.CurrentStep());
        // The search begins at the running step and includes it: type 2 is first met at index 1,
        // asking for type 0 gives the running index 0, and a type with no step gives -1.
        Assert.Equal(1, Engine.GetNextTypeStep(2));
        Assert.Equal(0, Engine.GetNextTypeStep(0));
        Assert.Equal(-1, Engine.GetNextTypeStep(1));
        // Jumping to the step already running leaves the index alone and reports nothing, which
        // the single entry in the completed list confirms below.
        Engine.JumpStep(0);
        Assert.Equal(0, Engine.CurrentStep());
        Engine.JumpStep(3);

        // The jump moves two places, then the step it lands on is reported as completing.
        Assert.Equal(3, Engine.CurrentStep());
        Assert.Equal([2], completed);
    }

    [Fact]
    public void DisableOC1_LeavesOnlyTheObjectsColliderOnUnderItsRoot_AndTellsItsSubscribers()
    {
        GameObject a = Button("A", -300, 0);
        GameObject b = Button("B", 300, 0);
        BoxCollider rootBox = ScreenRoot.AddComponent<BoxCollider>();
        var other = new GameObject("Elsewhere");
        BoxCollider elsewhere = other.AddComponent<BoxCollider>();
        GameObject? told = null;
        Engine.OnDisableOtherColliders += go => told = go;
        // Starts switched off to show that the call does not turn the root's own collider on. The
        // collider under another root must keep its state.
        rootBox.Enabled = false;

        Engine.DisableOC1(b);

        Assert.Equal((false, true, false, true), (a.GetComponent<BoxCollider>()!.Enabled, b.GetComponent<BoxCollider>()!.Enabled, rootBox.Enabled, elsewhere.Enabled));
        Assert.Same(b, told);
    }

    [Fact]
    public void ACameraStep_HandsItsPositionToTheScripts_AndMovesOn_OrWaitsWithoutThem()
    {
        Ready();
        Engine.RegisterItem(4, typeof(MoveCameraGuideItem));
        int done = 0;
        Facade.ActiveGuide(1, "[{\"type\": 4, \"position\": \"10,20\"}]", _ => { }, r => done = r, -1);
        // No GuideLocalManager table exists yet, so the step keeps the guide open. The second run
        // defines it first and gets through in the same two frames.
        Host.RunFrames(2);
        Assert.True(Engine.InGuide);
        Facade.Reset();
        LuaManager.Instance.GetMainState()!.DoString("GuideLocalManager = { MoveCamera = function(p) trace('move ' .. p) end }", "setup");

        Facade.ActiveGuide(2, "[{\"type\": 4, \"position\": \"10,20\"}]", _ => { }, r => done = r, -1);
        Host.RunFrames(2);

        Assert.Equal(["move 10,20"], Trace);
        Assert.Equal(1, done);
    }

    [Fact]
    public void AGuideFile_RunsAsAForcedGuide_AndAMissingFileStartsNothing()
    {
        Ready();
        GameObject a = Button("A", 0, 0);
        // A fresh GUID in the name keeps runs that share the temp folder apart.
        string file = Path.Combine(Path.GetTempPath(), "guide-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, Guide(ClickStep("Screen/Panel/A")));
        try
        {
            Engine.ActiveGuide(file + ".missing");
            Assert.False(Engine.InGuide);
            Engine.ActiveGuide(file);
            Host.RunFrames(1);

            Assert.Equal(GuideSum.Type.force, Engine.CurrentGuide!.GuideType);
            Click(a);
            Assert.False(Engine.InGuide);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void WithAutoGuideOn_AConfirmedTargetIsClickedHalfASecondLater()
    {
        Ready();
        var clicks = new List<string>();
        Button("A", 0, 0, clicks: clicks);
        Engine.AutoGuide = true;
        int done = 0;

        Facade.ActiveGuide(1, Guide(ClickStep("Screen/Panel/A")), _ => { }, r => done = r, -1);
        // Nobody clicks here. The automatic click must fall after frame 20 and by frame 40.
        Host.RunFrames(20);
        Assert.Equal(0, done);
        Host.RunFrames(20);

        Assert.Equal(["A"], clicks);
        Assert.Equal(1, done);
    }
}
