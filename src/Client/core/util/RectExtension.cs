using Engine;
using Engine.Lua;

namespace MorvaneHot;

/// <summary>Point-in-rectangle tests: xMin and yMin are the rectangle's position, xMax and yMax add width and height.</summary>
public static class RectExtension
{
    /// <summary>True when the point lies inside or on the border.</summary>
    [LuaExport]
    public static bool ContainsIncludeEdge(this Rect rect, Vector2 point) =>
        rect.x <= point.x && point.x <= rect.x + rect.width && rect.y <= point.y && point.y <= rect.y + rect.height;

    /// <summary>True when the point lies strictly inside.</summary>
    [LuaExport]
    public static bool ContainsExcludeEdge(this Rect rect, Vector2 point) =>
        rect.x < point.x && point.x < rect.x + rect.width && rect.y < point.y && point.y < rect.y + rect.height;
}
