using Engine;
using Engine.Lua;
using Engine.UI;

/// <summary>A widget that calls a script function on click, after the scripts' "PreClickButton".</summary>
public class ClickButton : Behaviour, IUIEventHandler
{
    /// <summary>The scripted component whose script has <see cref="luaFunction"/>; without one a global function is called.</summary>
    [LuaExport]
    public LuaBehaviourBase? luaBehaviour;

    /// <summary>The function called; none calls nothing.</summary>
    [LuaExport]
    public string? luaFunction;

    /// <summary>Calls "PreClickButton", then the function: a method of the component's script, else a global.</summary>
    [LuaExport]
    [UICallback]
    public void OnClick()
    {
        if (string.IsNullOrEmpty(luaFunction))
        {
            return;
        }
        LuaManager manager = LuaManager.Instance;
        manager.CallMyFuntion("PreClickButton");
        if (luaBehaviour != null && luaBehaviour)
        {
            (luaBehaviour.CallMethod(luaFunction) as IDisposable)?.Dispose();
        }
        else
        {
            manager.CallMyFuntion(luaFunction);
        }
    }
}
