using System.Diagnostics;
using Engine;

namespace Client.Tests.Lua;

/// <summary>The script time the scripted components share in a frame, against many runaway copies of one script.</summary>
public sealed class ScriptFrameBudgetTests : LuaHostFixture
{
    private static readonly TimeSpan budget = TimeSpan.FromMilliseconds(150);

    // Makes 20 copies of its object once (the copies see the guard), then every copy loops for ever in "entry";
    // each call's own limit is 30 s, so unbudgeted one frame would last ten minutes.
    private static string Looper(string entry) => """
        local L = {}
        function L:Start()
          if not CLONED then CLONED = true for i = 1, 20 do GameObject.Instantiate(self.gameObject, nil) end end
        end
        function L:
        """ + entry + """
        () STARTED = (STARTED or 0) + 1 while true do pcall(function() while true do end end) end end
        return L
        """;

    public ScriptFrameBudgetTests() => ScriptFrameBudget.Budget = budget;

    public override void Dispose()
    {
        ScriptFrameBudget.Budget = ScriptFrameBudget.DefaultBudget;
        base.Dispose();
    }

    [Theory]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void ManyRunawayCopies_HoldEachFrameForTheBudgetOnly_AndAreDisabledOneLineEach(string entry)
    {
        Ready(("Test/Count.lua", "return { Update = function(self) COUNT = (COUNT or 0) + 1 end }"), ("Test/Loop.lua", Looper(entry)));
        LuaManager.Instance.GetMainState()!.TimeLimit = TimeSpan.FromSeconds(30);
        Spawn("Test/Count", "Before");
        Spawn("Test/Loop", "Looper");
        Host.RunFrame();
        LuaBehaviour after = Spawn("Test/Count", "After");
        LuaBehaviour[] copies = EngineObject.FindObjectsOfType<LuaBehaviour>().Where(b => b.lua == "Test/Loop").ToArray();
        int loopers = copies.Length;
        Assert.Equal(21, loopers);
        // The first runaway call had the frame's time; the copies after it did not run, so none of them is blamed.
        Assert.Single(copies, b => !b.Enabled);

        var frame = new Stopwatch();
        for (int i = 0; i < loopers + 2; i++)
        {
            frame.Restart();
            Host.RunFrame();
            // A bound far under one call's own limit, not a speed target: the frame ends.
            Assert.InRange(frame.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(10));
        }

        Assert.All(EngineObject.FindObjectsOfType<LuaBehaviour>(true).Where(b => b.lua == "Test/Loop"), b => Assert.False(b.Enabled));
        Assert.Equal(loopers, Errors.Count(e => e.Contains("'Test/Loop' on 'Looper") && e.Contains("ran past the frame's script time (150 ms) in " + entry + ". The component is disabled.")));
        // One runaway call per frame had the frame's time; the components after it waited, and none else was disabled.
        Assert.InRange((double)LuaManager.Instance.GetMainState()!.GetGlobal("STARTED")!, loopers, loopers + 1);
        Assert.True(after.Enabled);
        Assert.Equal(0, Errors.Count(e => e.Contains("'Test/Count'")));
        Host.RunFrame();
        Assert.False(after.HasDeferredEvents);
    }

    // One call makes many scripted components (a copy of an object with twenty of them) and the frame's script time
    // runs out while the first of them wakes: the scripts of the others, loaded while the call is being stopped, are
    // not load failures, and the stopped call is reported as stopped, once.
    [Fact]
    public void ComponentsMadeInsideAStoppedCall_AreNotReportedOneByOne()
    {
        ScriptFrameBudget.Budget = TimeSpan.FromMilliseconds(20);
        Ready(("Test/Part.lua", "return { Awake = function(self) if MAKING and self.gameObject.name == 'Slow' then busy() end end }"),
            ("Test/Maker.lua", "return { Start = function(self) MAKING = true GameObject.Instantiate(GameObject.Find('Family'), nil) end }"));
        LuaManager.Instance.GetMainState()!.TimeLimit = TimeSpan.FromSeconds(30);
        LuaManager.Instance.GetMainState()!.SetGlobalFunction("busy", (s, L) =>
        {
            // Managed code is never stopped: the script time runs out while it works.
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromMilliseconds(40))
            {
            }
            return 0;
        });
        var family = new GameObject("Family");
        family.SetActive(false);
        for (int i = 0; i < 20; i++)
        {
            var part = new GameObject(i == 0 ? "Slow" : "Part" + i);
            part.Transform.SetParent(family.Transform, false);
            part.AddComponent<LuaBehaviour>().lua = "Test/Part";
        }
        family.SetActive(true);
        Spawn("Test/Maker", "Maker");
        Host.RunFrame();

        Assert.All(Errors, e => Assert.Contains("Test/Maker", e));
        Assert.Single(Errors, e => e.StartsWith("[lua] Error in 'Test/Maker.Start': interrupted: the scripts ran past the frame's script time", StringComparison.Ordinal));
        Assert.Single(Errors, e => e.Contains("'Test/Maker' on 'Maker' ran past the frame's script time (20 ms) in Start. The component is disabled."));
    }

    [Fact]
    public void StartsAndWakesMadeAfterTheBudgetIsSpent_RunNextFrame_InOrder_BeforeTheFirstUpdate()
    {
        Ready(("Test/Trace.lua", """
                local T = {}
                for _, n in ipairs({ "Awake", "OnEnable", "Start", "Update" }) do
                  T[n] = function(self) trace(self.gameObject.name .. ' ' .. n) end
                end
                return T
                """),
            ("Test/Hog.lua", "return { Start = function(self) while true do end end }"));
        LuaManager.Instance.GetMainState()!.TimeLimit = TimeSpan.FromSeconds(30);
        Spawn("Test/Hog", "Hog");
        LuaBehaviour early = Spawn("Test/Trace", "Early");
        Trace.Clear();

        // The hog's Start spends the frame's time: it is stopped and disabled, the Start after it waits a frame.
        Host.RunFrame();
        Assert.Empty(Trace);
        Assert.True(early.HasDeferredEvents);
        Host.RunFrame();
        Assert.Equal(new[] { "Early Start", "Early Update" }, Trace);
        Assert.False(early.HasDeferredEvents);
        Assert.Single(Errors, e => e.Contains("'Test/Hog' on 'Hog' ran past the frame's script time (150 ms) in Start. The component is disabled."));
    }
}
