/*
 * Checks widget helpers that react to layout or clicks, plus the string methods offered to Lua.
 * Layout tests build the helper with its wake-up deferred until its fields are set, then call
 * UpdateAnchor on the base widget and look at the outcome. Click and notice tests run Lua
 * functions that write to the fixture's trace, so the order and number of calls can be compared
 * with a list.
 */
using Client.Tests.Lua;
using Engine;
using Engine.UI;

namespace Client.Tests.Presentation;

public sealed class WidgetHelperTests : LuaHostFixture
{
    private const string Scripts = """
        function PreClickButton() trace("pre") end
        function GlobalFn() trace("global") end
        """;

    private const string Screen = """
        local T = {}
        function T:OnClickMe() trace("method") end
        function T:OnWendleAnchorFinish(w, h) trace("size " .. w .. "x" .. h) end
        return T
        """;

    [Fact]
    public void TheAnchorNotice_ReportsTheSizeOnce()
    {
        Ready(("Screen.lua", Screen));
        LuaBehaviour scripted = Spawn("Screen");
        var widget = new GameObject("base").AddComponent<UITexture>();
        widget.SetDimensions(640.7f, 360);
        WendleAnchorFinishNotice notice;
        // Holds back the component's wake-up until the block ends, so it starts with its widget
        // and script already assigned.
        using (GameObject.DeferAwake())
        {
            notice = new GameObject("notice").AddComponent<WendleAnchorFinishNotice>();
            notice.baseWidget = widget;
            notice.luaBehaviourBase = scripted;
        }

        widget.UpdateAnchor();
        widget.UpdateAnchor();

        // The width 640.7 reaches the script as 640, cut off and not rounded, and the second
        // anchor update adds no second notice.
        Assert.Equal(["size 640x360"], Trace);
    }

    [Theory]
    [InlineData(1280, 720, 1280, 960)]
    [InlineData(1024, 1024, 1365.3334f, 1024)]
    [InlineData(1024, 768, 1024, 768)]
    public void TheCoverFit_CoversTheBaseAndOverflowsOneWay(float w, float h, float width, float height)
    {
        var widget = new GameObject("base").AddComponent<UITexture>();
        widget.SetDimensions(w, h);
        var picture = new GameObject("picture").AddComponent<UITexture>();
        using (GameObject.DeferAwake())
        {
            var fit = new GameObject("fit").AddComponent<AdaptationUI>();
            fit.baseWidget = widget;
            fit.texture = picture;
            fit.bwidth = 1024;
            fit.bheight = 768;
        }

        widget.UpdateAnchor();
        // A later change of the base must not alter the picture: the fit is done on the first
        // anchor update alone.
        widget.SetDimensions(10, 10);
        widget.UpdateAnchor();

        // The picture takes the larger ratio: for 1280 × 720, 1280 / 1024 = 1.25 beats 720 / 768 =
        // 0.9375, giving 1280 × 960.
        Assert.Equal(width, picture.width, 0.01f);
        Assert.Equal(height, picture.height, 0.01f);
    }

    /// <summary>
    /// With no function name, even PreClickButton is not called. With a behaviour set, the name is
    /// looked up as a method of its script, otherwise as a global.
    /// </summary>
    public static TheoryData<string, string?, bool, string[]> Clicks => new()
    {
        { "a global function", "GlobalFn", false, ["pre", "global"] },
        { "a method of the behaviour's script", "OnClickMe", true, ["pre", "method"] },
        { "no function", null, true, [] },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void AClick_CallsPreClickButtonFirst(string name, string? function, bool withBehaviour, string[] expected)
    {
        Ready(("Screen.lua", Screen), ("Main.lua", Scripts));
        // Defines PreClickButton and GlobalFn as globals in the main Lua state before the button
        // needs them.
        LuaManager.Instance.GetMainState()!.DoString(Scripts, "globals");
        LuaBehaviour scripted = Spawn("Screen");
        var button = new GameObject("button").AddComponent<CloseButton>();
        button.luaFunction = function;
        button.luaBehaviour = withBehaviour ? scripted : null;

        button.OnClick();

        Assert.True(expected.SequenceEqual(Trace), $"{name}: got {string.Join(", ", Trace)}");
    }

    [Fact]
    public void StringMethods_WorkOnScriptStrings()
    {
        Ready();
        var lua = LuaManager.Instance.GetMainState()!;
        // The string methods must be installed before the next chunk calls them with a colon on
        // plain strings.
        lua.DoString(StringExtension.Install, "install");
        // The raw literal passes backslashes through unchanged, so Lua reads "\\n" as a backslash
        // and an n, which the method turns into a newline. Lowercasing changes only ASCII letters,
        // leaving "Ü" as it is, and digits do not affect the case tests.
        lua.DoString("""
            local cases = {
              { ("a\\nb\\tc"):DecodeSlashChar(), "a\nb\tc" },
              { ("\\n"):DecodeSlashChar(), "\n" },
              { ("MiXed Ünï"):ToLowerFast(), "mixed Ünï" },
              { ("ünÏ"):ToLowerFast(), "ünÏ" },
              { ("abc"):ToLowerFast(), "abc" },
              { tostring((""):IsLower()) .. tostring((""):IsUpper()), "truetrue" },
              { tostring(("ab1"):IsLower()) .. tostring(("ab1"):IsUpper()), "truefalse" },
              { tostring(("AB1"):IsLower()) .. tostring(("AB1"):IsUpper()), "falsetrue" },
            }
            for i, c in ipairs(cases) do
              if c[1] ~= c[2] then trace(i .. ": " .. tostring(c[1])) end
            end
            """, "cases");

        // The script traces mismatches alone, with the case's index, so an empty trace means all
        // the cases matched.
        Assert.Empty(Trace);
    }
}
