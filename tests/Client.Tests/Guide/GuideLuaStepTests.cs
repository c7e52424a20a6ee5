/*
 * Registers a Lua module under type number 30 and checks how the engine uses it, once by running a
 * guide over frames and once by parsing alone. The modules report through the shared Trace, so the
 * order of its entries is the order of the calls.
 */
using NBGuide;

namespace Client.Tests.Guide;

/// <summary>Steps written in Lua: the module's answers drive the search and the run; the module advances the guide itself.</summary>
public sealed class GuideLuaStepTests : GuideFixture
{
    /// <summary>
    /// FindTarget returning false lets the step go on to DoGuide, and DoGuide returning true asks
    /// for another call, hence "do 1" to "do 3" in the third row. Returning false ends the step's
    /// run but not the guide: only NextStep does that, so the first row is destroyed and still in
    /// the guide. An error in DoGuide ends the same way.
    /// </summary>
    [Theory]
    // module body, the trace after the start, whether the guide still runs, the callback's result (0: none yet)
    [InlineData("function M:FindTarget() trace('find') return false end function M:DoGuide() trace('do') return false end", "find,do,destroy", true, 0)]
    [InlineData("function M:FindTarget() return false end function M:DoGuide() trace('do') NBGuideManagerWrapper.Instance():NextStep(nil) return false end", "do,destroy", false, 1)]
    [InlineData("function M:FindTarget() return false end function M:DoGuide() self.n = (self.n or 0) + 1 trace('do ' .. self.n) if self.n == 3 then NBGuideManagerWrapper.Instance():NextStep(nil) end return self.n < 3 end", "do 1,do 2,do 3,destroy", false, 1)]
    [InlineData("function M:FindTarget() return false end function M:DoGuide() error('broken') end", "destroy", true, 0)]
    public void ALuaKeyStep_IsSearchedRunAndDestroyed_AsItsModuleAnswers(string body, string trace, bool running, int result)
    {
        Ready(("Guide/Step", "local M = {} function M:IsKeyNode() return true end function M:OnDestroy() trace('destroy') end " + body + " return M"));
        Engine.RegisterLuaItem(30, "Guide/Step");
        int got = 0;

        Facade.ActiveGuide(1, "[{\"type\": 30, \"x\": 1}]", _ => { }, r => got = r, -1);
        Host.RunFrames(30);

        Assert.Equal(trace, string.Join(",", Trace));
        Assert.Equal(running, Engine.InGuide);
        Assert.Equal(result, got);
    }

    [Fact]
    public void ALuaStep_GetsItsStepObjectAndItself_AndDescribesItselfOnce()
    {
        Ready(("Guide/Step", """
            local M = {}
            function M:IsKeyNode() return false end
            function M:Description() trace("describe " .. self.GuideJson) return "my step" end
            return M
            """));
        Engine.RegisterLuaItem(30, "Guide/Step");

        GuideItem item = Engine.ParseGuideList("[{\"type\": 30, \"x\": 1}]")!.Single();

        Assert.Equal("my step", item.Description());
        Assert.Equal("my step", item.Description());
        // A single entry for two Description calls shows that the answer is kept. The step object
        // arrives as compact JSON text, without the spaces of the guide's text.
        Assert.Equal(["describe {\"type\":30,\"x\":1}"], Trace);
        Assert.Equal("Guide/Step", ((GuideItemForLua)item).lua);
    }
}
