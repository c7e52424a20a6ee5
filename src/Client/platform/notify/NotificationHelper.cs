using Engine.Lua;

/// <summary>What the scripts may ask about notifications.</summary>
public static class NotificationHelper
{
    /// <summary>Always true: the client never asks the system whether notifications are allowed.</summary>
    [LuaExport]
    public static bool IsNotificationOpen => true;
}
