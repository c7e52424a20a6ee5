/*
 * Runs a Lua script against real UI objects: the exposed types are registered first, the button
 * and label become Lua globals, and the script hands AddClick a function that Click then calls
 * from C#.
 */
using Engine;
using Engine.Hosting;
using Engine.Lua;
using Engine.UI;

namespace Client.Tests.UI;

public sealed class ScriptButtonTests : IDisposable
{
    // A fresh host first: engine state back to defaults.
    private readonly HeadlessHost host = new();
    private readonly LuaState lua = new("buttons");

    public ScriptButtonTests()
    {
        foreach (Type t in LuaManager.ExposedTypes)
        {
            lua.RegisterClass(t);
        }
    }

    public void Dispose() => lua.Dispose();

    [Fact]
    public void AScriptFunction_IsAButtonsClickCallback_AndLabelsTakeTextFromScripts()
    {
        var go = new GameObject("button");
        go.AddComponent<UITexture>();
        var button = go.AddComponent<UIButton>();
        var label = new GameObject("label").AddComponent<UILabel>();
        lua.SetGlobal("button", button);
        lua.SetGlobal("label", label);
        lua.DoString("""
            button:AddClick(function() CLICKS = (CLICKS or 0) + 1; label.text = "clicked " .. CLICKS end)
            """, "button");

        host.RunFrames(1);
        button.Click();
        button.Click();

        // Lua numbers reach C# as doubles, hence 2.0, while joining the number to a text in Lua
        // gives a plain 2.
        Assert.Equal(2.0, lua.GetGlobal("CLICKS"));
        Assert.Equal("clicked 2", label.Text);
    }
}
