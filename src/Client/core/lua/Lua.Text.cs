using Engine.Lua;
using Engine.UI;

/// <summary>The script API's text-layout switches.</summary>
public static partial class Lua
{
    /// <summary>Switches every label's layout to right-to-left (Arabic, Hebrew) or back to left-to-right.</summary>
    [LuaExport]
    public static void SetArabic(bool isArabic) => WendleText.IsRightToLeft = isArabic;
}
