using Engine;
using Engine.Lua;

/// <summary>The script API's part that attaches, switches and finds scripted components, and tells dead values apart.</summary>
public static partial class Lua
{
    /// <summary>
    /// Adds a new <see cref="LuaBehaviour"/> to <paramref name="go"/> and switches it to <paramref name="lua"/>;
    /// returns the new table, or null for a missing object. The component is born without a script (a data-only
    /// table, nothing called), so the script gets "Awake" from the switch, "Start" before its first update and no
    /// "OnEnable". The component owns the table; callers must not dispose it.
    /// </summary>
    [LuaExport]
    public static LuaTable? AttachLua(string lua, GameObject? go)
    {
        if (!EngineObject.IsAlive(go))
        {
            return null;
        }
        LuaBehaviour behaviour = go!.AddComponent<LuaBehaviour>();
        behaviour.SetLua(lua);
        return behaviour.TryGetLuaTable();
    }

    /// <summary>
    /// Switches the object's <see cref="LuaBehaviour"/> to <paramref name="lua"/> and returns its table; null for a
    /// missing object, or with a warning when the object has no such component.
    /// </summary>
    [LuaExport]
    public static LuaTable? SetLua(string lua, GameObject? go)
    {
        if (!EngineObject.IsAlive(go))
        {
            return null;
        }
        LuaBehaviour? behaviour = go!.GetComponent<LuaBehaviour>();
        if (behaviour == null)
        {
            Logger.LogWarning("LuaBehaviour.SetLua error! No LuaBehaviour in:" + go.Name);
            return null;
        }
        behaviour.SetLua(lua);
        return behaviour.TryGetLuaTable();
    }

    /// <summary>The table of the object's first <see cref="LuaBehaviour"/>, made on demand; null for a missing object or none.</summary>
    [LuaExport]
    public static LuaTable? GetLua(GameObject? go) =>
        EngineObject.IsAlive(go) ? go!.GetComponent<LuaBehaviour>()?.TryGetLuaTable() : null;

    /// <summary>The table of the object's first <see cref="LuaBehaviour"/> whose script name is <paramref name="lua"/>, compared with case; null when none.</summary>
    [LuaExport]
    public static LuaTable? HasLuaTable(GameObject? go, string lua)
    {
        if (!EngineObject.IsAlive(go))
        {
            return null;
        }
        foreach (LuaBehaviour behaviour in go!.GetComponents<LuaBehaviour>())
        {
            if (string.Equals(behaviour.lua, lua, StringComparison.Ordinal))
            {
                return behaviour.TryGetLuaTable();
            }
        }
        return null;
    }

    /// <summary>
    /// True when <paramref name="value"/> stands for nothing alive: a script table whose "gameObject" holds no live
    /// object, a missing or destroyed engine object, and any other value (numbers, text, nil).
    /// </summary>
    [LuaExport]
    public static bool IsNull(object? value)
    {
        switch (value)
        {
            case LuaTable table:
                object? go = table.Get("gameObject");
                bool dead = !(go is GameObject g && EngineObject.IsAlive(g));
                (go as IDisposable)?.Dispose();
                return dead;
            case EngineObject obj:
                return !EngineObject.IsAlive(obj);
            default:
                return true;
        }
    }
}
